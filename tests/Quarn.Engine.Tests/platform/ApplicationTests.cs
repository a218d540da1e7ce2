/*
 * Covers what reaches the world from outside a frame: focus and pause notices, close and quit
 * requests, shutdown, and work posted by other threads. The tests inject an event into a
 * HeadlessHost, step or run it, and read the shared Journal, where Probe behaviours record their
 * hooks, to see in which frame and order things happened. Injected notices and posted work wait in
 * the host until the next frame begins, so each test checks the state before and after a step.
 */
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

public class ApplicationTests : EngineTest
{
    [Fact]
    public void FocusAndPauseNoticesReachLiveBehavioursAtTheStartOfTheNextFrame()
    {
        using var host = new HeadlessHost(Dt);
        Make.With<Probe>("P");
        var asleep = Make.With<Probe>("Asleep");
        asleep.gameObject.SetActive(false);
        host.Step();

        host.InjectFocus(false);
        host.InjectPause(true);
        Assert.DoesNotContain("P.Focus(False)", Journal.All);
        host.InjectPause(false);
        host.InjectFocus(true);
        // The notices are still waiting at this point, so clearing removes just the entries of the
        // first frame.
        Journal.Clear();
        host.Step();

        // The four notices keep the order of injection, and opposite ones do not cancel out. They
        // come before the first FixedUpdate of the frame.
        Assert.Equal(["P.Focus(False)", "P.Pause(True)", "P.Pause(False)", "P.Focus(True)", "P.FixedUpdate"], Journal.All.Take(5));
        Assert.DoesNotContain(Journal.All, l => l.StartsWith("Asleep."));
    }

    [Fact]
    public void ACloseRequestQuitsAndStopsRunAfterThatFrame()
    {
        using var host = new HeadlessHost(Dt);
        Make.With<Probe>("P");
        host.StepFrames(2);

        host.InjectClose();
        int frames = host.Run(maxFrames: 100);

        // Run counts its own frames: the one that handles the close request. With the two stepped
        // before, Update has run three times.
        Assert.Equal(1, frames);
        Assert.True(Application.isQuitRequested);
        Assert.True(host.QuitRequested);
        Assert.Equal(3, Journal.Count("P.Update"));
    }

    [Fact]
    public void QuitFromABehaviourEndsRunAfterTheCurrentFrame()
    {
        using var host = new HeadlessHost(Dt);
        var p = Make.With<Probe>("P");
        p.OnUpdateDo = _ => { if (Time.frameCount == 4) Application.Quit(); };

        int frames = host.Run(maxFrames: 100);

        Assert.Equal(4, frames);
        // The frame that asks to quit is still finished, so LateUpdate runs in frame 4 as well.
        Assert.Equal([4], Journal.FramesOf("P.LateUpdate").TakeLast(1));
    }

    [Fact]
    public void ANewHostForgetsTheQuitOfTheLastRun()
    {
        using (var first = new HeadlessHost(Dt))
        {
            Application.Quit();
        }
        using var second = new HeadlessHost(Dt);

        Assert.False(Application.isQuitRequested);
        Assert.Equal(3, second.Run(maxFrames: 3));
    }

    [Fact]
    public void ShutdownSendsQuitThenTearsEverythingDown()
    {
        var host = new HeadlessHost(Dt);
        var p = Make.With<Probe>("P");
        host.Step();
        Journal.Clear();

        host.Dispose();

        Assert.Equal(["P.Quit", "P.OnDisable", "P.OnDestroy"], Journal.All);
        Assert.True(p.gameObject.IsDestroyed);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadBeforeTheNextFrame()
    {
        using var host = new HeadlessHost(Dt);
        Make.With<Probe>("P");
        host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1, ranInFrame = -1;
        // Starts as true so that the final False can come only from the posted work having run.
        bool updateHadRun = true;

        var poster = new Thread(() => host.World.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = Time.frameCount;
            // The first step left one Update in the journal; a second would mean the work ran too
            // late.
            updateHadRun = Journal.Count("P.Update") > 1;
        }));
        poster.Start();
        poster.Join();
        Assert.Equal(-1, ranOn);
        host.Step();

        Assert.Equal(mainThread, ranOn);
        // The frame counter has not moved on yet when posted work runs, so it still shows 1.
        Assert.Equal(1, ranInFrame);
        Assert.False(updateHadRun);
        Assert.Equal([1, 2], Journal.FramesOf("P.Update"));
    }

    [Fact]
    public void WorkPostedWhilePostedWorkRunsWaitsForTheFollowingFrame()
    {
        using var host = new HeadlessHost(Dt);
        var frames = new List<int>();
        void Again()
        {
            frames.Add(Time.frameCount);
            // The limit ends the chain should posted work ever be run in the same pass that posted
            // it, which would otherwise loop forever.
            if (frames.Count < 1000) host.World.Post(Again);
        }
        host.World.Post(Again);

        host.StepFrames(3);

        Assert.Equal([0, 1, 2], frames);
    }

    [Fact]
    public void ManyThreadsCanPostAtOnce()
    {
        using var host = new HeadlessHost(Dt);
        int ran = 0;

        // The plain ran++ needs no lock, because the threads just post it and the increments run
        // one after another during Step.
        Parallel.For(0, 1000, _ => host.World.Post(() => ran++));
        host.Step();

        Assert.Equal(1000, ran);
    }
}
