using QuarnClient;

namespace Quarn.Client.Tests.Core;

/// <summary>A script runtime stand-in that answers the main table's functions from a table of results.</summary>
internal sealed class FakeScripts : ScriptManager.IScriptHost
{
    public readonly Dictionary<string, Func<object?[], object?>> Functions = [];
    public readonly List<(string Name, object?[] Args)> Calls = [];
    public bool Loaded;
    public bool LoadOnStart = true;
    public bool GcStopped;

    public void Init() => Calls.Add(("<init>", []));
    public void StartLoadScript() { if (LoadOnStart) Loaded = true; }
    public bool IsLoadFinish => Loaded;
    public bool HasFunction(string name) => Functions.ContainsKey(name);
    public object? Call(string name, object?[] args)
    {
        Calls.Add((name, args));
        return Functions[name](args);
    }
    public void StopGC() => GcStopped = true;
    public Action<int>? ProgressCallback { get; set; }
}

public sealed class LoadingStateTests : ClientBootTest
{
    private readonly FakeScripts _scripts = new();

    public LoadingStateTests() => ScriptManager.Instance.Host = _scripts;

    private float Progress => InitModule.Instance.GInitLoadingView.Progress;

    [Fact]
    public void PreloadProgressRunsFromUpdatePreloadAgainstThePreloadTotal()
    {
        var updates = new Queue<object?>([30L, 60L, 120L]);
        _scripts.Functions["Init"] = _ => null;
        _scripts.Functions["Preload"] = _ => 120L;
        _scripts.Functions["UpdatePreload"] = _ => updates.Dequeue();
        _scripts.Functions["Start"] = _ => null;
        _scripts.Functions["Update"] = _ => null;
        Boot();
        StepUntilState(GameStateID.Loading);

        Host.Step(); // step 0: scripts start loading
        Host.Step(); // step 1: loaded, "Init" called
        Assert.Equal(1f, Progress);
        Host.Step(); // step 2: "Preload" gives the total
        Assert.Equal(0f, Progress);
        var seen = new List<float>();
        for (int i = 0; i < 3; i++) { Host.Step(); seen.Add(Progress); }
        Assert.Equal([0.25f, 0.5f, 1f], seen);
        Assert.Equal(GameStateID.Loading, State);
        Host.Step();
        Assert.Equal(GameStateID.Playing, State);
        Assert.True(_scripts.GcStopped);
        Assert.Equal(["<init>", "Init", "Preload", "UpdatePreload", "UpdatePreload", "UpdatePreload", "Start"],
            _scripts.Calls.Select(c => c.Name).Take(7));
        Assert.Equal([1, 4, 5], ServiceMgr.SentPositions);
        Assert.True(GameStateMachine.Instance.isPlayState);
        Assert.True(NetManager.Instance.IsStarted);
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(7L, 7)]
    [InlineData(1e12, int.MaxValue)]
    [InlineData(-5_000_000_000L, int.MinValue)]
    [InlineData("12", 0)]
    [InlineData(null, 0)]
    public void ScriptCountsRoundHalvesToEvenAndSaturate(object? value, int expected) =>
        Assert.Equal(expected, LoadingState.ToCount(value, "Preload"));

    [Fact]
    public void AMissingPreloadEndsAtTheFirstUpdateStepWithAFullBar()
    {
        _scripts.Functions["Init"] = _ => null;
        Boot();
        StepUntilState(GameStateID.Loading);
        Host.StepFrames(4);
        Assert.Equal(1f, Progress);
        Assert.False(float.IsNaN(Progress));
        Assert.True(Logs.Contains("ScriptManager : Function Preload Not Found!"));
        Host.Step();
        Assert.Equal(GameStateID.Playing, State);
    }

    [Fact]
    public void ScriptsThatNeverLoadKeepLoadingWaiting()
    {
        _scripts.LoadOnStart = false;
        Boot();
        StepUntilState(GameStateID.Loading);
        Host.StepFrames(30);
        Assert.Equal(GameStateID.Loading, State);
        Assert.DoesNotContain(_scripts.Calls, c => c.Name == "Init");
    }

    [Fact]
    public void SdkEventsQueuedBeforePlayingArriveOnePerFrameOldestFirst()
    {
        var received = new List<(int Frame, string Ev, int Count)>();
        _scripts.Functions["Preload"] = _ => 0L;
        _scripts.Functions["OnSDKEvent"] = a =>
        {
            received.Add((Quarn.Engine.Timing.Time.frameCount, (string)a[0]!, ((Dictionary<string, string>)a[1]!).Count));
            return null;
        };
        Boot();
        StepUntilState(GameStateID.Loading);
        SdkHelper.Instance.OnSdkEvent("first", null);
        SdkHelper.Instance.OnSdkEvent("second", new() { ["k"] = "v" });
        SdkHelper.Instance.OnSdkEvent("third", null);
        StepUntilState(GameStateID.Playing);
        Assert.Empty(received);
        Host.StepFrames(4);
        Assert.Equal(["first", "second", "third"], received.Select(r => r.Ev));
        Assert.Equal([0, 1, 0], received.Select(r => r.Count));
        Assert.Equal(received[0].Frame + 1, received[1].Frame);
        Assert.Equal(received[1].Frame + 1, received[2].Frame);
    }

    [Fact]
    public void PauseFocusQuitAndLowMemoryReachTheScriptsOnceLoaded()
    {
        foreach (var f in new[] { "OnPause", "OnFocus", "OnQuit", "OnLowMemory" }) _scripts.Functions[f] = _ => null;
        Boot();
        Host.Step();
        Host.InjectPause(true); // before the scripts are loaded: nothing reaches them
        Host.Step();
        Assert.DoesNotContain(_scripts.Calls, c => c.Name == "OnPause");
        StepUntilState(GameStateID.Loading);
        Host.StepFrames(2);
        Host.InjectFocus(false);
        Host.Step();
        Quarn.Engine.Platform.Application.RaiseLowMemory();
        ShutdownHost();
        var names = _scripts.Calls.Select(c => c.Name).ToList();
        Assert.Contains("OnFocus", names);
        Assert.Contains("OnLowMemory", names);
        Assert.Contains("OnQuit", names);
        Assert.Equal(false, _scripts.Calls.First(c => c.Name == "OnFocus").Args[0]);
    }

    [Theory]
    [InlineData("正在更新资源 {0:N2}M/{1:N2}M", 1572864L, 1073741824L, "正在更新资源 1.50M/1,024.00M")]
    [InlineData("broken {0:N2", 1L, 2L, "broken {0:N2")]
    public void UpdateProgressTextShowsMegabytesWithTwoDecimals(string format, long done, long total, string expected) =>
        Assert.Equal(expected, UpdateResState.FormatProgress(format, done, total));
}
