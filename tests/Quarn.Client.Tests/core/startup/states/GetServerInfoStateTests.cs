/*
 * Drives the release start-up into its administration request and checks how the answer is
 * handled. A test sets the answer on Server.Admin or plants a fault, boots, and steps in real time
 * until the message box opens or Loading is reached. A round is one request plus three resends, so
 * a failed round shows as four audit requests before the box opens. An accepted answer ends the
 * round at once, is stored in GameConfig and, outside the channel edition, is reported as position
 * 2.
 */
using System.Text;
using Quarn.Client.Tests.Core;
using Quarn.DevServer;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>The administration request of the release start-up, against the development server.</summary>
public sealed class GetServerInfoStateTests : HotUpdateTest
{
    private const string NoAddressLine = "GetServerInfo Error: DitchID Or RootUrl is Null!";

    [Fact]
    public void TheFailureBoxOnlyRetriesAndItsButtonStartsANewRound()
    {
        SampleContent.CopyTo(Packaged.Path);
        Server.Admin.code = "500";
        Server.Admin.message = "busy";
        Boot(ServerConfig());
        // The box opens after the whole round has failed, hence the generous limit.
        Assert.True(StepPaced(() => StartupMsgBox.Instance.IsOpen, TimeSpan.FromSeconds(15)));
        var box = StartupMsgBox.Instance.View!;
        Assert.NotNull(box.mRootTransform);
        Assert.Equal("busy", box.GetUIObj("tipLabel")!.GetComponent<Quarn.Engine.UI.Text>()!.text);
        // With confirm as the one active button of the three, the player can retry but neither
        // cancel nor close.
        Assert.True(box.GetUIObj("btnConfirm")!.activeInHierarchy);
        Assert.False(box.GetUIObj("btnCancel")!.activeInHierarchy);
        Assert.False(box.GetUIObj("btnClose")!.activeInHierarchy);

        // Nothing moves on while the box waits: no further request, no other state.
        StepPaced(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Equal(4, Server.RequestsTo("/admin/audit").Count);
        Assert.Equal(GameStateID.GetServerInfo, State);
        Assert.Equal("0", GameConfig.GetServerConfig("version"));

        // The server now accepts and names version "0", the one already installed, so the road
        // leads to Loading without an update.
        Server.Admin.code = "2000";
        Server.Admin.client_ver = "0";
        ClickOnScreen(box.GetUIObj("btnConfirm")!);
        StepPacedUntilState(GameStateID.Loading, 10);
        // Five is the four requests of the failed round plus one, as the new round succeeds at its
        // first try.
        Assert.Equal(5, Server.RequestsTo("/admin/audit").Count);
        Assert.False(StartupMsgBox.Instance.IsOpen);
        // The count shows that the retry did not open the box a second time.
        Assert.Equal(1, StartupMsgBox.Instance.OpenCount);
        Assert.Equal(Server.ResUrl, GameConfig.GetServerConfig("res_url"));
    }

    /// <summary>
    /// The first row carries the success code but an unreadable body, so parsing alone makes it
    /// fail. A null body leaves the server's own answer in place, and a null message calls for the
    /// fallback text.
    /// </summary>
    public static TheoryData<string?, string, string?, bool> FailedAnswers => new()
    {
        // replaced body, code, message, parse error logged
        { "<html>not json</html>", "2000", null, true },
        { null, "500", "busy", false },
        { null, "500", null, false },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void AnswersThatDoNotParseOrFailShowTheBoxAfterThreeResends(string? body, string code, string? message, bool parseError)
    {
        if (body is not null) Server.AddFault(new Fault { PathEndsWith = "/admin/audit", ReplaceBody = Encoding.UTF8.GetBytes(body) });
        Server.Admin.code = code;
        Server.Admin.message = message;
        Boot(ServerConfig());
        Assert.True(StepPaced(() => StartupMsgBox.Instance.IsOpen, TimeSpan.FromSeconds(15)));
        Assert.Equal(4, Server.RequestsTo("/admin/audit").Count);
        Assert.Equal(GameConfig.GetStringConfig("2"), StartupMsgBox.Instance.Title);
        Assert.Equal(message ?? GameConfig.GetStringConfig("3"), StartupMsgBox.Instance.Text);
        // Were the string table not loaded, both sides of the comparison above might be empty and
        // still match; this rules that out.
        Assert.NotEqual("", StartupMsgBox.Instance.Text);
        // Each of the four answers is parsed and logged on its own. A well-formed answer with a
        // failure code logs no parse error.
        Assert.Equal(parseError ? 4 : 0, Logs.Messages.Count(m => m == "GetServerInfoState: Parse ServerConfig Error!"));
        // The version keeps its start-up value, so a failed answer has stored nothing there.
        Assert.Equal("0", GameConfig.GetServerConfig("version"));
        Assert.DoesNotContain(2, ServiceMgr.SentPositions);
    }

    [Fact]
    public void AnEmptyAdministrationAddressSendsNothingAndWaits()
    {
        var cfg = ServerConfig();
        cfg["ServerUrl"] = "";
        Boot(cfg);
        StepPacedUntilState(GameStateID.GetServerInfo, 10);
        // The start report can log the same address error earlier, so just the lines from this
        // state's entry onwards count.
        int entered = Logs.Messages.ToList().IndexOf("QuarnClient GetServerInfoState Enter!");
        // Half a second gives a wrongly sent request time to arrive before the list is checked.
        StepPaced(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Contains(NoAddressLine, Logs.Messages.Skip(entered));
        Assert.Empty(Server.Requests);
        Assert.False(StartupMsgBox.Instance.IsOpen);
        Assert.Equal(GameStateID.GetServerInfo, State);
    }

    [Theory]
    [InlineData("1", "77", false)]
    [InlineData("0", null, false)]
    [InlineData("0", "5", true)]
    public void AnAcceptedAnswerIsStoredAndReported(string state, string? charge, bool channelEdition)
    {
        Server.Admin.client_ver = "0";
        Server.Admin.state = state;
        Server.Admin.charge_config_id = charge;
        var cfg = ServerConfig();
        cfg["ChannelMirel"] = channelEdition;
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 10);
        // The channel edition has no report to wait for, so the condition holds at once. Otherwise
        // the report may still be on its way when Loading is reached.
        StepPaced(() => channelEdition || Server.RequestsTo("/admin/loss").Any(r => r.Body.Contains("pos=2", StringComparison.Ordinal)), TimeSpan.FromSeconds(3));

        Assert.Equal("0", GameConfig.GetServerConfig("version"));
        Assert.Equal(Server.ResUrl, GameConfig.GetServerConfig("res_url"));
        Assert.Equal(Server.ResUrl, GameConfig.GetResUrl());
        Assert.Equal(state, GameConfig.GetServerConfig("shenhe"));
        Assert.Equal(charge ?? "0", GameConfig.GetServerConfig("charge_id"));
        // A missing charge id is logged as blank although "0" is stored, as the second row shows.
        Assert.Contains("==============> Init version : 0 , res_url : " + Server.ResUrl + " , shenhe_state : " + state + " , chargeId : " + (charge ?? ""), Logs.Messages);
        Assert.Equal(!channelEdition, ServiceMgr.SentPositions.Contains(2));
        Assert.Equal(channelEdition ? 0 : 1, Server.RequestsTo("/admin/loss").Count(r => r.Body.Contains("pos=2", StringComparison.Ordinal)));
    }
}
