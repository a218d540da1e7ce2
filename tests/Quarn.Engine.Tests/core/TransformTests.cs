/*
 * Checks Transform's placement maths and its hierarchy rules. The placement tests mostly start
 * from Chain, whose offset, quarter turn and scale of 2 make a wrong order of composition visible,
 * and compare results within a tolerance through Approx. The hierarchy tests cover parents,
 * sibling order, path lookup and the root list, which takes in an object as soon as it has no
 * parent. Reparenting also changes whether an object is active in the hierarchy, so two tests
 * follow the wake and enable callbacks in the Journal.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>Parent at (10,0,0) turned 90 degrees right and scaled 2; child one unit ahead of it, locally.</summary>
    private static (Transform Parent, Transform Child) Chain()
    {
        // Needs an open HeadlessHost, so each test creates one before calling this.
        var parent = Make.Object("Parent").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localRotation = MathUtil.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = Make.Object("Child", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void WorldPlacementComposesThroughTheParentChain()
    {
        using var host = new HeadlessHost(Dt);
        var (parent, child) = Chain();
        var grandchild = Make.Object("Grandchild", child).transform;
        grandchild.localPosition = new Vector3(0, 1, 0);
        grandchild.localRotation = MathUtil.Euler(90, 0, 0);
        grandchild.localScale = new Vector3(1, 3, 1);

        // A child's local position is scaled, then turned, then moved by its parent: (0,0,1)
        // becomes (0,0,2), then (2,0,0), then (12,0,0).
        Approx.Equal(new Vector3(12, 0, 0), child.position);
        Approx.Equal(new Vector3(12, 2, 0), grandchild.position);
        // The child's yaw is applied after the grandchild's own pitch, which is the same order
        // Euler(90,90,0) uses.
        Approx.SameRotation(MathUtil.Euler(90, 90, 0), grandchild.rotation);
        Approx.Equal(new Vector3(2, 6, 2), grandchild.lossyScale);
        Approx.Equal(Vector3.UnitX, child.forward);
        Approx.Equal(-Vector3.UnitY, grandchild.forward);
        Approx.Equal(new Vector3(12, 2, 0), parent.TransformPoint(new Vector3(0, 1, 1)));
        Approx.Equal(new Vector3(0, 1, 1), parent.InverseTransformPoint(new Vector3(12, 2, 0)));
        // Directions are only turned, not scaled: the result has length 1, where dividing by the
        // parent's scale would give 0.5.
        Approx.Equal(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void WorldValuesFollowChangesAnywhereAboveAfterBeingRead()
    {
        using var host = new HeadlessHost(Dt);
        var root = Make.Object("Root").transform;
        var (parent, child) = Chain();
        parent.SetParent(root, false);
        var grandchild = Make.Object("Grandchild", child).transform;
        // Reading once before the changes matters: a world value remembered from this read and not
        // renewed would fail the checks below.
        Approx.Equal(new Vector3(12, 0, 0), grandchild.position);

        root.localPosition = new Vector3(0, 5, 0);
        Approx.Equal(new Vector3(12, 5, 0), grandchild.position);
        parent.localScale = Vector3.One;
        // At scale 1 the child is only one unit ahead of its parent, so x drops from 12 to 11.
        Approx.Equal(new Vector3(11, 5, 0), grandchild.position);
        child.localPosition = Vector3.Zero;
        Approx.Equal(new Vector3(10, 5, 0), grandchild.position);
        root.localRotation = MathUtil.Euler(0, 0, 90);
        // The roll turns right into up, so the parent's offset (10,0,0) becomes (0,10,0), on top
        // of the root's own height of 5.
        Approx.Equal(new Vector3(0, 15, 0), grandchild.position);
    }

    [Fact]
    public void SettingWorldValuesOnAChildSolvesItsLocalValues()
    {
        using var host = new HeadlessHost(Dt);
        var (_, child) = Chain();

        child.position = new Vector3(10, 0, -4);
        child.rotation = Quaternion.Identity;

        // The offset from the parent is (0,0,-4). Undoing the quarter turn gives (4,0,0), and
        // dividing by scale 2 gives (2,0,0).
        Approx.Equal(new Vector3(2, 0, 0), child.localPosition);
        Approx.SameRotation(MathUtil.Euler(0, -90, 0), child.localRotation);
        Approx.Equal(new Vector3(10, 0, -4), child.position);
        Approx.SameRotation(Quaternion.Identity, child.rotation);
        // Euler angles are reported from 0 up to 360, so a turn of -90 reads as 270.
        Approx.Equal(new Vector3(0, 270, 0), child.localEulerAngles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPlacementAsAsked(bool worldPositionStays)
    {
        using var host = new HeadlessHost(Dt);
        var (parent, _) = Chain();
        var mover = Make.Object("Mover").transform;
        mover.localPosition = new Vector3(1, 2, 3);
        mover.localRotation = MathUtil.Euler(0, 45, 0);
        mover.localScale = new Vector3(4, 4, 4);

        mover.SetParent(parent, worldPositionStays);

        Assert.Same(parent, mover.parent);
        if (worldPositionStays)
        {
            Approx.Equal(new Vector3(1, 2, 3), mover.position);
            Approx.SameRotation(MathUtil.Euler(0, 45, 0), mover.rotation);
            Approx.Equal(new Vector3(4, 4, 4), mover.lossyScale);
            // A world scale of 4 under a parent scale of 2 leaves 2 as the local scale.
            Approx.Equal(new Vector3(2, 2, 2), mover.localScale);
        }
        else
        {
            Approx.Equal(new Vector3(1, 2, 3), mover.localPosition);
            Approx.SameRotation(MathUtil.Euler(0, 45, 0), mover.localRotation);
            Approx.Equal(new Vector3(4, 4, 4), mover.localScale);
            // Local (1,2,3) doubles to (2,4,6), turns to (6,4,-2), and moves by 10 along X to
            // (16,4,-2).
            Approx.Equal(new Vector3(16, 4, -2), mover.position);
        }

        mover.SetParent(null, true);
        Assert.Null(mover.parent);
        Assert.Contains(mover.gameObject, host.World.RootObjects);
        // Without a parent, local and world values are the same, so the position checked above
        // must now be the local one.
        Approx.Equal(worldPositionStays ? new Vector3(1, 2, 3) : new Vector3(16, 4, -2), mover.localPosition);
    }

    [Fact]
    public void ReparentingMovesObjectsBetweenTheRootListAndTheirParentsChildren()
    {
        using var host = new HeadlessHost(Dt);
        var a = Make.Object("A").transform;
        var b = Make.Object("B").transform;
        Assert.Equal([a.gameObject, b.gameObject], host.World.RootObjects);

        b.parent = a;

        Assert.Equal([a.gameObject], host.World.RootObjects);
        Assert.Same(b, a.GetChild(0));
        Assert.Same(a, b.root);
        Assert.True(b.IsChildOf(a));
        Assert.False(a.IsChildOf(b));
        // The detached child goes back to the root list, behind A, which never left it.
        a.DetachChildren();
        Assert.Equal(0, a.childCount);
        Assert.Equal([a.gameObject, b.gameObject], host.World.RootObjects);
    }

    [Fact]
    public void FindFollowsAPathOfChildNames()
    {
        using var host = new HeadlessHost(Dt);
        var a = Make.Object("a").transform;
        var b = Make.Object("b", a).transform;
        var c = Make.Object("c", b).transform;
        // A second c directly under a. Find("c") must return this one, because a plain name is
        // matched against direct children only and not searched for deeper down.
        Make.Object("c", a);

        Assert.Same(c, a.Find("b/c"));
        Assert.Same(b, a.Find("b"));
        Assert.Null(a.Find("b/x"));
        Assert.Null(a.Find("x/c"));
        Assert.NotSame(c, a.Find("c"));
        Assert.Null(b.Find("a"));
    }

    [Fact]
    public void ParentingUnderItselfOrItsOwnDescendantThrowsAndChangesNothing()
    {
        using var host = new HeadlessHost(Dt);
        var a = Make.Object("a").transform;
        var b = Make.Object("b", a).transform;
        var c = Make.Object("c", b).transform;

        // Accepting this would close the loop a, b, c, a, which has no root. The refusal must come
        // before anything is changed, as the checks below confirm.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a, false));

        Assert.Null(a.parent);
        Assert.Same(b, c.parent);
        Assert.Equal([a.gameObject], host.World.RootObjects);
    }

    [Fact]
    public void SiblingIndexOrdersChildren()
    {
        using var host = new HeadlessHost(Dt);
        var p = Make.Object("p").transform;
        // ToArray creates the objects once; a lazy query would create new children each time it
        // was enumerated. The array keeps creation order, so kids[n] stays kn however the siblings
        // move.
        var kids = Enumerable.Range(0, 4).Select(i => Make.Object($"k{i}", p).transform).ToArray();
        string Order() => string.Join(",", p.GetChildren().Select(t => t.name));

        Assert.Equal(2, kids[2].GetSiblingIndex());
        kids[3].SetSiblingIndex(1);
        Assert.Equal("k0,k3,k1,k2", Order());
        kids[0].SetAsLastSibling();
        Assert.Equal("k3,k1,k2,k0", Order());
        kids[2].SetAsFirstSibling();
        Assert.Equal("k2,k3,k1,k0", Order());
        // An index past the end is clamped, so k1 lands last, at index 3.
        kids[1].SetSiblingIndex(99);
        Assert.Equal("k2,k3,k0,k1", Order());
        Assert.Equal(3, kids[1].GetSiblingIndex());
    }

    [Fact]
    public void SiblingIndexOrdersRootObjectsToo()
    {
        using var host = new HeadlessHost(Dt);
        var roots = Enumerable.Range(0, 3).Select(i => Make.Object($"r{i}").transform).ToArray();

        // Root objects have no parent to hold their order, so the sibling index works on the
        // World's root list instead.
        roots[2].SetAsFirstSibling();

        Assert.Equal(0, roots[2].GetSiblingIndex());
        Assert.Equal(["r2", "r0", "r1"], host.World.RootObjects.Select(g => g.name));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndBackUnderAnActiveOneEnables()
    {
        using var host = new HeadlessHost(Dt);
        var hidden = Make.Object("Hidden");
        hidden.SetActive(false);
        var shown = Make.Object("Shown");
        var p = Make.With<Probe>("P");
        // Drops the Awake and OnEnable from creation. P has already woken, so the moves below may
        // only disable and enable it.
        Journal.Clear();

        p.transform.SetParent(hidden.transform);
        Assert.False(p.gameObject.activeInHierarchy);
        Assert.Equal(["P.OnDisable"], Journal.All);

        p.transform.SetParent(shown.transform);
        Assert.True(p.gameObject.activeInHierarchy);
        Assert.Equal(["P.OnDisable", "P.OnEnable"], Journal.All);
    }

    [Fact]
    public void AnObjectBuiltUnderAnInactiveParentWakesWhenMovedUnderAnActiveOne()
    {
        using var host = new HeadlessHost(Dt);
        var hidden = Make.Object("Hidden");
        hidden.SetActive(false);
        var p = Make.With<Probe>("P", hidden.transform);
        Assert.Empty(Journal.All);

        // A null parent makes P a root, and nothing above it is inactive any more, so the Awake
        // held back until now runs.
        p.transform.SetParent(null);
        host.Step();

        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start"], Journal.All.Take(3));
    }

    [Fact]
    public void RotateTurnsAboutLocalOrWorldAxes()
    {
        using var host = new HeadlessHost(Dt);
        var self = Make.Object("Self").transform;
        var world = Make.Object("World").transform;
        // Both begin facing world X, so the same 90 degree pitch ends differently depending on
        // whose X axis it turns about.
        self.rotation = world.rotation = MathUtil.Euler(0, 90, 0);

        self.Rotate(new Vector3(90, 0, 0));
        world.Rotate(new Vector3(90, 0, 0), relativeToSelf: false);

        // Pitching about its own X axis tips the nose straight down. For the other, world X is the
        // direction it already faces, so its forward stays and only its up swings, from Y to Z.
        Approx.Equal(-Vector3.UnitY, self.forward);
        Approx.Equal(Vector3.UnitX, world.forward);
        Approx.Equal(Vector3.UnitX, self.up);
        Approx.Equal(Vector3.UnitZ, world.up);
    }

    [Fact]
    public void LookAtFacesThePointEvenStraightBelow()
    {
        using var host = new HeadlessHost(Dt);
        var eye = Make.Object("Eye").transform;
        eye.position = new Vector3(0, 10, 0);

        eye.LookAt(new Vector3(5, 10, 5));
        Approx.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), eye.forward);
        // The direction is now parallel to the default up, which alone cannot fix a frame; forward
        // must still come out exactly down.
        eye.LookAt(Vector3.Zero);
        Approx.Equal(-Vector3.UnitY, eye.forward);
        Approx.Equal(new Vector3(0, 10, 0), eye.position);
    }

    [Fact]
    public void TranslateMovesAlongOwnOrWorldAxes()
    {
        using var host = new HeadlessHost(Dt);
        var t = Make.Object("T").transform;
        t.rotation = MathUtil.Euler(0, 90, 0);

        // After the quarter turn its own Z axis points along world X, so this step moves it to
        // (1,0,0). The next one goes along world Z and adds to it, giving (1,0,1).
        t.Translate(Vector3.UnitZ);
        Approx.Equal(Vector3.UnitX, t.position);
        t.Translate(Vector3.UnitZ, relativeToSelf: false);
        Approx.Equal(new Vector3(1, 0, 1), t.position);
    }
}
