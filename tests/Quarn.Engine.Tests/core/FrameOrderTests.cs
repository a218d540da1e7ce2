/*
 * Pins down the order of the stages within a frame and how many fixed steps it contains. Probes,
 * world hooks and a coroutine write labels to the Journal, and the tests compare its content with
 * an exact list after stepping the host. Entries made during setup are cleared where they would
 * get in the way, so a change in stage order shows up as a different list.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

public class FrameOrderTests : EngineTest
{
    private static IEnumerator<object?> EveryFrame(string label)
    {
        while (true)
        {
            Journal.Add(label);
            yield return null;
        }
    }

    [Fact]
    public void OneFrameRunsEveryStageInTheDocumentedOrder()
    {
        using var host = new HeadlessHost(Dt);
        var a = Make.With<Probe>("A");
        var b = Make.With<Probe>("B");
        // B is destroyed in the middle of the frame, yet it still gets its Update and LateUpdate;
        // its OnDisable and OnDestroy come after rendering.
        a.OnUpdateDo = _ => EngineObject.Destroy(b.gameObject);
        var render = host.World.Renderer;
        // The previous renderer is wrapped rather than dropped, so what it did still happens after
        // the label is added.
        host.World.Renderer = w => { Journal.Add("render"); render?.Invoke(w); };
        host.World.PreLateUpdate += () => Journal.Add("preLate");
        host.World.EndOfFrame += () => Journal.Add("endOfFrame");
        // The label shows frame 0 in the expected list, because posted actions run before the
        // frame counter advances.
        host.World.Post(() => Journal.Add($"posted@{Time.frameCount}"));
        host.InjectFocus(true);
        a.StartCoroutine(Resumes());
        Journal.Clear();

        host.Step();

        Assert.Equal(
        [
            "A.Focus(True)", "B.Focus(True)",
            "posted@0",
            "A.Start", "B.Start",
            "A.FixedUpdate", "B.FixedUpdate",
            "A.Update", "B.Update",
            "routine@1",
            "preLate",
            "A.LateUpdate", "B.LateUpdate",
            "render",
            "B.OnDisable", "B.OnDestroy",
            "endOfFrame",
        ], Journal.All);

        static IEnumerator<object?> Resumes()
        {
            // The first yield keeps the coroutine from writing anything when it is started, so its
            // first entry comes from the resume in frame 1.
            yield return null;
            while (true)
            {
                Journal.Add($"routine@{Time.frameCount}");
                yield return null;
            }
        }
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateAndLaterFramesRepeatTheSameStages()
    {
        using var host = new HeadlessHost(Dt);
        Make.With<Probe>("P");
        Assert.Equal(["P.Awake", "P.OnEnable"], Journal.All);
        Journal.Clear();

        host.StepFrames(3);

        Assert.Equal(["P.Start", "P.FixedUpdate", "P.Update", "P.LateUpdate"], Journal.InFrame(1));
        // Frames of 1/30 s hold one fixed step of 0.02 s at first and leave 0.0133 s over; with
        // that rest the second frame has room for two.
        Assert.Equal(["P.FixedUpdate", "P.FixedUpdate", "P.Update", "P.LateUpdate"], Journal.InFrame(2));
        Assert.Equal(["P.FixedUpdate", "P.FixedUpdate", "P.Update", "P.LateUpdate"], Journal.InFrame(3));
        Assert.Equal(1, Journal.Count("P.Start"));
    }

    [Fact]
    public void EarlyUpdateHooksRunAfterTheTimeAdvanceAndBeforeStart()
    {
        using var host = new HeadlessHost(Dt);
        Make.With<Probe>("P");
        host.World.EarlyUpdate += () => Journal.Add($"early@{Time.frameCount}");
        Journal.Clear();

        host.Step();

        // The counter already reads 1, so the hook runs after the time advance.
        Assert.Equal(["early@1", "P.Start"], Journal.All.Take(2));
    }

    [Theory]
    [InlineData(1.0 / 30.0, 0.02f, "1,2,2,1,2,2")]
    [InlineData(1.0 / 60.0, 0.02f, "0,1,1,1,1,1")]
    [InlineData(0.05, 0.02f, "2,3,2,3")]
    [InlineData(0.02, 0.02f, "1,1,1,1,1")]
    [InlineData(0.01, 0.02f, "0,1,0,1")]
    public void FixedUpdateRunsOncePerFixedStepOfAccumulatedTime(double frameTime, float fixedStep, string perFrame)
    {
        using var host = new HeadlessHost(frameTime);
        Time.fixedDeltaTime = fixedStep;
        var c = Make.With<FixedCounter>("F");
        var seen = new List<int>();

        // The expected text also sets how many frames are run, one per number.
        foreach (var _ in perFrame.Split(','))
        {
            int before = c.Steps;
            host.Step();
            seen.Add(c.Steps - before);
        }

        // For frames of 0.05 s and steps of 0.02 s, the first frame runs 2 steps and keeps 0.01 s;
        // the next has 0.06 s and runs 3, which gives "2,3,2,3".
        Assert.Equal(perFrame, string.Join(",", seen));
        // The delta seen inside FixedUpdate is the fixed step, while Update sees the frame time.
        Assert.All(c.DeltaInFixed, d => Assert.Equal(fixedStep, d));
        Assert.All(c.DeltaInUpdate, d => Assert.Equal((float)frameTime, d, 6));
        Assert.True(c.FlagInFixed);
        Assert.False(c.FlagInUpdate);
        // Fixed time grows by whole steps only: the first row runs ten steps of 0.02 s and ends at
        // 0.2.
        Assert.Equal(c.Steps * fixedStep, Time.fixedTime, 4);
    }
}
