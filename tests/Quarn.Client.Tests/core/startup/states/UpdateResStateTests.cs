/*
 * Follows the client from a differing version number through file list, comparison and download to
 * Loading, with the development server supplying versions, lists and files. A test serves its
 * files first, then a list naming them, sets the announced version and boots; the order matters
 * because the client asks for them while stepping. Delays planted as server faults hold a state
 * long enough to be observed. Results are read from the log, ResDownloadMgr and the loading view.
 */
using System.Globalization;
using System.Text;
using Quarn.DevServer;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>The update states on the road from a differing version to Loading, against the development server.</summary>
public sealed class UpdateResStateTests : HotUpdateTest
{
    /// <summary>
    /// ASCII makes one byte per character, so n is the exact file size.
    /// </summary>
    private static byte[] Bytes(int n, char c = 'x') => Encoding.ASCII.GetBytes(new string(c, n));

    [Theory]
    [InlineData("release")]
    [InlineData("dev")]
    public void ADifferingVersionGoesToTheFileList(string mode)
    {
        // Release mode learns the version from the administration answer and development mode from
        // the version file, so both announce "2".
        Server.Admin.client_ver = "2";
        ServeVersion("2");
        var cfg = ServerConfig();
        cfg["GameMode"] = mode;
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 15);
        // The installed version comes first, the announced one second.
        Assert.Contains("CheckVersion : 0 2", Logs.Messages);
        Assert.Contains("QuarnClient GetFileListState Enter!", Logs.Messages);
        Assert.NotEmpty(Server.RequestsTo("filelistx2_2.db"));
    }

    /// <summary>
    /// Sizes this small would expose any rounding: 1, 2 and 3 bytes must be logged as just that.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void TheTotalShownIsTheQueuedSizeAndAtLeastOneByte(int size, int shown)
    {
        var a = ServeFile("a.ab", Bytes(size));
        ServeFileList(2, [a]);
        Server.Admin.client_ver = "2";
        Boot(ServerConfig());
        StepPacedUntilState(GameStateID.Loading, 15);
        Assert.Contains("===========> 需要热更文件：1 个, 共：" + shown.ToString(CultureInfo.InvariantCulture) + " byte", Logs.Messages);
    }

    [Fact]
    public void ProgressIsShownOnlyInFramesInWhichTheDoneBytesChanged()
    {
        // The higher priority puts a first in the queue. It has 1 MiB and b has 1.5 MiB, 2.5 MiB
        // together.
        var a = ServeFile("a.ab", Bytes(1024 * 1024, 'a'), priority: 2);
        var b = ServeFile("b.ab", Bytes(3 * 1024 * 1024 / 2, 'b'), priority: 1);
        ServeFileList(2, [a, b]);
        // The delay opens a window of 1.5 seconds in which a is complete and no byte of b has
        // arrived. The waits of 100 and 300 milliseconds below must fit into it.
        Server.AddFault(new Fault { PathEndsWith = "/b.ab", DelayBeforeHeadersMs = 1500 });
        Server.Admin.client_ver = "2";
        var cfg = ServerConfig();
        // With a second worker b would be requested alongside a, and the window would begin too
        // early.
        cfg["DownloadThreadNum"] = 1;
        Boot(cfg);
        var mgr = ResDownloadMgr.Instance;
        var view = InitModule.Instance.GInitLoadingView;
        Assert.True(StepPaced(() => State == GameStateID.UpdateRes && mgr.DownloadCurLen > 0, TimeSpan.FromSeconds(10)));
        // The wait above ends at the first counted bytes; this pause lets the rest of a arrive and
        // the view catch up.
        StepPaced(() => false, TimeSpan.FromMilliseconds(100));
        Assert.Equal(GameStateID.UpdateRes, State);
        Assert.Equal(1024 * 1024, mgr.DownloadCurLen);
        Assert.Equal("正在更新资源 1.00M/2.50M", view.mLoadingText);
        // 1 MiB of 2.5 MiB is 0.4.
        Assert.Equal(0.4f, view.Progress, 3);

        // While b is delayed the done count stands still, and what else writes to the view stays.
        view.SetLoadingText("marker");
        view.SetLoadingPercent(0.1f);
        StepPaced(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal(1024 * 1024, mgr.DownloadCurLen);
        Assert.Equal("marker", view.mLoadingText);
        Assert.Equal(0.1f, view.Progress);

        // Once b arrives the view follows again.
        Assert.True(StepPaced(() => mgr.DownloadCurLen > 1024 * 1024 || State != GameStateID.UpdateRes, TimeSpan.FromSeconds(10)));
        // If the state is still current, one more frame lets it write the new count to the view.
        if (State == GameStateID.UpdateRes) Host.Step();
        Assert.NotEqual("marker", view.mLoadingText);
    }

    /// <summary>
    /// Leaving the update pauses the download tasks in a full package. In a mini package they stay
    /// unpaused, and the log records a change of download level from 9000.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingTheUpdateGoesOnInTheBackgroundOnlyInAMiniPackage(bool mini)
    {
        var a = ServeFile("a.ab", Bytes(10));
        ServeFileList(2, [a]);
        Server.Admin.client_ver = "2";
        var cfg = ServerConfig();
        cfg["IsMiniPackage"] = mini;
        cfg["DownloadThreadNum"] = 2;
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 15);
        var mgr = ResDownloadMgr.Instance;
        Assert.Equal(!mini, mgr.mIsResTaskPause);
        Assert.Equal(mini, Logs.Messages.Any(m => m.StartsWith("===================> download 下载级别 ：9000 ==> ", StringComparison.Ordinal)));
        Assert.Equal(2, mgr.mResDownloader!.mMaxWorkCoroutineNum);
        // Position 3 must be reported exactly once.
        Assert.Single(ServiceMgr.SentPositions, 3);
        // The native funnel hears the extraction start and end, in that order.
        var points = Activity.Journal.Where(c => c.Method == "CallGameLog").Select(c => c.Args[0]).ToList();
        Assert.Equal([SdkHelper.START_EXTRACTION, SdkHelper.FINISH_EXTRACTION], points);
    }

    /// <summary>Each step of the road names itself on the loading view, with the string-table entry of its step.</summary>
    [Theory]
    [InlineData("release")]
    [InlineData("dev")]
    public void TheLoadingViewNamesEachStepOfTheRoad(string mode)
    {
        var a = ServeFile("a.ab", Bytes(4096));
        ServeFileList(2, [a]);
        ServeScriptList(2, "a.ab");
        ServeVersion("2");
        Server.Admin.client_ver = "2";
        // Each delayed answer keeps its state alive over several frames. Without the delay a state
        // could come and go within one step, and the loop below would miss it.
        foreach (var path in new[] { "/admin/audit", "/android/versionx", "filelistx2_2.db", "/a.ab", "script_list_2.db" })
            Server.AddFault(new Fault { PathEndsWith = path, DelayBeforeHeadersMs = 150 });
        var cfg = ServerConfig();
        cfg["GameMode"] = mode;
        Boot(cfg);
        var view = InitModule.Instance.GInitLoadingView;
        // Per state, the texts shown after each frame that ended in it, in order, so index 0 is
        // the first one seen.
        var seen = new Dictionary<GameStateID, List<string>>();
        var until = DateTime.UtcNow.AddSeconds(20);
        // Two samples of Loading are needed because its own text is checked at index 1. Playing
        // ends the loop in case Loading was too short for that.
        while (State != GameStateID.Playing && !(seen.TryGetValue(GameStateID.Loading, out var l) && l.Count >= 2))
        {
            // The deadline turns a stuck road into a failure that lists the states reached so far.
            Assert.True(DateTime.UtcNow < until, "road not finished; " + string.Join(", ", seen.Keys));
            Host.Step();
            if (State is { } s)
            {
                if (!seen.TryGetValue(s, out var texts)) seen[s] = texts = [];
                texts.Add(view.mLoadingText);
            }
            Thread.Sleep(2);
        }
        // The values are string-table keys. The two list states share "5", while the version step
        // has "4" in development mode and "1" in release mode.
        var expected = new Dictionary<GameStateID, string>
        {
            [GameStateID.FirstEnter] = "7",
            [mode == "dev" ? GameStateID.CheckResVersion : GameStateID.GetServerInfo] = mode == "dev" ? "4" : "1",
            [GameStateID.GetFileList] = "5",
            [GameStateID.GetScriptList] = "5",
            [GameStateID.Loading] = "10",
        };
        foreach (var (state, key) in expected)
        {
            Assert.True(seen.ContainsKey(state), state + " not seen");
            // Loading names its step in its first update, one frame after it is entered.
            Assert.Equal(GameConfig.GetStringConfig(key), seen[state][state == GameStateID.Loading ? 1 : 0]);
        }
        // No delay holds the comparison, so it may pass between two samples; its text is checked
        // if it was caught.
        if (seen.TryGetValue(GameStateID.CompareFileList, out var compare)) Assert.Equal(GameConfig.GetStringConfig("8"), compare[0]);
        // Two keys must give different texts, or a table answering the same for any key would
        // satisfy the comparisons above.
        Assert.NotEqual(GameConfig.GetStringConfig("5"), GameConfig.GetStringConfig("7"));
    }
}
