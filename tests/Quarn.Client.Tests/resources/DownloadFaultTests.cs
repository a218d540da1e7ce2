/*
 * Runs the boot-time update against a local server told to answer with errors, stall, cut a body
 * short or send the wrong bytes. Each test publishes its files under version 2, registers its
 * faults and calls Boot last, because the requests begin from there. It then steps the client
 * until the Loading state and judges the outcome by four traces: the server's request log, the
 * client's log, the persistent folder and the CRC index. The request counts matter as much as the
 * files, since they show where one pass of three attempts ends and whether a file was queued
 * again.
 */
using System.Text;
using Quarn.DevServer;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>The update against a server that fails in the ways networks fail.</summary>
public sealed class DownloadFaultTests : HotUpdateTest
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Publishes the same entries as file list and script list of one version, announces that
    /// version and boots at once, so faults must be registered before this call.
    /// </summary>
    private void UpdateTo(int version, params FileListEntry[] entries)
    {
        ServeFileList(version, entries);
        ServeScriptList(version, [.. entries.Select(e => e.Name)]);
        Server.Admin.client_ver = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Boot(ServerConfig());
    }

    /// <summary>
    /// Compares neighbours only, so a list of no or one request passes unchecked; callers assert
    /// the count first.
    /// </summary>
    private static void AssertSpacing(IReadOnlyList<LoggedRequest> reqs, double atLeast)
    {
        for (int i = 1; i < reqs.Count; i++)
            Assert.True((reqs[i].Time - reqs[i - 1].Time).TotalSeconds >= atLeast, $"attempt {i} came {(reqs[i].Time - reqs[i - 1].Time).TotalSeconds:F2} s after the one before");
    }

    [Theory]
    [InlineData("/versionx", "dev")]
    [InlineData("/filelistx2_2.db", "release")]
    [InlineData("/script_list_2.db", "release")]
    public void AListRequestIsTriedThreeTimesOneSecondApartWithFreshQueriesThenLoadingGoesOn(string path, string mode)
    {
        var a = ServeFile("a.ab", Bytes("aaa"));
        ServeVersion("2");
        // The fault has no Times, and every one of the three attempts is expected to meet it.
        Server.AddFault(new Fault { PathEndsWith = path, Status = 503 });
        // This list is on disk beforehand so the last assertion can show that failed requests
        // leave it untouched.
        ScriptManager_WriteOldList();
        var cfg = ServerConfig();
        cfg["GameMode"] = mode;
        ServeFileList(2, [a]);
        ServeScriptList(2, "a.ab");
        Server.Admin.client_ver = "2";
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 30);
        var reqs = Server.RequestsTo(path);
        Assert.Equal(3, reqs.Count);
        // The wait is one second; 0.9 leaves a little slack for the clock and the stepping.
        AssertSpacing(reqs, 0.9);
        Assert.Equal(3, reqs.Select(r => r.Query).Distinct().Count());
        Assert.All(reqs, r => Assert.Matches("^n=[0-9]{1,7}$", r.Query));
        Assert.Equal(Bytes("old list"), File.ReadAllBytes(ScriptManager.ScriptListSavePath));
    }

    private static void ScriptManager_WriteOldList() => File.WriteAllBytes(ScriptManager.ScriptListSavePath, Encoding.UTF8.GetBytes("old list"));

    [Fact]
    public void TheScriptListIsFirstAskedForOneSecondAfterItsStateStarts()
    {
        var a = ServeFile("a.ab", Bytes("aaa"));
        UpdateTo(2, a);
        StepPacedUntilState(GameStateID.Loading, 20);
        var files = Server.RequestsTo("/a.ab");
        var list = Assert.Single(Server.RequestsTo("/script_list_2.db"));
        // The last request for the file stands in for the start of the script list state, which
        // can only come later, so the real wait is no longer than the gap measured here.
        Assert.True((list.Time - files[^1].Time).TotalSeconds >= 0.9);
    }

    [Fact]
    public void AStalledDownloadIsGivenUpAfterThreeSecondsAndTheNextAttemptSucceeds()
    {
        var big = ServeFile("big.ab", new byte[200_000]);
        // Times = 1 spends the fault on the first attempt, which gets 1000 of the 200,000 bytes
        // and then nothing more; the second attempt gets the whole file.
        Server.AddFault(new Fault { PathEndsWith = "/big.ab", Times = 1, StallAfterBytes = 1000, StallMs = -1 });
        UpdateTo(2, big);
        StepPacedUntilState(GameStateID.Loading, 30);
        var reqs = Server.RequestsTo("/big.ab");
        Assert.Equal(2, reqs.Count);
        AssertSpacing(reqs, 3.0);
        Assert.True(Logs.Contains("==============> !!! 超过3秒内无下载 : "));
        Assert.Equal(200_000, new FileInfo(Persistent.File("big.ab")).Length);
        Assert.Equal(big.Crc, AssetPathCache.Instance.GetFileCrc("big.ab"));
    }

    [Theory]
    [InlineData(404, null)]
    [InlineData(null, 5L)]
    public void AFileFailingAWholePassIsQueuedAgainAndArrivesInTheNextRound(int? status, long? closeAfter)
    {
        var a = ServeFile("a.ab", Bytes("content of a"));
        // Three faults use up one whole pass of three attempts, so the fourth request, in the next
        // round, is the first to succeed. In the second case the body breaks off after 5 of its 12
        // bytes.
        Server.AddFault(new Fault { PathEndsWith = "/a.ab", Times = 3, Status = status, CloseAfterBytes = closeAfter });
        UpdateTo(2, a);
        StepPacedUntilState(GameStateID.Loading, 30);
        // Reaching Loading does not prove that the file has arrived, so stepping goes on until the
        // index holds its CRC.
        Assert.True(StepPaced(() => AssetPathCache.Instance.GetFileCrc("a.ab") == a.Crc, TimeSpan.FromSeconds(10)));
        Assert.Equal(4, Server.RequestsTo("/a.ab").Count);
        Assert.True(Logs.Contains("下载出错，重新下载: index = "));
        Assert.Equal("content of a", File.ReadAllText(Persistent.File("a.ab")));
    }

    [Fact]
    public void AFileOfTheRightSizeButWrongContentIsRejectedThreeTimesAndNotQueuedAgain()
    {
        // Both texts are 10 bytes long and the list carries the CRC of this one, so the size
        // matches and only the CRC check can reject the download.
        var good = Bytes("good copy!");
        var a = ServeFile("a.ab", Bytes("evil copy!"));
        var listed = a with { Crc = Crc(good).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // An earlier copy is put in place to show that a rejected download does not replace it.
        File.WriteAllBytes(Persistent.File("a.ab"), Bytes("older good"));
        UpdateTo(2, listed);
        StepPacedUntilState(GameStateID.Loading, 30);
        // The frames and the pause of 1.5 seconds give a file that was queued again time to be
        // requested, which would push the count below past 3.
        Host.StepFrames(60);
        Thread.Sleep(1500);
        Host.StepFrames(60);
        Assert.Equal(3, Server.RequestsTo("/a.ab").Count);
        Assert.Equal(3, Logs.Messages.Count(m => m.StartsWith("下载文件的crc与资源列表的crc不一致！a.ab", StringComparison.Ordinal)));
        Assert.Null(AssetPathCache.Instance.GetFileCrc("a.ab"));
        Assert.Equal("older good", File.ReadAllText(Persistent.File("a.ab")));
        Assert.False(File.Exists(Persistent.File("a.ab.tmp")));
        // The saved script list must not name the rejected file. A list that is missing, empty or
        // cannot be unpacked passes as well.
        Assert.False(File.Exists(ScriptManager.ScriptListSavePath) && File.ReadAllBytes(ScriptManager.ScriptListSavePath).Length > 0
            && ZipUtility.UnzipData(File.ReadAllBytes(ScriptManager.ScriptListSavePath)) is { } raw && Encoding.UTF8.GetString(raw).Contains("a.ab", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyLongerThanListedIsReadOnlyOneBytePastItsSizeAndFails(bool saveThread)
    {
        // The server would go on for ever after 2000 bytes: a client reading past the listed size stalls there.
        var a = ServeFile("a.ab", new byte[100_000]);
        Server.AddFault(new Fault { PathEndsWith = "/a.ab", StallAfterBytes = 2000, StallMs = -1 });
        // With 1000 bytes listed, the 1001st byte already proves the body too long. The server
        // stalls only after 2000, so a client that stops there never meets the stall, and the
        // timeout message must be absent.
        var listed = a with { Size = "1000" };
        File.WriteAllBytes(Persistent.File("a.ab"), Bytes("older good"));
        ServeFileList(2, [listed]);
        ServeScriptList(2, "a.ab");
        Server.Admin.client_ver = "2";
        var cfg = ServerConfig();
        cfg["DownloadUseThread"] = saveThread;
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 30);

        Assert.Equal(3, Server.RequestsTo("/a.ab").Count); // three failed checks, not queued again
        Assert.Equal(3, Logs.Messages.Count(m => m.StartsWith("ResDownloader: a.ab is longer than its listed 1000 bytes", StringComparison.Ordinal)));
        Assert.False(Logs.Contains("==============> !!! 超过3秒内无下载 : "));
        Assert.Null(AssetPathCache.Instance.GetFileCrc("a.ab"));
        Assert.Equal("older good", File.ReadAllText(Persistent.File("a.ab")));
        Assert.False(File.Exists(Persistent.File("a.ab.tmp")));
    }

    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("/etc/escape.ab")]
    [InlineData("sub/../../escape.ab")]
    public void APathLeavingThePersistentFolderIsRefused(string path)
    {
        // The list is served as raw text because FileListParser.Write refuses such paths. Size and
        // CRC fit the content "bad", which leaves the path as the only reason to refuse the entry.
        // The third case goes down into "sub", back up to the folder and then one level above it.
        ServeFileListText(2, "escape.ab|" + path + "|3|" + Crc(Bytes("bad")) + "|0\n");
        ServeScriptList(2, "escape.ab");
        Server.Admin.client_ver = "2";
        Boot(ServerConfig());
        StepPacedUntilState(GameStateID.Loading, 20);
        Assert.Empty(Server.RequestsTo("escape.ab"));
        Assert.True(Logs.Contains("ResDownloader: refused path outside the persistent folder: escape.ab"));
        Assert.Null(AssetPathCache.Instance.GetFileCrc("escape.ab"));
    }
}
