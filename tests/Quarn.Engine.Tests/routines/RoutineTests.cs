/*
 * Runs coroutines on a HeadlessHost and checks the exact frame in which they resume, end or are
 * stopped. Routine bodies write labels to Journal, which ties an entry to the frame it was written
 * in, and the tests compare those frames with numbers worked out from Dt, 1/30 s. A routine starts
 * either straight from the test, between steps, or from Runner.OnUpdateDo, inside a frame, and
 * that choice shifts the expected numbers. Tests that use a Runner create the host first, then the
 * object, then the routine.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Routines;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// Writes begin before its first yield, so that label lands in the frame of the start call. The
    /// last "resumed" and "end" come from the same resume: with count 3 started in frame 0, both
    /// are written in frame 3.
    /// </summary>
    private static IEnumerator<object?> Nulls(string label, int count)
    {
        Journal.Add($"{label}.begin");
        for (int i = 0; i < count; i++)
        {
            yield return null;
            Journal.Add($"{label}.resumed");
        }
        Journal.Add($"{label}.end");
    }

    /// <summary>
    /// An operation finished by hand. Setting Done alone changes only what a poll of isDone sees,
    /// while Finish also notifies the completed handlers, so a test can try either path by itself.
    /// </summary>
    private sealed class FakeOperation : PendingOperation
    {
        public bool Done;
        public override bool isDone => Done;

        public void Finish()
        {
            Done = true;
            NotifyCompleted();
        }
    }

    /// <summary>
    /// The check comes before any step, so "n.begin" can only have been written by StartCoroutine
    /// itself.
    /// </summary>
    [Fact]
    public void ARoutineRunsToItsFirstYieldInsideStartCoroutine()
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");

        var co = r.StartCoroutine(Nulls("n", 1));

        Assert.Equal(["n.begin"], Journal.All);
        Assert.False(co.IsDone);
    }

    /// <summary>
    /// Covers a start outside the frame loop (0) and starts inside an Update. For startFrame 4,
    /// four frames pass and the routine starts in the Update of the fifth, so n is 5 and the
    /// resumes fall in frames 6, 7 and 8. A null yielded during Update must not resume in that same
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void YieldingNullThreeTimesFromFrameNEndsInFrameNPlus3(int startFrame)
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        host.StepFrames(startFrame);
        RoutineHandle? co = null;
        if (startFrame == 0) co = r.StartCoroutine(Nulls("n", 3));
        else r.OnUpdateDo = self => { co = self.StartCoroutine(Nulls("n", 3)); self.OnUpdateDo = null; };
        if (startFrame > 0) host.Step();
        int n = Time.frameCount;
        Assert.Equal(startFrame == 0 ? 0 : startFrame + 1, n);

        host.StepFrames(2);
        Assert.False(co!.IsDone);
        host.Step();

        Assert.True(co.IsDone);
        Assert.Equal([n + 1, n + 2, n + 3], Journal.FramesOf("n.resumed"));
        Assert.Equal([n + 3], Journal.FramesOf("n.end"));
    }

    private static IEnumerator<object?> Waits(object wait, string label)
    {
        yield return wait;
        Journal.Add(label);
    }

    /// <summary>
    /// The expected frame is seconds / (timeScale / 30), rounded up, and at least 1. For 0.05 s at
    /// scale 1, frame 1 is at 0.033 and frame 2 at 0.067, so it resumes in frame 2. For 0.1 s at
    /// scale 0.25 a frame adds 1/120 s, which gives 12.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]
    [InlineData(0.1f, 1f, 3)]
    [InlineData(0.1f, 0.5f, 6)]
    [InlineData(0.5f, 1f, 15)]
    [InlineData(1f, 2f, 15)]
    [InlineData(0.1f, 0.25f, 12)]
    public void WaitScaledSecondsResumesOnTheFirstFrameWhoseScaledTimeReachedIt(float seconds, float timeScale, int frame)
    {
        using var host = new HeadlessHost(Dt);
        Time.timeScale = timeScale;
        var r = Make.With<Runner>("R");
        float resumedAt = -1;
        r.StartCoroutine(Body());

        // Two frames more than needed, so that a late or repeated resume would show up in the
        // journal.
        host.StepFrames(frame + 2);

        Assert.Equal([frame], Journal.FramesOf("resumed"));
        // The margin allows for float rounding in the summed game time.
        Assert.True(resumedAt >= seconds - 1e-5f, $"resumed at game time {resumedAt}");

        IEnumerator<object?> Body()
        {
            yield return new WaitScaledSeconds(seconds);
            resumedAt = Time.time;
            Journal.Add("resumed");
        }
    }

    /// <summary>
    /// The routine starts in the Update of frame 6, at game time 0.2, so the 0.1 s wait ends at
    /// 0.3, in frame 9. Counting from the end of the frame or from the next one would give frame
    /// 10.
    /// </summary>
    [Fact]
    public void WaitScaledSecondsCountsFromTheTimeOfTheFrameItWasYieldedIn()
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        host.StepFrames(5);
        r.OnUpdateDo = self => { self.StartCoroutine(Waits(new WaitScaledSeconds(0.1f), "resumed")); self.OnUpdateDo = null; };

        host.StepFrames(5);

        Assert.Equal([9], Journal.FramesOf("resumed"));
    }

    /// <summary>
    /// With timeScale at 0 only the real-time wait can end. Two frames and a clock advance of 0.5 s
    /// put it past its target, so it resumes in frame 3.
    /// </summary>
    [Fact]
    public void ScaledAndRealTimeWaitsFollowTheirOwnClocks()
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        r.StartCoroutine(Waits(new WaitScaledSeconds(0.5f), "scaled"));
        r.StartCoroutine(Waits(new WaitRealSeconds(0.5f), "real"));
        Time.timeScale = 0;

        host.StepFrames(2);
        host.Clock.Advance(0.5);
        host.Step();
        Assert.Equal([3], Journal.FramesOf("real"));

        // Frames 4 to 103 pass with game time standing still. Once the scale is 1 again, 0.5 s
        // takes 15 frames, which gives frame 118.
        host.StepFrames(100);
        Assert.Empty(Journal.FramesOf("scaled"));
        Time.timeScale = 1;
        host.StepFrames(15);
        Assert.Equal([118], Journal.FramesOf("scaled"));
    }

    /// <summary>
    /// The frame is seconds * 30. The long waits guard against rounding: an error in the summed
    /// clock that grows over 1800 frames must not push the resume one frame late.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 3)]
    [InlineData(0.5f, 15)]
    [InlineData(10f, 300)]
    [InlineData(60f, 1800)]
    public void WaitRealSecondsAtAFixedFrameRateResumesOnTime(float seconds, int frame)
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        r.StartCoroutine(Waits(new WaitRealSeconds(seconds), "real"));

        host.StepFrames(frame + 2);

        Assert.Equal([frame], Journal.FramesOf("real"));
    }

    /// <summary>
    /// The inner body starts inside the same StartCoroutine call, without costing a frame. The
    /// outer goes on in frame 2, the very frame in which the inner ends, so nesting adds no delay
    /// at either side.
    /// </summary>
    [Fact]
    public void ANestedEnumeratorRunsAtOnceAndTheOuterGoesOnWhenItEnds()
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        r.StartCoroutine(Outer());
        Assert.Equal(["outer.begin", "inner.begin"], Journal.All);

        host.StepFrames(4);

        Assert.Equal(["outer.begin", "inner.begin", "inner.resumed", "inner.resumed", "inner.end", "outer.after"], Journal.All);
        Assert.Equal([2], Journal.FramesOf("outer.after"));

        static IEnumerator<object?> Outer()
        {
            Journal.Add("outer.begin");
            yield return Nulls("inner", 2);
            Journal.Add("outer.after");
        }
    }

    /// <summary>
    /// The yielded values are boxed ints, not wait objects, and cost one frame like null: "legacy"
    /// is written in frames 0, 1 and 2, and the outer continues in frame 2.
    /// </summary>
    [Fact]
    public void ANonGenericNestedEnumeratorIsRunToo()
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        r.StartCoroutine(Outer());

        host.StepFrames(4);

        Assert.Equal([0, 1, 2], Journal.FramesOf("legacy"));
        Assert.Equal([2], Journal.FramesOf("after"));

        static IEnumerator<object?> Outer()
        {
            yield return Legacy();
            Journal.Add("after");
        }

        static System.Collections.IEnumerator Legacy()
        {
            Journal.Add("legacy");
            yield return 1;
            Journal.Add("legacy");
            yield return 2;
            Journal.Add("legacy");
        }
    }

    /// <summary>
    /// The order of starting decides which routine comes first in a frame, and the result must not
    /// depend on it. With false, Outer starts the inner routine itself before waiting on it. Either
    /// way both labels fall in frame 3.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void YieldingARoutineHandleResumesInTheFrameThatRoutineEnds(bool innerStartedFirst)
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        RoutineHandle? inner = innerStartedFirst ? r.StartCoroutine(Nulls("inner", 3)) : null;
        r.StartCoroutine(Outer());

        host.StepFrames(5);

        Assert.Equal([3], Journal.FramesOf("inner.end"));
        Assert.Equal([3], Journal.FramesOf("outer.after"));
        Assert.True(inner!.IsDone);

        IEnumerator<object?> Outer()
        {
            // Assigns the captured local, so the test can check the handle after the steps.
            inner ??= r.StartCoroutine(Nulls("inner", 3));
            yield return inner;
            Journal.Add("outer.after");
        }
    }

    /// <summary>
    /// Done is set during the Update of frame 5 and the routine resumes in frame 5 too, so waits
    /// are looked at after Update. No completion event is raised here, which means the wait has to
    /// poll isDone.
    /// </summary>
    [Fact]
    public void APendingOperationIsWaitedForUntilItIsDone()
    {
        using var host = new HeadlessHost(Dt);
        var op = new FakeOperation();
        var r = Make.With<Runner>("R");
        r.StartCoroutine(Waits(op, "loaded"));
        r.OnUpdateDo = _ => { if (Time.frameCount == 5) op.Done = true; };

        host.StepFrames(7);

        Assert.Equal([5], Journal.FramesOf("loaded"));
    }

    /// <summary>
    /// Needs no host, since the callbacks are called straight from Finish. The second Finish must
    /// not call "early" again, and a handler added after completion is called during the += itself.
    /// </summary>
    [Fact]
    public void CompletionCallbacksRunOnceAndAtOnceWhenAddedLate()
    {
        var op = new FakeOperation();
        var calls = new List<string>();
        op.completed += _ => calls.Add("early");
        Action<PendingOperation> removed = _ => calls.Add("removed");
        op.completed += removed;
        op.completed -= removed;

        op.Finish();
        op.Finish();
        op.completed += o => calls.Add(o == op ? "late" : "wrong");

        Assert.Equal(["early", "late"], calls);
    }

    /// <summary>
    /// Conditions are tested in the frame they turn: the first becomes true in frame 4, the second
    /// becomes false in frame 6.
    /// </summary>
    [Fact]
    public void WaitUntilAndWaitWhileResumeInTheFirstStepTheirConditionAllows()
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        r.StartCoroutine(Waits(new UntilTrue(() => Time.frameCount >= 4), "until"));
        r.StartCoroutine(Waits(new WhileTrue(() => Time.frameCount < 6), "while"));

        host.StepFrames(8);

        Assert.Equal([4], Journal.FramesOf("until"));
        Assert.Equal([6], Journal.FramesOf("while"));
    }

    /// <summary>
    /// The two ticks come from the start call and from frame 1. The three steps after the stop
    /// would add more ticks if the routine were still scheduled.
    /// </summary>
    [Fact]
    public void StopEndsARoutineFromOutsideAndRunsItsFinallyBlocks()
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        var co = r.StartCoroutine(Guarded());
        host.Step();

        r.StopCoroutine(co);
        host.StepFrames(3);

        Assert.True(co.IsDone);
        Assert.Equal(["tick", "tick", "finally"], Journal.All);

        static IEnumerator<object?> Guarded()
        {
            try
            {
                while (true)
                {
                    Journal.Add("tick");
                    yield return null;
                }
            }
            finally
            {
                // The iterator is suspended inside the try when it is stopped, so this block runs
                // only if stopping disposes the iterator. Dropping the reference would not run it.
                Journal.Add("finally");
            }
        }
    }

    /// <summary>
    /// Stop does not cut off code that is already running: "stopping" is still written, and the
    /// routine ends at the yield after it.
    /// </summary>
    [Fact]
    public void StopFromInsideTheRoutineEndsItAtItsNextYield()
    {
        using var host = new HeadlessHost(Dt);
        var r = Make.With<Runner>("R");
        RoutineHandle? self = null;
        self = r.StartCoroutine(Body());

        host.StepFrames(4);

        Assert.True(self.IsDone);
        Assert.Equal(["one", "stopping"], Journal.All);

        IEnumerator<object?> Body()
        {
            Journal.Add("one");
            // The first part of the body runs inside StartCoroutine, before self is assigned. This
            // yield lets the assignment happen before self is used.
            yield return null;
            self!.Stop();
            Journal.Add("stopping");
            yield return null;
            Journal.Add("never");
        }
    }

    /// <summary>
    /// The routine started on the world has no owning behaviour, so stopping the routines of A must
    /// leave it running, along with the one on B. The journal of frame 1 also shows that the two
    /// resume in the order they were started.
    /// </summary>
    [Fact]
    public void StopAllCoroutinesStopsOnlyTheOwnersRoutines()
    {
        using var host = new HeadlessHost(Dt);
        var a = Make.With<Runner>("A");
        var b = Make.With<Runner>("B");
        var a1 = a.StartCoroutine(Nulls("a1", 10));
        var a2 = a.StartCoroutine(Nulls("a2", 10));
        var b1 = b.StartCoroutine(Nulls("b1", 10));
        var free = host.World.StartRoutine(Nulls("free", 10));

        a.StopAllCoroutines();
        host.Step();

        Assert.True(a1.IsDone && a2.IsDone);
        Assert.False(b1.IsDone || free.IsDone);
        Assert.Equal(["b1.resumed", "free.resumed"], Journal.InFrame(1));
    }

    public enum Departure { DeactivateSelf, DeactivateParent, DestroyObject, DestroyComponent, DestroyParent }

    /// <summary>
    /// The owner leaves during the Update of frame 3. Deactivation ends the routine at once, before
    /// it resumes in that frame, so the last resume is in frame 2. Destroy takes effect only later
    /// in the frame, so the routine still resumes in frame 3.
    /// </summary>
    [Theory]
    [InlineData(Departure.DeactivateSelf, 2)]
    [InlineData(Departure.DeactivateParent, 2)]
    [InlineData(Departure.DestroyObject, 3)]
    [InlineData(Departure.DestroyComponent, 3)]
    [InlineData(Departure.DestroyParent, 3)]
    public void RoutinesEndWithTheirOwnersObject(Departure how, int lastResume)
    {
        using var host = new HeadlessHost(Dt);
        var parent = Make.Object("Parent");
        var owner = Make.With<Runner>("Owner", parent.transform);
        var trigger = Make.With<Runner>("Trigger");
        var co = owner.StartCoroutine(Nulls("r", 100));
        trigger.OnUpdateDo = _ =>
        {
            if (Time.frameCount != 3) return;
            switch (how)
            {
                case Departure.DeactivateSelf: owner.gameObject.SetActive(false); break;
                case Departure.DeactivateParent: parent.SetActive(false); break;
                case Departure.DestroyObject: EngineObject.Destroy(owner.gameObject); break;
                case Departure.DestroyComponent: EngineObject.Destroy(owner); break;
                case Departure.DestroyParent: EngineObject.Destroy(parent); break;
            }
        };

        host.StepFrames(3);
        if (how is Departure.DeactivateSelf or Departure.DeactivateParent)
            Assert.True(co.IsDone);
        // Switching the object on again must not revive the routine: a resume in the last three
        // frames would raise the maximum.
        host.StepFrames(3);
        if (how is Departure.DeactivateSelf) owner.gameObject.SetActive(true);
        if (how is Departure.DeactivateParent) parent.SetActive(true);
        host.StepFrames(3);

        Assert.True(co.IsDone);
        Assert.Equal(lastResume, Journal.FramesOf("r.resumed").Max());
    }

    /// <summary>
    /// The caller still gets a handle, one that is already done. The journal stays empty because
    /// the body is not even run to its first yield.
    /// </summary>
    [Fact]
    public void StartingARoutineOnAnInactiveObjectFailsWithAnError()
    {
        using var host = new HeadlessHost(Dt);
        using var log = new CaptureLogSink();
        var r = Make.With<Runner>("Asleep");
        r.gameObject.SetActive(false);

        var co = r.StartCoroutine(Nulls("n", 1));

        Assert.True(co.IsDone);
        Assert.Empty(Journal.All);
        Assert.True(log.Has(LogLevel.Error, "Asleep"));
    }

    /// <summary>
    /// The fault comes after a yield, so it is thrown during frame 1 and not inside StartCoroutine.
    /// The other routine and the Update of the same owner must go on in the frames after it.
    /// </summary>
    [Fact]
    public void AnExceptionInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        using var host = new HeadlessHost(Dt);
        using var log = new CaptureLogSink();
        var r = Make.With<Probe>("Owner");
        var bad = r.StartCoroutine(Faulty());
        var good = r.StartCoroutine(Nulls("good", 4));

        host.StepFrames(5);

        Assert.True(bad.IsDone);
        Assert.True(log.Has(LogLevel.Exception, "routine broke"));
        Assert.Equal([1, 2, 3, 4], Journal.FramesOf("good.resumed"));
        Assert.Equal([1, 2, 3, 4, 5], Journal.FramesOf("Owner.Update"));

        static IEnumerator<object?> Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }
}
