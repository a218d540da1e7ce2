/*
 * Checks Invoke, InvokeRepeating, CancelInvoke and IsInvoking on Caller behaviours. A test
 * schedules calls by method name, steps a HeadlessHost by frames of Dt and reads from the Journal
 * in which frames they ran. Calls scheduled through OnUpdateDo start counting in the Update of
 * frame 1, whereas calls made directly on the behaviour start before the first frame, so the same
 * delay ends one frame earlier.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

public class DelayedCallTests : EngineTest
{
    private static Caller NewCaller(string name = "c") => new GameObject(name).AddComponent<Caller>();

    // Frames of 1/30 s; a call made in the Update of frame 1 with this delay runs in this frame.
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.1f, 1f, 4)]
    [InlineData(1f, 1f, 31)]
    [InlineData(0.1f, 0.5f, 7)]
    [InlineData(0.1f, 2f, 3)]
    public void AnInvokeRunsWhenItsScaledDelayIsOver(float delay, float timeScale, int frame)
    {
        using var host = new HeadlessHost(Dt);
        Time.timeScale = timeScale;
        var c = NewCaller();
        // At scale 1 a delay of 0.1 s takes three frames, from 1 to 4; at 0.5 it takes six, to 7.
        // At 2 it needs one and a half frames, which rounds up to two, so frame 3. With no delay
        // the call still runs in frame 1.
        c.OnUpdateDo = x => x.Invoke("Ping", delay);
        host.StepFrames(40);
        Assert.Equal([frame], Journal.FramesOf("c.Ping"));
    }

    [Fact]
    public void NothingRunsWhileTimeStands()
    {
        using var host = new HeadlessHost(Dt);
        var c = NewCaller();
        c.OnUpdateDo = x => x.Invoke("Ping", 0.1f);
        host.Step();
        // The delay is counted in scaled time, so at scale 0 the call stays pending through frames
        // 2 to 31. The three frames after that use up its 0.1 s, which gives frame 34.
        Time.timeScale = 0;
        host.StepFrames(30);
        Assert.Empty(Journal.FramesOf("c.Ping"));
        Assert.True(c.IsInvoking("Ping"));
        Time.timeScale = 1;
        host.StepFrames(3);
        Assert.Equal([34], Journal.FramesOf("c.Ping"));
    }

    [Fact]
    public void RepeatingCallsKeepTheirCadenceUntilCancelled()
    {
        using var host = new HeadlessHost(Dt);
        var c = NewCaller();
        c.OnUpdateDo = x => x.InvokeRepeating("Ping", 0.1f, 0.2f);
        host.StepFrames(22);
        // The first run comes after 0.1 s, in frame 4, and each further one 0.2 s or six frames
        // later.
        Assert.Equal([4, 10, 16, 22], Journal.FramesOf("c.Ping"));
        c.CancelInvoke("Ping");
        Assert.False(c.IsInvoking("Ping"));
        host.StepFrames(20);
        // Twenty more frames add nothing to the four runs before the cancel.
        Assert.Equal(4, Journal.Count("c.Ping"));
    }

    [Fact]
    public void ALongRepetitionDoesNotDriftOrRunTwiceInAFrame()
    {
        using var host = new HeadlessHost(Dt);
        var c = NewCaller();
        c.InvokeRepeating("Ping", 0f, 0.1f);
        host.StepFrames(300);
        // Due at 0, 0.1, ... 10.0 s of game time: frame 1 (the first), then every third frame up to 300.
        Assert.Equal([1, .. Enumerable.Range(1, 100).Select(k => 3 * k)], Journal.FramesOf("c.Ping"));

        // Faster than the frames: at most once per frame.
        var f = NewCaller("fast");
        f.InvokeRepeating("Ping", 0f, 0.01f);
        host.StepFrames(10);
        // About three repetitions fall due within a frame of 1/30 s, but they are merged into one
        // run: ten frames, ten entries.
        Assert.Equal(10, Journal.Count("fast.Ping"));
    }

    [Fact]
    public void CancelInvokeWithoutANameStopsEverythingOfThatBehaviourOnly()
    {
        using var host = new HeadlessHost(Dt);
        var a = NewCaller("a");
        var b = NewCaller("b");
        a.Invoke("Ping", 0.1f);
        a.Invoke("Pong", 0.1f);
        b.Invoke("Ping", 0.1f);
        Assert.True(a.IsInvoking());
        a.CancelInvoke();
        Assert.False(a.IsInvoking());
        Assert.True(b.IsInvoking("Ping"));
        host.StepFrames(5);
        // Both of a's pending calls are gone, whatever their method, and b's is untouched.
        Assert.Equal(["b.Ping"], Journal.All);
    }

    [Fact]
    public void DestroyingTheBehaviourCancelsItsCallsButDisablingDoesNot()
    {
        using var host = new HeadlessHost(Dt);
        var a = NewCaller("a");
        var b = NewCaller("b");
        a.Invoke("Ping", 0.1f);
        b.Invoke("Ping", 0.1f);
        // Both the behaviour and its object are switched off, and the call must run all the same.
        b.enabled = false;
        b.gameObject.SetActive(false);
        // Destruction takes effect at the end of the first frame, before a's call is due.
        EngineObject.Destroy(a.gameObject);
        host.StepFrames(5);
        Assert.Equal(["b.Ping"], Journal.All);
        Assert.False(a.IsInvoking("Ping"));
    }

    [Fact]
    public void MethodsAreFoundOnBaseClassesAndUnknownNamesAreReported()
    {
        using var host = new HeadlessHost(Dt);
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.MessageReceived += OnLog;
        try
        {
            var d = new GameObject("d").AddComponent<DerivedCaller>();
            // Ping is private and declared on Caller, so finding it from DerivedCaller means
            // searching the base classes too.
            d.Invoke("Ping", 0);
            d.Invoke("NoSuchMethod", 0);
            d.InvokeRepeating("Pong", 0, 0);
            host.Step();
            Assert.Equal(["d.Ping"], Journal.All);
            // One error is for the unknown name and one for the repeat interval of 0, which is
            // refused; Pong therefore never runs.
            Assert.Equal(2, errors.Count);
            Assert.Contains("NoSuchMethod", errors[0]);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void DelayedCallsRunAfterTheRoutinesAndBeforeLateUpdate()
    {
        using var host = new HeadlessHost(Dt);
        Tests.Make.With<Probe>("p");
        var c = NewCaller();
        c.Invoke("Pong", 0);
        host.World.PreLateUpdate += () => Journal.Add("preLate");
        host.Step();
        // Start and FixedUpdate entries are filtered out, which leaves the delayed call between
        // Update and the hook that precedes LateUpdate.
        Assert.Equal(["p.Update", "c.Pong", "preLate", "p.LateUpdate"], Journal.InFrame(1).Where(l => !l.EndsWith("Start") && !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void ACallThatInvokesItselfWaitsForTheNextFrame()
    {
        using var host = new HeadlessHost(Dt);
        var c = NewCaller();
        c.SelfRepeat = true;
        c.Invoke("Ping", 0);
        host.StepFrames(3);
        // Ping schedules itself with no delay from within its own run. Were that picked up in the
        // same pass, the frame would not end; instead there is one run per frame.
        Assert.Equal([1, 2, 3], Journal.FramesOf("c.Ping"));
    }
}
