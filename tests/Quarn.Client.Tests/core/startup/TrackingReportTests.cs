/*
 * Covers the tracking reports of ServiceMgr: how often one is sent, how its form is signed, and
 * what happens without an administration address. The first test boots the client against the
 * development server and reads the requests that arrive there. The others call ServiceMgr directly
 * and judge by the log, the recorded positions or the return value.
 */
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

public sealed class TrackingReportTests : HotUpdateTest
{
    /// <summary>
    /// Code "2000" confirms the first sending, so one request arrives; "500" never confirms, so the
    /// report goes out three times in total.
    /// </summary>
    [Theory]
    [InlineData("2000", 1)]
    [InlineData("500", 3)]
    public void AReportIsRepeatedWithTheIdenticalFormUntilConfirmedAtMostThreeTimes(string code, int expected)
    {
        Server.Admin.loss_code = code;
        var cfg = ServerConfig();
        cfg["GameMode"] = "dev";
        cfg["UpdateResEnable"] = false;
        cfg["SecretKey"] = "0fabf4db4fc9e28984e52b5d08b5f9df";
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 10);
        // Position 7 keeps this report apart from those the start-up sends by itself, such as 1
        // and 2.
        ServiceMgr.OnSendHttpPost(7);
        // The condition never holds, so this simply lets 1.5 seconds pass in which a surplus
        // repeat would show up.
        StepPaced(() => false, TimeSpan.FromSeconds(1.5));
        var reqs = Server.RequestsTo("/admin/loss").Where(r => r.Body.Contains("pos=7", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, reqs.Count);
        // One distinct body means that time and signature are not computed anew for a repeat.
        Assert.Single(reqs.Select(r => r.Body).Distinct());
        var f = reqs[0].Body.Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(["channelId", "imei", "langCode", "pos", "subChannelId", "time", "requestSign"], f.Keys);
        // The signed text joins name=value pairs in form order with nothing between them, as in
        // "pos=7subChannelId=". The secret is appended before hashing.
        var signText = "channelId=" + f["channelId"] + "imei=" + f["imei"] + "langCode=" + f["langCode"] + "pos=7subChannelId=" + f["subChannelId"] + "time=" + f["time"];
        Assert.Equal(GameTool.GetMD5(signText + GameTool.GetHttpSecretKey()), f["requestSign"]);
        // The signing text is logged for support, always without the secret that follows it.
        var secret = GameTool.GetHttpSecretKey();
        Assert.Equal("0fabf4db4fc9e28984e52b5d08b5f9df", secret);
        var signLines = Logs.Messages.Where(m => m.StartsWith("====signStr=", StringComparison.Ordinal) && m.Contains("pos=7", StringComparison.Ordinal)).ToList();
        // A single line is expected even when three requests went out, because the form is signed
        // once.
        Assert.Equal(["====signStr=" + signText], signLines);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains(secret!, StringComparison.Ordinal));
    }

    /// <summary>
    /// There is no boot here and so no address: release mode logs the error for each of the three
    /// calls, development mode for none.
    /// </summary>
    [Theory]
    [InlineData("dev", 0)]
    [InlineData("release", 3)]
    public void WithoutAnAdministrationAddressOnlyTheDevelopmentRoadStaysQuiet(string mode, int errors)
    {
        GameConfig.SetClientConfig("GameMode", mode);
        for (int pos = 1; pos <= 3; pos++) ServiceMgr.OnSendHttpPost(pos);
        Assert.Equal(errors, Logs.Messages.Count(m => m == "GetServerInfo Error: DitchID Or RootUrl is Null!"));
        Assert.True(Logs.Messages.Count(m => m.Contains("tracking reports are not sent", StringComparison.Ordinal)) <= (errors == 0 ? 1 : 0));
        // Positions are recorded even though nothing could be sent. TakeLast skips what may have
        // been recorded earlier.
        Assert.Equal([1, 2, 3], ServiceMgr.SentPositions.TakeLast(3));
    }

    [Fact]
    public void EachRunSaysOnceThatItsReportsAreOff()
    {
        GameConfig.SetClientConfig("GameMode", "dev");
        for (int run = 1; run <= 2; run++)
        {
            // A new host counts as a new run, so the notice returns once per host: two lines after
            // six calls.
            using var host = new HeadlessHost(1.0 / 30.0, new HostOptions { Audio = false });
            for (int pos = 1; pos <= 3; pos++) ServiceMgr.OnSendHttpPost(pos);
            Assert.Equal(run, Logs.Messages.Count(m => m.Contains("tracking reports are not sent", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void UnixSecondsAreTruncated()
    {
        Assert.Equal(0, ServiceMgr.ConvertDateTimep(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        // 1.9 seconds must give 1, where rounding would give 2.
        Assert.Equal(1, ServiceMgr.ConvertDateTimep(new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc)));
    }
}
