/*
 * Drives the Loading state of a headless client frame by frame and checks its progress, its
 * hand-over to Playing and what reaches the scripts. The boot tests write their main.lua and
 * configuration first, step until Loading is entered, then count single frames, because Loading
 * does one stage per step: load, "Init", "Preload", then "UpdatePreload" until the bar is full.
 * What the scripts did is read back through the recorded calls and their Lua globals. Two theories
 * skip the boot and call the number conversion and the progress text directly.
 */
using Quarn.Client.Tests.Scripts;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Core;

/// <summary>The Loading and Playing states with real scripts, read in raw mode from the packaged folder.</summary>
public sealed class LoadingStateTests : ScriptBootTest
{
    /// <summary>
    /// Read from the view at each access, so it gives the bar as the last step left it.
    /// </summary>
    private float Progress => InitModule.Instance.GInitLoadingView.Progress;

    /// <summary>
    /// The script must be on disk before the first step of Loading, which reads it; Boot itself
    /// runs no frame.
    /// </summary>
    private void BootRaw(string main)
    {
        WriteScript("main.lua", main);
        Boot(RawConfig());
    }

    /// <summary>
    /// Pins the stage order to exact frames. With a total of 120 the script answers 30, 60 and 120,
    /// so the bar reads 30/120 = 0.25, then 0.5, then 1. The full bar is visible for one frame
    /// while the state is still Loading; the next step calls "Start" and enters Playing.
    /// </summary>
    [Fact]
    public void PreloadProgressRunsFromUpdatePreloadAgainstThePreloadTotal()
    {
        // The counter n is a Lua global, so it survives between calls and each "UpdatePreload"
        // returns the next entry of seq.
        BootRaw(RecordingMain(
            ("Init", null),
            ("Preload", "return 120"),
            ("UpdatePreload", "local seq = {30, 60, 120}; n = (n or 0) + 1; return seq[n]"),
            ("Start", "gcRunning = collectgarbage('isrunning')"),
            ("Update", null)));
        StepUntilState(GameStateID.Loading);

        Host.Step(); // step 0: the scripts load (raw mode: at once)
        Host.Step(); // step 1: loaded, "Init" called
        Assert.Equal(1f, Progress);
        Host.Step(); // step 2: "Preload" gives the total
        Assert.Equal(0f, Progress);
        Assert.Equal(120, Loading.mResLoadAllNum);
        var seen = new List<float>();
        for (int i = 0; i < 3; i++) { Host.Step(); seen.Add(Progress); }
        Assert.Equal([0.25f, 0.5f, 1f], seen);
        Assert.Equal(GameStateID.Loading, State);
        Host.Step();
        Assert.Equal(GameStateID.Playing, State);
        // Only the first six calls are compared, so "Update" calls recorded once play begins do
        // not matter.
        Assert.Equal(["Init", "Preload", "UpdatePreload", "UpdatePreload", "UpdatePreload", "Start"], Calls().Take(6));
        Assert.Equal(true, Run("return gcRunning")[0]); // "Start" ran with the collector still on ...
        Assert.Equal(false, Run("return collectgarbage('isrunning')")[0]); // ... and Playing stopped it after
        // The exact list works because the base class clears these static positions before each
        // test.
        Assert.Equal([1, 4, 5], ServiceMgr.SentPositions);
        Assert.True(GameStateMachine.Instance.isPlayState);
        Assert.True(NetManager.Instance.IsStarted);
    }

    /// <summary>
    /// Covers the way from a Lua return value to the stored total: halves go to the even neighbour
    /// (2.5 gives 2, 3.5 gives 4), values beyond 32 bits stop at the limits, and numeric strings
    /// count as numbers, hex and surrounding blanks included. The empty body returns nothing, which
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("return 2.5", 2)]
    [InlineData("return 3.5", 4)]
    [InlineData("return 7", 7)]
    [InlineData("return 1e12", int.MaxValue)]
    [InlineData("return -5000000000", int.MinValue)]
    [InlineData("return '12'", 12)]
    [InlineData("return ' 0x10 '", 16)]
    [InlineData("return '2.5'", 2)]
    [InlineData("return '1e3'", 1000)]
    [InlineData("return 'twelve'", 0)]
    [InlineData("return '12 apples'", 0)]
    [InlineData("return {}", 0)]
    [InlineData("", 0)]
    public void ThePreloadTotalIsTheScriptsResultAsA32BitCount(string body, int expected)
    {
        BootRaw(RecordingMain(("Preload", body), ("UpdatePreload", "return 0")));
        StepUntilState(GameStateID.Loading);
        // Three steps are the load, the "Init" stage and "Preload", so the total has just been
        // set.
        Host.StepFrames(3);
        Assert.Equal(expected, Loading.mResLoadAllNum);
        // Only what the scripts' own tonumber would not make a number is reported.
        bool warned = Logs.Has(LogLevel.Warning, "LoadingState: Preload returned");
        // A result of 0 does not by itself mean a warning: returning nothing also gives 0 but
        // stays silent.
        Assert.Equal(body is "return 'twelve'" or "return '12 apples'" or "return {}", warned);
    }

    /// <summary>
    /// Tests the conversion without a boot, for inputs awkward to return from a script.
    /// "0x7FFFFFFFFF" is 549755813887 and so saturates, "-3.5" rounds to the even -4, and a
    /// trailing NUL makes "12" no number at all, giving 0.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(7L, 7)]
    [InlineData(1e12, int.MaxValue)]
    [InlineData(-5_000_000_000L, int.MinValue)]
    [InlineData("12", 12)]
    [InlineData("0x7FFFFFFFFF", int.MaxValue)]
    [InlineData("-3.5", -4)]
    [InlineData("12\0", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void ScriptCountsRoundHalvesToEvenAndSaturate(object? value, int expected)
    {
        using var lua = new Quarn.Engine.Lua.LuaState();
        Assert.Equal(expected, LoadingState.ToCount(value, "Preload", lua));
    }

    /// <summary>
    /// With neither function defined there is no total to divide by; the bar must come out full
    /// rather than as 0/0. The four steps are load, "Init", the missing "Preload" and the missing
    /// "UpdatePreload"; the fifth enters Playing.
    /// </summary>
    [Fact]
    public void AMissingPreloadEndsAtTheFirstUpdateStepWithAFullBar()
    {
        BootRaw(RecordingMain(("Init", null)));
        StepUntilState(GameStateID.Loading);
        Host.StepFrames(4);
        Assert.Equal(1f, Progress);
        Assert.False(float.IsNaN(Progress));
        Assert.True(Logs.Has(LogLevel.Error, "ScriptManager : Function Preload Not Found!"));
        Assert.True(Logs.Has(LogLevel.Error, "ScriptManager : Function UpdatePreload Not Found!"));
        Host.Step();
        Assert.Equal(GameStateID.Playing, State);
    }

    /// <summary>
    /// All three ways of failing log the same load error and leave the state in Loading, however
    /// many frames pass.
    /// </summary>
    [Theory]
    [InlineData(null)]                          // no main module at all
    [InlineData("return 42")]                   // a main module that is not a table
    [InlineData("error('main fails')")]         // a main module that fails
    public void ScriptsThatNeverLoadKeepLoadingWaiting(string? main)
    {
        if (main is not null) WriteScript("main.lua", "initCalled = false\n" + main);
        Boot(RawConfig());
        StepUntilState(GameStateID.Loading);
        Host.StepFrames(30);
        Assert.Equal(GameStateID.Loading, State);
        Assert.False(Scripts.IsLoadFinish());
        Assert.True(Logs.Has(LogLevel.Error, "ScriptManager: Load main.lua Error!"));
        Assert.False(Scripts.CallFunction("Init")); // calls before loading answer false, silently
    }

    /// <summary>
    /// Events raised during Loading are held back, then delivered in order on consecutive frames of
    /// play.
    /// </summary>
    [Fact]
    public void SdkEventsQueuedBeforePlayingArriveOnePerFrameOldestFirst()
    {
        // Each delivery is stored as "frame:event:pairs". Since pairs(t) would raise an error on
        // nil, the count of 0 for "first" and "third" shows that null data arrives as an empty
        // table.
        BootRaw(RecordingMain(
            ("Preload", "return 0"),
            ("OnSDKEvent", """
                local ev, t = ...
                local n = 0
                for k, v in pairs(t) do n = n + 1; assert(type(k) == 'string' and type(v) == 'string') end
                received = received or {}
                received[#received + 1] = string.format('%d:%s:%d', Engine.Time.frameCount, ev, n)
                """)));
        StepUntilState(GameStateID.Loading);
        SdkHelper.Instance.OnSdkEvent("first", null);
        SdkHelper.Instance.OnSdkEvent("second", new() { ["k"] = "v" });
        SdkHelper.Instance.OnSdkEvent("third", null);
        StepUntilState(GameStateID.Playing);
        // Entering Playing delivers nothing yet; the first event comes with a later step.
        Assert.Null(Run("return received")[0]);
        Host.StepFrames(4);
        var received = ((string)Run("return table.concat(received, ' ')")[0]!).Split(' ').Select(r => r.Split(':')).ToList();
        Assert.Equal(["first", "second", "third"], received.Select(r => r[1]));
        Assert.Equal(["0", "1", "0"], received.Select(r => r[2]));
        var frames = received.Select(r => int.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
    }

    /// <summary>
    /// Checks both sides of the load: a pause injected before it is dropped, not replayed later,
    /// while focus, low memory and quit after it arrive.
    /// </summary>
    [Fact]
    public void PauseFocusQuitAndLowMemoryReachTheScriptsOnceLoaded()
    {
        BootRaw(RecordingMain(("OnPause", null), ("OnFocus", "focus = ..."), ("OnQuit", null), ("OnLowMemory", null)));
        Host.Step();
        Host.InjectPause(true); // before the scripts are loaded: nothing reaches them
        Host.Step();
        StepUntilState(GameStateID.Loading);
        Host.StepFrames(2);
        Assert.DoesNotContain("OnPause", Calls());
        Host.InjectFocus(false);
        Host.Step();
        Quarn.Engine.Platform.Application.RaiseLowMemory();
        // Taken before the shutdown so that the focus global can still be read once the host is
        // gone.
        var lua = Lua;
        ShutdownHost();
        var calls = Calls();
        Assert.Contains("OnFocus", calls);
        Assert.Contains("OnLowMemory", calls);
        Assert.Contains("OnQuit", calls);
        Assert.Equal(false, lua.GetGlobal("focus"));
    }

    /// <summary>
    /// In review mode the preload shows a made-up size in megabytes when entry "11" asks for one (it ends
    /// with "M"), else entry "0"; outside review mode entry "0". The frame rate of play comes from "FPS".
    /// </summary>
    [Theory]
    [InlineData("1", "正在加载游戏资源 {0:N2}M/{1:N2}M", true, 45)]
    [InlineData("1", "正在加载游戏资源", false, 24)]
    [InlineData("0", "正在加载游戏资源 {0:N2}M/{1:N2}M", false, null)]
    public void ReviewModeShowsAMadeUpSizeWhileThePreloadRuns(string shenhe, string entry11, bool sized, int? fps)
    {
        Packaged.WriteText("string_config.json", System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["0"] = "加载中", ["10"] = "读取配置", ["11"] = entry11,
        }));
        WriteScript("main.lua", RecordingMain(("Preload", "return 120"), ("UpdatePreload", "return 60")));
        var cfg = RawConfig();
        // Without the key the default applies, which the last case expects to be 30.
        if (fps is not null) cfg["FPS"] = fps.Value;
        Boot(cfg);
        StepPacedUntil(() => State == GameStateID.Loading);
        // Set before the first step in Loading, since the text shown during the preload depends on
        // it.
        GameConfig.SetServerConfig("shenhe", shenhe);
        var view = InitModule.Instance.GInitLoadingView;
        Host.Step(); // step 0: the scripts load
        Assert.Equal("读取配置", view.mLoadingText);
        Host.StepFrames(3); // Init, Preload, the first UpdatePreload
        Assert.Equal(0.5f, Progress);
        int size = Loading.mVirtualSize;
        // The size is not fixed, so the test checks its range and builds the expected text from
        // the actual value: a size of 80 at half progress reads 40.00M/80.00M.
        Assert.InRange(size, 50, 97);
        string expected = sized
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, entry11, 0.5f * size, size)
            : "加载中";
        Assert.Equal(expected, view.mLoadingText);
        // Loading reads in the background at high priority; play gets the frames back.
        Assert.Equal(Quarn.Engine.Platform.LoadingPriority.High, Quarn.Engine.Platform.Application.backgroundLoadingPriority);
        // "UpdatePreload" keeps answering 60, so against 120 the bar would stay at one half; a
        // total of 60 makes it 60/60.
        Loading.mResLoadAllNum = 60; // let the preload end
        StepUntilState(GameStateID.Playing);
        Assert.Equal(fps ?? 30, Quarn.Engine.Platform.Application.targetFrameRate);
        Assert.Equal(Quarn.Engine.Platform.LoadingPriority.Low, Quarn.Engine.Platform.Application.backgroundLoadingPriority);
    }

    /// <summary>
    /// A megabyte is 1048576 bytes here: 1572864 gives 1.50 and 1073741824 gives 1,024.00. A
    /// malformed format string is shown unchanged instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("正在更新资源 {0:N2}M/{1:N2}M", 1572864L, 1073741824L, "正在更新资源 1.50M/1,024.00M")]
    [InlineData("broken {0:N2", 1L, 2L, "broken {0:N2")]
    public void UpdateProgressTextShowsMegabytesWithTwoDecimals(string format, long done, long total, string expected) =>
        Assert.Equal(expected, UpdateResState.FormatProgress(format, done, total));
}
