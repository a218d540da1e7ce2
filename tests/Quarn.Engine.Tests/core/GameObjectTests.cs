/*
 * Checks lookups on GameObject by name, path and component, and what happens when a transform is
 * replaced by another kind. Most lookup tests start from the tree built by Rooms, where three
 * objects share the name Lamp, so the result depends on search order and on which branches are
 * active. Marker is an empty component to search for, and PanelTransform stands for a transform
 * kind. Destroy takes effect at the end of a frame, so tests that use it step the host before they
 * expect the object to be gone.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Engine.Tests;

public class GameObjectTests : EngineTest
{
    /// <summary>A transform kind of its own, as UI uses for rectangles.</summary>
    private sealed class PanelTransform : Transform { }

    private sealed class Marker : FrameBehaviour { }

    /// <summary>Hall / (Left / Lamp, Right(inactive) / Lamp), Yard / Lamp.</summary>
    private static (GameObject Hall, GameObject Left, GameObject Right, GameObject Yard) Rooms()
    {
        var hall = Make.Object("Hall");
        var left = Make.Object("Left", hall.transform);
        var right = Make.Object("Right", hall.transform);
        Make.Object("Lamp", left.transform);
        Make.Object("Lamp", right.transform);
        // Only Right itself is switched off; the Lamp below it is inactive merely through its
        // parent.
        right.SetActive(false);
        var yard = Make.Object("Yard");
        Make.Object("Lamp", yard.transform);
        return (hall, left, right, yard);
    }

    [Fact]
    public void FindLooksUpActiveObjectsByNameOrByPathFromARoot()
    {
        using var host = new HeadlessHost(Dt);
        var (hall, left, _, yard) = Rooms();

        // Three objects match, and the first active one in tree order wins, which is the Lamp
        // under Left.
        Assert.Same(left.transform.GetChild(0).gameObject, GameObject.Find("Lamp"));
        Assert.Same(left, GameObject.Find("Left"));
        Assert.Null(GameObject.Find("Right"));
        Assert.Same(left.transform.GetChild(0).gameObject, GameObject.Find("Hall/Left/Lamp"));
        Assert.Same(left.transform.GetChild(0).gameObject, GameObject.Find("/Hall/Left/Lamp"));
        // The path exists, but Right is inactive and hides what lies below it.
        Assert.Null(GameObject.Find("Hall/Right/Lamp"));
        Assert.Same(yard.transform.GetChild(0).gameObject, GameObject.Find("/Yard/Lamp"));
        Assert.Same(hall, GameObject.Find("/Hall"));
        // A leading slash ties the path to a root object, and Left is not one.
        Assert.Null(GameObject.Find("/Left/Lamp"));
        Assert.Null(GameObject.Find(""));

        left.SetActive(false);
        // With Left off as well, both lamps in Hall are hidden and the one in Yard is next.
        Assert.Same(yard.transform.GetChild(0).gameObject, GameObject.Find("Lamp"));
    }

    [Theory]
    [InlineData(false, "Yard")]
    [InlineData(true, "Right")]
    public void TheFirstComponentInTheSceneIsFoundDepthFirstWithInactiveObjectsOnlyWhenAsked(bool includeInactive, string holder)
    {
        using var host = new HeadlessHost(Dt);
        var (hall, _, right, yard) = Rooms();
        // Right is inactive and comes before Yard; its marker is also switched off, which does not hide it.
        right.transform.GetChild(0).gameObject.AddComponent<Marker>().enabled = false;
        yard.transform.GetChild(0).gameObject.AddComponent<Marker>();

        var found = GameObject.FirstInScene<Marker>(includeInactive);
        // Both markers sit on a Lamp, so the parent's name tells which of the two was found.
        Assert.Equal(holder, found!.transform.parent!.name);

        // A destroyed one is passed over; with none left there is nothing.
        EngineObject.DestroyImmediate(found);
        var next = GameObject.FirstInScene<Marker>(includeInactive);
        // With inactive objects included, Right's marker was destroyed and Yard's remains. Without
        // them, Yard's was destroyed and the one left under Right is not considered, so the result
        // is null.
        Assert.Equal(includeInactive ? "Yard" : null, next?.transform.parent!.name);
        Assert.Null(GameObject.FirstInScene<PanelTransform>(true));
        // Every object has a transform, so the first root, Hall, is the answer.
        Assert.Same(hall.transform, GameObject.FirstInScene<Transform>());
    }

    [Fact]
    public void FindSkipsObjectsOnceTheyAreDestroyed()
    {
        using var host = new HeadlessHost(Dt);
        var (_, left, _, yard) = Rooms();

        EngineObject.Destroy(left);
        host.Step();

        // Left's Lamp went together with its parent, so the name now leads to Yard.
        Assert.Same(yard.transform.GetChild(0).gameObject, GameObject.Find("Lamp"));
        Assert.Null(GameObject.Find("Hall/Left"));
    }

    [Fact]
    public void GetComponentInChildrenSearchesSelfThenDescendantsSkippingInactiveUnlessAsked()
    {
        using var host = new HeadlessHost(Dt);
        var (hall, left, right, _) = Rooms();
        var inRight = right.transform.GetChild(0).gameObject.AddComponent<Marker>();

        // The only marker so far is under the inactive Right.
        Assert.Null(hall.GetComponentInChildren<Marker>());
        Assert.Same(inRight, hall.GetComponentInChildren<Marker>(includeInactive: true));
        var inLeft = left.transform.GetChild(0).gameObject.AddComponent<Marker>();
        // Left comes before Right among the children, so the marker added later is found first.
        Assert.Same(inLeft, hall.GetComponentInChildren<Marker>(includeInactive: true));
        var own = hall.AddComponent<Marker>();
        Assert.Same(own, hall.GetComponentInChildren<Marker>());
        Assert.Equal([own, inLeft], hall.GetComponentsInChildren<Marker>());
        Assert.Equal([own, inLeft, inRight], hall.GetComponentsInChildren<Marker>(includeInactive: true));
        // Starting at an inactive object finds nothing by default, not even in its own subtree.
        Assert.Null(right.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void GetComponentInParentSearchesSelfThenAncestors()
    {
        using var host = new HeadlessHost(Dt);
        var (hall, left, _, _) = Rooms();
        var lamp = left.transform.GetChild(0).gameObject;
        // Markers are added from the farthest ancestor inwards, so each addition must change the
        // answer if the nearest one wins.
        var atHall = hall.AddComponent<Marker>();

        Assert.Same(atHall, lamp.GetComponentInParent<Marker>());
        var atLeft = left.AddComponent<Marker>();
        Assert.Same(atLeft, lamp.GetComponentInParent<Marker>());
        var atLamp = lamp.AddComponent<Marker>();
        Assert.Same(atLamp, lamp.GetComponentInParent<Marker>());
        Assert.Null(hall.GetComponentInParent<Probe>());
    }

    [Fact]
    public void AComponentIsStillFoundUntilItsDestructionAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost(Dt);
        var go = Make.Object("Go");
        var m = go.AddComponent<Marker>();

        EngineObject.Destroy(m);
        // Destroy only marks the component here; it can be used and found until the frame ends.
        Assert.Same(m, go.GetComponent<Marker>());
        host.Step();

        Assert.Null(go.GetComponent<Marker>());
        Assert.Empty(go.GetComponents<Marker>());
        Assert.False(go.TryGetComponent<Marker>(out _));
    }

    [Fact]
    public void AddingATransformKindReplacesTheTransformKeepingPlacementAndHierarchy()
    {
        using var host = new HeadlessHost(Dt);
        var parent = Make.Object("Parent").transform;
        Make.Object("Before", parent);
        var go = Make.Object("Panel", parent);
        Make.Object("After", parent);
        var kid = Make.Object("Kid", go.transform).transform;
        // Position, rotation and scale all differ from their defaults, so a value lost in the
        // replacement would show in the checks below.
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localRotation = MathUtil.Euler(0, 90, 0);
        go.transform.localScale = new Vector3(2, 2, 2);
        kid.localPosition = new Vector3(0, 0, 1);
        var old = go.transform;
        // Taken before the swap as a value to compare with: the kid's offset (0,0,1) is doubled
        // and turned to (2,0,0), then moved by (1,2,3) to (3,2,3).
        var oldKidPosition = kid.position;

        var panel = go.AddComponent<PanelTransform>();

        Assert.Same(panel, go.transform);
        Assert.Same(panel, go.GetComponent<Transform>());
        Assert.Same(panel, kid.parent);
        Assert.Same(parent, panel.parent);
        // The new transform takes the old one's place between its siblings rather than going to
        // the end.
        Assert.Equal(1, panel.GetSiblingIndex());
        Assert.Equal(["Before", "Panel", "After"], parent.GetChildren().Select(t => t.name));
        Approx.Equal(new Vector3(1, 2, 3), panel.localPosition);
        Approx.Equal(new Vector3(2, 2, 2), panel.localScale);
        Approx.Equal(oldKidPosition, kid.position);
        // The old transform is destroyed at once, without a frame step, so references kept to it
        // are no longer usable.
        Assert.True(old.IsDestroyed);
        Assert.Same(panel, go.AddComponent<PanelTransform>());
        // Asking for the base kind returns the panel, since it already is a Transform; the object
        // keeps a single transform throughout.
        Assert.Same(panel, go.AddComponent<Transform>());
        Assert.Single(go.GetComponents<Transform>());

        panel.localPosition = Vector3.Zero;
        // With the panel at the origin only the rotated and scaled offset remains, which proves
        // that the kid follows the new transform and that the rotation survived.
        Approx.Equal(new Vector3(2, 0, 0), kid.position);
    }

    [Fact]
    public void ARootObjectCanSwitchItsTransformKindToo()
    {
        using var host = new HeadlessHost(Dt);
        var go = Make.Object("Root");

        var panel = go.AddComponent<PanelTransform>();

        Assert.Null(panel.parent);
        // The object is listed as a root exactly once after the swap.
        Assert.Equal([go], host.World.RootObjects);
        Assert.Same(go, panel.gameObject);
    }

    [Fact]
    public void TheConstructorWithComponentTypesAddsThem()
    {
        using var host = new HeadlessHost(Dt);

        var single = new GameObject("Single", typeof(Probe));
        var many = new GameObject("Many", typeof(Marker), typeof(Probe));
        var panel = new GameObject("Panel", typeof(PanelTransform));

        Assert.NotNull(single.GetComponent<Probe>());
        // IsType demands the exact type, so an object made without a transform kind has the plain
        // one.
        Assert.IsType<Transform>(single.transform);
        Assert.NotNull(many.GetComponent<Marker>());
        Assert.NotNull(many.GetComponent<Probe>());
        Assert.IsType<PanelTransform>(panel.transform);
        // Awake and OnEnable have run by the time the constructor returns, with no frame stepped;
        // only the two probes write entries.
        Assert.Equal(["Single.Awake", "Single.OnEnable", "Many.Awake", "Many.OnEnable"], Journal.All);
    }
}
