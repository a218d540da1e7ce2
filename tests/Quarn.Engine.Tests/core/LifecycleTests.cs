/*
 * Pins down when a behaviour's callbacks run: on adding, activating, enabling, destroying and
 * throwing. Each test builds objects in a HeadlessHost, advances it with Step or StepFrames, and
 * compares the Journal entries that Probe writes, as a whole list, by frame or by count. Frames
 * count from 1, and one step at Dt runs FixedUpdate twice before Update and LateUpdate.
 * Journal.Clear only drops entries and does not restart the frame count, so a test that steps once
 * before its action looks for the effects in frame 2.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Tests;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void AwakeAndOnEnableRunInsideAddComponentOnAnActiveObject()
    {
        using var host = new HeadlessHost(Dt);
        var go = Make.Object("P");

        go.AddComponent<Probe>();
        Assert.Equal(["P.Awake", "P.OnEnable"], Journal.All);
    }

    [Fact]
    public void AwakeWaitsForTheFirstActivationAndRunsOnlyOnce()
    {
        using var host = new HeadlessHost(Dt);
        var parent = Make.Object("Parent");
        // Covers both ways to be asleep: Child's own flag stays on while its parent is off,
        // whereas Own is switched off itself.
        parent.SetActive(false);
        var own = Make.Object("Own");
        own.SetActive(false);
        own.AddComponent<Probe>();
        Make.Object("Child", parent.transform).AddComponent<Probe>();
        host.Step();
        Assert.Empty(Journal.All);

        own.SetActive(true);
        parent.SetActive(true);
        // Activation delivers the callbacks at once, without a step, in the order of the two
        // SetActive calls.
        Assert.Equal(["Own.Awake", "Own.OnEnable", "Child.Awake", "Child.OnEnable"], Journal.All);

        Journal.Clear();
        own.SetActive(false);
        parent.SetActive(false);
        // From the second activation on, only OnEnable runs, since Awake has been used up.
        own.SetActive(true);
        parent.SetActive(true);
        Assert.Equal(["Own.OnDisable", "Child.OnDisable", "Own.OnEnable", "Child.OnEnable"], Journal.All);
    }

    [Fact]
    public void EnabledTogglesOnEnableAndOnDisableAndGatesUpdate()
    {
        using var host = new HeadlessHost(Dt);
        var p = Make.With<Probe>("P");
        // Gets Awake, OnEnable and Start out of the way, so the lists below hold only what the
        // toggling causes.
        host.Step();
        Journal.Clear();

        p.enabled = false;
        // Assigning the value it already has must not call OnDisable again; the repeated true
        // further down checks the same for OnEnable.
        p.enabled = false;
        Assert.Equal(["P.OnDisable"], Journal.All);
        Assert.False(p.isActiveAndEnabled);
        host.Step();
        Assert.Equal(["P.OnDisable"], Journal.All);

        p.enabled = true;
        p.enabled = true;
        Assert.True(p.isActiveAndEnabled);
        host.Step();
        // The Journal was not cleared, so the earlier OnDisable still leads the list. There is no
        // Start, because that already ran in the first step.
        Assert.Equal(["P.OnDisable", "P.OnEnable", "P.FixedUpdate", "P.FixedUpdate", "P.Update", "P.LateUpdate"], Journal.All);
    }

    [Fact]
    public void ABehaviourDisabledBeforeItsFirstFrameStartsOnlyOnceEnabled()
    {
        using var host = new HeadlessHost(Dt);
        var p = Make.With<Probe>("P");
        p.enabled = false;
        host.StepFrames(2);
        Assert.Equal(0, Journal.Count("P.Start"));

        p.enabled = true;
        host.Step();
        // Frames 1 and 2 pass while it is disabled, so Start falls in frame 3, the first frame it
        // is enabled for.
        Assert.Equal([3], Journal.FramesOf("P.Start"));
        p.enabled = false;
        p.enabled = true;
        host.Step();
        Assert.Equal(1, Journal.Count("P.Start"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void ActiveInHierarchyNeedsEveryAncestorActive(bool rootActive, bool middleActive, bool expected)
    {
        using var host = new HeadlessHost(Dt);
        var root = Make.Object("Root");
        var middle = Make.Object("Middle", root.transform);
        var leaf = Make.With<Probe>("Leaf", middle.transform);
        // Leaf is created under active parents and so is already enabled; the flags are changed
        // only afterwards.
        root.SetActive(rootActive);
        middle.SetActive(middleActive);

        Assert.Equal(expected, leaf.gameObject.activeInHierarchy);
        Assert.True(leaf.gameObject.activeSelf);
        Assert.Equal(expected, leaf.isActiveAndEnabled);
        // With both ancestors off there is still one OnDisable: switching the root off delivers
        // it, and switching the middle off then changes nothing for Leaf.
        Assert.Equal(expected ? 0 : 1, Journal.Count("Leaf.OnDisable"));
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameThenDisablesAndDestroysOnceWithChildren()
    {
        using var host = new HeadlessHost(Dt);
        var killer = Make.With<Probe>("Killer");
        var victim = Make.With<Probe>("Victim");
        var child = Make.With<Probe>("Child", victim.transform);
        host.Step();
        Journal.Clear();
        bool usableAfterDestroy = false;
        killer.OnUpdateDo = _ =>
        {
            EngineObject.Destroy(victim.gameObject);
            // The repeated request must not lead to a second round of callbacks at the end of the
            // frame.
            EngineObject.Destroy(victim.gameObject);
            // Between request and teardown the object is no longer alive but not yet destroyed,
            // and its components and children can still be reached.
            usableAfterDestroy = victim.gameObject.IsDestroyRequested && !victim.gameObject.IsAlive
                && !victim.gameObject.IsDestroyed && victim.GetComponent<Probe>() == victim
                && victim.transform.childCount == 1;
            // Removes the hook from inside its own call, so the request is made in frame 2 only.
            killer.OnUpdateDo = null;
        };

        host.Step();

        Assert.True(usableAfterDestroy);
        var frame = Journal.InFrame(2);
        Assert.Contains("Victim.Update", frame);
        Assert.Contains("Victim.LateUpdate", frame);
        // Teardown goes depth first: the child is disabled and destroyed completely before its
        // parent gets OnDisable.
        Assert.Equal(["Child.OnDisable", "Child.OnDestroy", "Victim.OnDisable", "Victim.OnDestroy"],
            frame.Where(l => l.EndsWith("OnDisable") || l.EndsWith("OnDestroy")));
        Assert.True(victim.gameObject.IsDestroyed);
        Assert.True(child.gameObject.IsDestroyed);
        Assert.False(victim.Alive());
        Assert.DoesNotContain(victim.gameObject, host.World.RootObjects);

        Journal.Clear();
        host.Step();
        Assert.Equal(["Killer.FixedUpdate", "Killer.FixedUpdate", "Killer.Update", "Killer.LateUpdate"], Journal.All);
    }

    [Fact]
    public void ABehaviourDestroyedByAnEarlierOneStillFinishesTheFrameAndIsGoneAfter()
    {
        using var host = new HeadlessHost(Dt);
        var first = Make.With<Probe>("First");
        var second = Make.With<Probe>("Second");
        host.Step();
        // The hook stays in place, so Destroy is called again in frame 3 on a component that is
        // already gone. That must neither throw nor log another OnDestroy.
        first.OnUpdateDo = _ => EngineObject.Destroy(second);
        Journal.Clear();

        host.StepFrames(2);

        Assert.Equal([2], Journal.FramesOf("Second.Update"));
        Assert.Equal([2], Journal.FramesOf("Second.OnDestroy"));
        Assert.True(second.IsDestroyed);
        // Destroying a component removes it from its object but leaves the object itself standing.
        Assert.Null(second.gameObject.GetComponent<Probe>());
        Assert.False(second.gameObject.IsDestroyed);
        Assert.Equal(2, Journal.Count("First.Update"));
    }

    [Fact]
    public void DestroyingAnInactiveObjectThatNeverWokeCallsNoOnDestroy()
    {
        using var host = new HeadlessHost(Dt);
        var go = Make.Object("Sleeper");
        go.SetActive(false);
        go.AddComponent<Probe>();

        EngineObject.Destroy(go);
        host.Step();

        Assert.True(go.IsDestroyed);
        // OnDestroy is paired with Awake: a component that never woke is removed without any
        // callback.
        Assert.Empty(Journal.All);
    }

    [Fact]
    public void AComponentAddedDuringUpdateWakesAtOnceAndStartsNextFrame()
    {
        using var host = new HeadlessHost(Dt);
        var adder = Make.With<Probe>("Adder");
        var target = Make.Object("Late");
        host.Step();
        adder.OnUpdateDo = _ => { target.AddComponent<Probe>(); adder.OnUpdateDo = null; };
        Journal.Clear();

        host.StepFrames(2);

        // Late misses the rest of frame 2, even LateUpdate, although it was added during Update
        // and is already enabled.
        Assert.Equal(["Late.Awake", "Late.OnEnable"], Journal.InFrame(2).Where(l => l.StartsWith("Late.")));
        Assert.Equal(["Late.Start", "Late.FixedUpdate", "Late.FixedUpdate", "Late.Update", "Late.LateUpdate"],
            Journal.InFrame(3).Where(l => l.StartsWith("Late.")));
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void AnExceptionInACallbackIsLoggedAndOtherBehavioursKeepRunning(string callback)
    {
        using var host = new HeadlessHost(Dt);
        using var log = new CaptureLogSink();
        // Has to be set before the objects are made, because Awake and OnEnable run inside
        // Make.With. The pair names the object and the callback that is to throw.
        Probe.Fault = ("Faulty", callback);
        Make.With<Probe>("Faulty");
        Make.With<Probe>("Healthy");

        host.StepFrames(2);

        Assert.True(log.Has(LogLevel.Exception, $"boom in {callback} of Faulty"));
        // Healthy is made after Faulty, so its complete start shows that the earlier exception
        // held up neither its creation nor its first frame.
        Assert.Equal(["Healthy.Awake", "Healthy.OnEnable", "Healthy.Start"], Journal.All.Where(l => l.StartsWith("Healthy.")).Take(3));
        Assert.Equal([1, 2], Journal.FramesOf("Healthy.FixedUpdate").Distinct());
        Assert.Equal([1, 2], Journal.FramesOf("Healthy.Update"));
        Assert.Equal([1, 2], Journal.FramesOf("Healthy.LateUpdate"));
        // One bad frame must not silence the faulty behaviour for good either.
        Assert.Equal([1, 2], Journal.FramesOf("Faulty.Update"));
    }

    [Fact]
    public void AnExceptionInOnDisableOrOnDestroyDoesNotStopTheTearDown()
    {
        using var host = new HeadlessHost(Dt);
        using var log = new CaptureLogSink();
        var root = Make.With<Probe>("Root");
        Make.With<Probe>("Kid", root.transform);
        host.Step();
        // A null name matches every Probe, so both Kid and Root throw here.
        Probe.Fault = (null, "OnDestroy");
        Journal.Clear();

        EngineObject.Destroy(root.gameObject);
        host.Step();

        Assert.Equal(["Kid.OnDisable", "Kid.OnDestroy", "Root.OnDisable", "Root.OnDestroy"],
            Journal.All.Where(l => l.EndsWith("OnDisable") || l.EndsWith("OnDestroy")));
        Assert.True(root.gameObject.IsDestroyed);
        // One entry for each object: Kid's exception is logged, and Root is still torn down and
        // logs its own.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Exception));
    }
}
