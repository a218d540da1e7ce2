/*
 * Checks scene loading through the host's World: builders are registered by name, LoadScene only
 * records the request, and the swap happens at the end of the next step. The swap destroys the old
 * roots, keeps the marked ones, then runs the builder. The tests combine object state,
 * World.RootObjects and the Journal's order to confirm this.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Tests;

public class SceneTests : EngineTest
{
    [Fact]
    public void LoadingASceneReplacesTheRootsAtTheEndOfTheFrameAndKeepsMarkedOnes()
    {
        using var host = new HeadlessHost(Dt);
        host.World.RegisterScene("Town", () => Make.With<Probe>("TownSquare"));
        var old = Make.With<Probe>("Old");
        var oldChild = Make.With<Probe>("OldChild", old.transform);
        var keeper = Make.With<Probe>("Keeper");
        var keeperChild = Make.With<Probe>("KeeperChild", keeper.transform);
        // The mark is set on a child, yet the whole tree under Keeper has to survive, so it must
        // count for the root.
        EngineObject.DontDestroyOnLoad(keeperChild);
        host.Step();
        bool aliveAfterRequest = false;
        keeper.OnUpdateDo = _ =>
        {
            Assert.True(host.World.LoadScene("Town"));
            // Read right after the request: the old scene must still be alive and findable for the
            // rest of the frame.
            aliveAfterRequest = old.Alive() && GameObject.Find("Old") == old.gameObject;
            keeper.OnUpdateDo = null;
        };
        Journal.Clear();

        host.Step();

        Assert.True(aliveAfterRequest);
        Assert.True(old.gameObject.IsDestroyed && oldChild.gameObject.IsDestroyed);
        Assert.True(keeper.Alive() && keeperChild.Alive());
        Assert.Equal("Town", host.World.SceneName);
        // Survivors keep their place ahead of the objects the builder adds.
        Assert.Equal(["Keeper", "TownSquare"], host.World.RootObjects.Select(g => g.name));
        var frame = Journal.InFrame(2);
        Assert.Contains("Old.LateUpdate", frame);
        Assert.True(Array.IndexOf(frame, "Old.OnDestroy") < Array.IndexOf(frame, "TownSquare.Awake"));
        Assert.DoesNotContain("Keeper.OnDestroy", frame);

        host.Step();
        // TownSquare was built at the end of frame 2, so it starts in frame 3. Keeper does not
        // start a second time.
        Assert.Equal(["TownSquare.Start"], Journal.InFrame(3).Where(l => l.EndsWith(".Start")));
    }

    [Fact]
    public void LoadingASceneAgainRebuildsIt()
    {
        using var host = new HeadlessHost(Dt);
        int builds = 0;
        host.World.RegisterScene("Arena", () => { builds++; Make.Object("Pit"); });

        host.World.LoadScene("Arena");
        host.Step();
        var first = GameObject.Find("Pit");
        // Asking for the scene that is already loaded is a full reload, not a no-op.
        host.World.LoadScene("Arena");
        host.Step();

        Assert.Equal(2, builds);
        Assert.True(first!.IsDestroyed);
        Assert.Single(host.World.RootObjects);
        Assert.NotSame(first, GameObject.Find("Pit"));
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithAnErrorAndNothingIsDestroyed()
    {
        using var host = new HeadlessHost(Dt);
        using var log = new CaptureLogSink();
        var stay = Make.Object("Stay");

        Assert.False(host.World.LoadScene("Nowhere"));
        host.Step();

        Assert.True(log.Has(LogLevel.Error, "Nowhere"));
        Assert.True(stay.Alive());
        // Main is the name before any load, and a refused request must leave it in place.
        Assert.Equal("Main", host.World.SceneName);
    }
}
