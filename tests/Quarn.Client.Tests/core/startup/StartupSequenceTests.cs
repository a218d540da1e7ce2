/*
 * Boots the client on a headless host and steps it frame by frame to check which start-up states
 * are entered, in what order, and what the start leaves in the log, the record file and
 * GameConfig. A test adjusts the development configuration, hands it to Boot, steps until a state
 * or log line appears, and then reads the shared singletons. GameConfig and UserRecord outlive a
 * host, so a test that imitates a second process run has to reset them between its two boots.
 */
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using QuarnClient;

namespace Quarn.Client.Tests.Core;

public sealed class StartupSequenceTests : ClientBootTest
{
    [Fact]
    public void FreshInstallWalksInitFirstEnterCheckResToLoadingAndMarksTheInstall()
    {
        // The walk is split at FirstEnter so that the counted frames are those from there to
        // Loading, whatever Init needed before.
        Boot();
        StepUntilState(GameStateID.FirstEnter);
        int frames = StepUntilState(GameStateID.Loading);

        // A fresh installation takes three more frames: record the version, then the install mark, then go on.
        Assert.Equal(3, frames);
        var order = new[]
        {
            "QuarnClient InitialState Enter!", "QuarnClient FirstEnterState Enter!", "================> Get type : 0",
            "QuarnClient CheckResState Enter!", "QuarnClient LoadingState Enter!",
        };
        var messages = Logs.Messages.ToList();
        // IndexOf gives the first occurrence, or -1 when a line is missing. The check for -1 must
        // stay beside the order check: positions such as -1, 4, 6 are already sorted and would
        // pass it alone.
        var positions = order.Select(m => messages.IndexOf(m)).ToArray();
        Assert.All(positions, p => Assert.True(p >= 0));
        Assert.Equal(positions.OrderBy(p => p), positions);

        var records = ReadRecordFile();
        Assert.Equal("1", records["AppInstall"]);
        Assert.Equal("0", records["ResVersion"]);
    }

    [Fact]
    public void ReturningInstallPassesFirstEnterInTheFrameItIsEntered()
    {
        // The first run has to reach Loading so that the install mark is on disk; otherwise the
        // second boot would count as fresh too.
        Boot();
        StepUntilState(GameStateID.Loading);
        // A second run of the process on the same persistent folder.
        ShutdownHost();
        // Dropping the managers, the records and the configuration leaves the persistent folder as
        // the link between the runs. Clearing the log keeps the first run's Enter lines out of the
        // count below.
        ResetManagers();
        UserRecord.DestroyInstance();
        GameConfig.ResetForTests();
        Logs.Clear();

        Boot();
        StepPacedFrames(() => State == GameStateID.Loading, 300);
        // The paced helper gives up silently at its frame limit, so the state has to be asserted
        // here.
        Assert.Equal(GameStateID.Loading, State);
        Assert.True(Logs.Contains("QuarnClient FirstEnterState Enter!"));
        // Splash off and Init's preload done in frame 1: FirstEnter and Loading both begin in that frame.
        Assert.Equal(1, Logs.Messages.Count(m => m == "QuarnClient LoadingState Enter!"));
    }

    /// <summary>
    /// Development mode with Gettype "0" or absent leads to CheckResVersion. Any other row goes to
    /// GetServerInfo: "2" in development mode, "0" in release mode, and no mode at all.
    /// </summary>
    [Theory]
    [InlineData("dev", "0", GameStateID.CheckResVersion)]
    [InlineData("dev", null, GameStateID.CheckResVersion)]
    [InlineData("dev", "2", GameStateID.GetServerInfo)]
    [InlineData("release", "0", GameStateID.GetServerInfo)]
    [InlineData(null, null, GameStateID.GetServerInfo)]
    public void FirstEnterChoosesTheNextStateByModeAndGettype(string? mode, string? getType, GameStateID expected)
    {
        var cfg = DevConfig();
        cfg["UpdateResEnable"] = true; // CheckResVersion then waits on the version request instead of moving on
        // Both keys are removed first, so a null row tests a missing key and not a value supplied
        // by DevConfig.
        cfg.Remove("GameMode");
        cfg.Remove("Gettype");
        if (mode is not null) cfg["GameMode"] = mode;
        if (getType is not null) cfg["Gettype"] = getType;
        Boot(cfg);
        var entered = expected == GameStateID.CheckResVersion ? "QuarnClient CheckResState Enter!" : "QuarnClient GetServerInfoState Enter!";
        // The log line is awaited, not the state, because it stays visible even when the machine
        // has already moved on.
        StepPacedFrames(() => Logs.Contains(entered), 300);
        Assert.True(Logs.Contains(entered), string.Join("\n", Logs.Messages));
        // The Gettype line belongs to development mode, and it is logged there even when the key
        // is absent.
        Assert.Equal(mode == "dev", Logs.Messages.Any(m => m.StartsWith("================> Get type : ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Of these values just 1 starts at Splash; zero, a negative number, a missing key and text
    /// that is no number start at Init.
    /// </summary>
    [Theory]
    [InlineData(1, GameStateID.Splash)]
    [InlineData(0, GameStateID.Init)]
    [InlineData(-1, GameStateID.Init)]
    [InlineData(null, GameStateID.Init)]
    [InlineData("abc", GameStateID.Init)]
    public void SplashSettingChoosesTheFirstState(object? splash, GameStateID first)
    {
        var cfg = DevConfig();
        cfg.Remove("Splash");
        if (splash is not null) cfg["Splash"] = splash;
        Boot(cfg);
        Host.Step();
        // The first line with this prefix names the starting state, even if further states are
        // entered in the same frame.
        var firstLine = Logs.Messages.First(m => m.StartsWith("QuarnClient ", StringComparison.Ordinal));
        Assert.Equal(first == GameStateID.Splash ? "QuarnClient SplashState Enter!" : "QuarnClient InitialState Enter!", firstLine);
        // Whoever opened them, the records are open: the install mark reaches the file.
        StepUntilState(GameStateID.Loading);
        Assert.Equal("1", ReadRecordFile()["AppInstall"]);
    }

    [Fact]
    public void StartUpCopiesConfigurationIntoTheServerMapAndAsksTheDeviceSide()
    {
        var cfg = DevConfig();
        // Each key gets a value of its own, so two settings swapped on the way into the server map
        // would fail the test.
        cfg["ServerUrl"] = "http://127.0.0.1:1/admin/";
        cfg["SecretKey"] = "s3cret";
        cfg["Key"] = "k";
        cfg["Report"] = "r";
        Boot(cfg);
        Host.Step();

        Assert.Equal("0", GameConfig.GetServerConfig("version"));
        Assert.Equal("0", GameConfig.GetServerConfig("charge_id"));
        Assert.Equal("http://127.0.0.1:1/admin/", GameConfig.GetServerConfig("admin_url"));
        Assert.Equal("s3cret", GameConfig.GetServerConfig("secret_key"));
        Assert.Equal("k", GameConfig.GetServerConfig("api_key"));
        Assert.Equal("r", GameConfig.GetServerConfig("api_report"));
        Assert.Equal("", GameConfig.GetServerConfig("api_login"));
        // The two fallbacks differ on purpose: were the id missing on both sides, "?" would not
        // equal the empty string and the test would fail.
        Assert.Equal(Activity.Setting("deviceId", "?"), GameConfig.GetClientConfig("imei", ""));
        // Index 0 demands that hiding the splash is the very first call recorded on the device
        // side, not merely one of them.
        Assert.Equal("hideSplash", Activity.Journal[0].Method);
        Assert.Equal([1], ServiceMgr.SentPositions);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(ScreenSleep.NeverSleep, Screen.sleepMode);
        Assert.NotNull(AppInterface.StartCoroutine);
    }

    /// <summary>
    /// A missing and an empty setting both give way to the device value, "0" here, while "42"
    /// replaces it. The "?" fallback below would reveal a key that was never stored.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData("", "0")]
    [InlineData("42", "42")]
    public void ConfiguredSubChannelWinsOverTheDeviceValue(string? configured, string expected)
    {
        var cfg = DevConfig();
        if (configured is not null) cfg["SubChannelId"] = configured;
        Boot(cfg);
        Host.Step();
        Assert.Equal(expected, GameConfig.GetClientConfig("SubChannelId", "?"));
    }

    [Fact]
    public void ChannelEditionSendsNoStartReport()
    {
        var cfg = DevConfig();
        cfg["ChannelMirel"] = true;
        Boot(cfg);
        // One frame is enough, since an ordinary start has already recorded position 1 after its
        // first frame.
        Host.Step();
        Assert.Empty(ServiceMgr.SentPositions);
    }

    [Fact]
    public void LogEnableFalseSilencesTheEngineLog()
    {
        var cfg = DevConfig();
        cfg["LogEnable"] = false;
        Boot(cfg);
        Host.StepFrames(5);
        // The switch is checked as well as the line, because a missing line alone could also mean
        // that the state was not reached yet.
        Assert.False(Log.Enabled);
        Assert.DoesNotContain("QuarnClient FirstEnterState Enter!", Logs.Messages);
    }

    [Fact]
    public void DestroyClosesTheRecordDatabase()
    {
        Boot();
        StepUntilState(GameStateID.Loading);
        // Checking that the database is open first proves that the shutdown closed it.
        Assert.True(UserRecord.Instance.IsOpen);
        ShutdownHost();
        Assert.False(UserRecord.Instance.IsOpen);
        // Once closed, writes stay in memory only.
        UserRecord.Instance.SetString("AfterClose", "x");
        // The file is read again instead of asking UserRecord, whose memory may still hold the
        // value.
        Assert.False(ReadRecordFile().ContainsKey("AfterClose"));
    }

    /// <summary>The Init state's preload reads bundles off the main thread; frames get a short pause so the reads can end.</summary>
    private void StepPacedFrames(Func<bool> done, int maxFrames)
    {
        // The condition is tested before each step, so one that already holds steps no frame.
        // Reaching maxFrames is no failure here; the caller must assert the outcome. With 300
        // frames the pauses alone grant at least about 0.3 seconds.
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }
}
