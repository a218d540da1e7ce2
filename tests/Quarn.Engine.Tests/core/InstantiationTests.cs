/*
 * Checks that instantiating an object tree gives an independent copy: same structure and settings,
 * new identities, and references redirected only when they point inside the copied tree. Most
 * cases open a HeadlessHost, let BuildPrefab make a small Enemy tree, call
 * Instantiation.Instantiate, and compare the copy with the originals kept in the Prefab record.
 * The wake-up cases read the shared Journal, which Probe components write to under their object's
 * name. An original and its copy therefore log identical lines, so those tests clear the Journal
 * once the original has made its own entries.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Engine.Tests;

public class InstantiationTests : EngineTest
{
    /// <summary>
    /// An asset is not part of any object tree, so a copy must go on sharing the same instance as
    /// its original.
    /// </summary>
    private sealed class Texture : AssetObject { }

    /// <summary>Holds references of every shape the copier has to redirect.</summary>
    private sealed class Holder : FrameBehaviour
    {
        public GameObject? Self;
        public Transform? Muzzle;
        public Holder? Peer;
        public GameObject? Outside;
        public Texture? Skin;
        public List<Transform> Waypoints = [];
        public Transform[] Bones = [];
        public List<int> Numbers = [];
        /// <summary>
        /// Owned is readonly and Peers has no setter, so ordinary code cannot assign a new list to
        /// either; their contents must still be redirected in the copy.
        /// </summary>
        public readonly List<GameObject> Owned = [];
        public List<Holder> Peers { get; } = [];
        public bool SawOwnObjectInAwake;

        /// <summary>
        /// In BuildPrefab, Awake runs inside AddComponent before Self is assigned, which is why
        /// null counts as good. In a copy, a Self that still pointed at the original's object would
        /// make this false.
        /// </summary>
        protected internal override void Awake() => SawOwnObjectInAwake = Self is null || Self == gameObject;
    }

    /// <summary>
    /// Keeps handles to the originals, so a test can compare the copy with them without searching
    /// the tree again.
    /// </summary>
    private sealed record Prefab(GameObject Root, Transform Body, Transform Muzzle, GameObject Hidden, Holder Holder, Holder BodyHolder, GameObject Outside, Texture Skin);

    /// <summary>Enemy(Holder) / Body(Holder, Probe) / Muzzle, and an inactive Hidden(Probe) under Enemy.</summary>
    private static Prefab BuildPrefab()
    {
        // World stays outside Enemy's tree. References to it must come through a copy unchanged,
        // which makes it the counterpart to Body and Muzzle.
        var outside = Make.Object("World");
        var skin = new Texture();
        var root = Make.Object("Enemy");
        root.layer = 8;
        root.tag = "Enemy";
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.transform.localRotation = MathUtil.Euler(0, 30, 0);
        root.transform.localScale = new Vector3(2, 2, 2);
        var body = Make.Object("Body", root.transform);
        // Differs from the root's layer 8, so a copier that spread the root's layer over the whole
        // tree would be caught.
        body.layer = 9;
        body.transform.localPosition = new Vector3(0, 1, 0);
        var muzzle = Make.Object("Muzzle", body.transform);
        muzzle.transform.localPosition = new Vector3(0, 0, 2);
        var hidden = Make.Object("Hidden", root.transform);
        // Deactivating before adding the Probe keeps the original from ever waking, so a later
        // Hidden.Awake can only come from a copy.
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();

        var holder = root.AddComponent<Holder>();
        var bodyHolder = body.AddComponent<Holder>();
        body.AddComponent<Probe>();
        holder.Self = root;
        holder.Muzzle = muzzle.transform;
        holder.Peer = bodyHolder;
        holder.Outside = outside;
        holder.Skin = skin;
        // Mixes two transforms from inside the tree with one from outside, so redirection has to
        // be decided element by element rather than once for the list.
        holder.Waypoints.AddRange([body.transform, muzzle.transform, outside.transform]);
        holder.Bones = [root.transform, muzzle.transform];
        holder.Numbers.AddRange([1, 2, 3]);
        holder.Owned.AddRange([body, outside]);
        holder.Peers.Add(bodyHolder);
        // Closes a cycle: each holder is the other's Peer. Whichever is copied first refers to one
        // that comes later, so references can only be settled once both copies exist.
        bodyHolder.Peer = holder;
        return new Prefab(root, body.transform, muzzle.transform, hidden, holder, bodyHolder, outside, skin);
    }

    [Fact]
    public void TheCopyRepeatsNamesLayersTagsActiveFlagsAndLocalPlacement()
    {
        using var host = new HeadlessHost(Dt);
        var p = BuildPrefab();

        var copy = Instantiation.Instantiate(p.Root);

        Assert.NotSame(p.Root, copy);
        Assert.Contains(copy, host.World.RootObjects);
        Assert.Equal("Enemy", copy.name);
        Assert.Equal(8, copy.layer);
        Assert.Equal("Enemy", copy.tag);
        Assert.Equal(["Body", "Hidden"], copy.transform.GetChildren().Select(t => t.name));
        var body = copy.transform.Find("Body")!;
        var hidden = copy.transform.Find("Hidden")!;
        Assert.NotSame(p.Body, body);
        Assert.Equal(9, body.gameObject.layer);
        Assert.False(hidden.gameObject.activeSelf);
        Assert.True(body.gameObject.activeSelf);
        // Equal world positions show that all three levels were copied. Muzzle lies at (0,1,2) in
        // Enemy's space, doubled to (0,2,4), turned 30 degrees to about (2,2,3.46), then moved by
        // (1,2,3) to about (3,4,6.46).
        Approx.Equal(p.Muzzle.position, copy.transform.Find("Body/Muzzle")!.position);
        Approx.Equal(new Vector3(2, 2, 2), copy.transform.localScale);
        Approx.SameRotation(p.Root.transform.localRotation, copy.transform.localRotation);
        // Compares the types in sequence, so a component that is missing, doubled or out of order
        // fails here.
        Assert.Equal(p.Body.gameObject.GetComponents<Component>().Select(c => c.GetType()), body.gameObject.GetComponents<Component>().Select(c => c.GetType()));
        Assert.NotEqual(p.Holder.InstanceId, copy.GetComponent<Holder>()!.InstanceId);
    }

    [Fact]
    public void ReferencesIntoTheCopiedTreePointAtTheCopiesAndOthersStay()
    {
        using var host = new HeadlessHost(Dt);
        var p = BuildPrefab();

        var copy = Instantiation.Instantiate(p.Root);

        var h = copy.GetComponent<Holder>()!;
        var body = copy.transform.Find("Body")!;
        var muzzle = body.Find("Muzzle")!;
        var bodyHolder = body.GetComponent<Holder>()!;
        Assert.Same(copy, h.Self);
        Assert.Same(muzzle, h.Muzzle);
        Assert.Same(bodyHolder, h.Peer);
        // The other half of the cycle: the nested holder must lead back to the copied root's
        // holder, not to the original's.
        Assert.Same(h, bodyHolder.Peer);
        Assert.Same(p.Outside, h.Outside);
        Assert.Same(p.Skin, h.Skin);
        Assert.Equal([body, muzzle, p.Outside.transform], h.Waypoints);
        Assert.Equal([copy.transform, muzzle], h.Bones);
        Assert.Equal([body.gameObject, p.Outside], h.Owned);
        Assert.Equal([bodyHolder], h.Peers);
        Assert.Equal([1, 2, 3], h.Numbers);
        // The original is left as it was.
        Assert.Same(p.Root, p.Holder.Self);
        Assert.Equal([p.Body, p.Muzzle, p.Outside.transform], p.Holder.Waypoints);
    }

    [Fact]
    public void CollectionsOfTheCopyAreItsOwn()
    {
        using var host = new HeadlessHost(Dt);
        var p = BuildPrefab();

        var h = Instantiation.Instantiate(p.Root).GetComponent<Holder>()!;
        // Every change is made through the copy. A list or array shared with the original would
        // show the damage in the counts and elements checked below.
        h.Waypoints.Clear();
        h.Bones[0] = null!;
        h.Numbers.Add(4);
        h.Owned.Clear();
        h.Peers.Clear();

        Assert.Equal(3, p.Holder.Waypoints.Count);
        Assert.Same(p.Root.transform, p.Holder.Bones[0]);
        Assert.Equal([1, 2, 3], p.Holder.Numbers);
        Assert.Equal(2, p.Holder.Owned.Count);
        Assert.Single(p.Holder.Peers);
    }

    [Fact]
    public void CopiesWakeWithTheirReferencesInPlaceAndStartNextFrame()
    {
        using var host = new HeadlessHost(Dt);
        var p = BuildPrefab();
        // Lets the original run its Start now, so that after the Clear a Body.Start can only be
        // the copy's.
        host.Step();
        Journal.Clear();

        var copy = Instantiation.Instantiate(p.Root);
        // Only Body is logged: Holder writes nothing to the Journal, and Hidden is copied
        // inactive, so its Probe sleeps on. Both calls have happened by the time Instantiate
        // returns.
        Assert.Equal(["Body.Awake", "Body.OnEnable"], Journal.All);
        Assert.True(copy.GetComponent<Holder>()!.SawOwnObjectInAwake);
        host.Step();

        Assert.Equal(1, Journal.Count("Body.Start"));
        // Original and copy are both named Body and each updates once in this frame, hence two
        // updates but a single Start.
        Assert.Equal(2, Journal.Count("Body.Update"));
        Assert.DoesNotContain("Hidden.Awake", Journal.All);
        copy.transform.Find("Hidden")!.gameObject.SetActive(true);
        Assert.Equal(1, Journal.Count("Hidden.Awake"));
    }

    [Fact]
    public void ADisabledComponentIsCopiedDisabled()
    {
        using var host = new HeadlessHost(Dt);
        var original = Make.With<Probe>("P");
        original.enabled = false;
        Journal.Clear();

        var copy = Instantiation.Instantiate(original);
        host.Step();

        Assert.False(copy.enabled);
        // A disabled component on an active object still gets Awake, but no OnEnable, Start or
        // Update. The original is disabled too, so it adds nothing to the Journal during the step.
        Assert.Equal(["P.Awake"], Journal.All);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheMatchingComponentOfTheCopy()
    {
        using var host = new HeadlessHost(Dt);
        var go = Make.Object("Twin");
        go.AddComponent<Probe>();
        // Two components of the same type mean that a lookup by type alone would return the first.
        // The copy has to be matched by its place, index 1.
        var second = go.AddComponent<Probe>();

        var copy = Instantiation.Instantiate(second);

        Assert.NotSame(go, copy.gameObject);
        Assert.Same(copy.gameObject.GetComponents<Probe>()[1], copy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnderAParentTheCopyKeepsLocalOrWorldPlacementAsAsked(bool worldPositionStays)
    {
        using var host = new HeadlessHost(Dt);
        var p = BuildPrefab();
        var parent = Make.Object("Parent").transform;
        // Moved, turned and scaled, so keeping local values and keeping world values give clearly
        // different results.
        parent.position = new Vector3(100, 0, 0);
        parent.rotation = MathUtil.Euler(0, 90, 0);
        parent.localScale = new Vector3(3, 3, 3);

        var copy = Instantiation.Instantiate(p.Root, parent, worldPositionStays);

        Assert.Same(parent, copy.transform.parent);
        Assert.DoesNotContain(copy, host.World.RootObjects);
        if (worldPositionStays)
        {
            // The local values have to be solved against the parent; for instance, a world scale
            // of 2 under a parent scale of 3 needs a local scale of 2/3.
            Approx.Equal(p.Root.transform.position, copy.transform.position);
            Approx.SameRotation(p.Root.transform.rotation, copy.transform.rotation);
            Approx.Equal(p.Root.transform.lossyScale, copy.transform.lossyScale);
            Approx.Equal(p.Muzzle.position, copy.transform.Find("Body/Muzzle")!.position);
        }
        else
        {
            Approx.Equal(p.Root.transform.localPosition, copy.transform.localPosition);
            Approx.Equal(p.Root.transform.localScale, copy.transform.localScale);
            // Local (1,2,3) is scaled by 3 to (3,6,9), turned 90 degrees right to (9,6,-3), and
            // moved by (100,0,0) to (109,6,-3).
            Approx.Equal(new Vector3(109, 6, -3), copy.transform.position);
        }
    }

    /// <summary>A transform kind with state of its own, as UI layout keeps.</summary>
    private sealed class LayoutTransform : Transform
    {
        public Transform? Anchor;
        public List<Transform> Cells = [];
    }

    [Fact]
    public void FieldsOfATransformKindAreRedirectedLikeAnyComponentsFields()
    {
        using var host = new HeadlessHost(Dt);
        var root = Make.Object("Grid");
        // The added LayoutTransform serves as the object's transform from here on: it is passed as
        // Cell's parent, and the cast below relies on the copy having the same kind.
        var layout = root.AddComponent<LayoutTransform>();
        var cell = Make.Object("Cell", layout).transform;
        var outside = Make.Object("Outside").transform;
        layout.Anchor = cell;
        layout.Cells.AddRange([cell, outside]);

        var copy = (LayoutTransform)Instantiation.Instantiate(root).transform;

        var copiedCell = copy.Find("Cell")!;
        Assert.Same(copiedCell, copy.Anchor);
        Assert.Equal([copiedCell, outside], copy.Cells);
        Assert.NotSame(layout.Cells, copy.Cells);
        Assert.Equal([cell, outside], layout.Cells);
    }

    [Fact]
    public void ACopyUnderAnInactiveParentStaysAsleep()
    {
        using var host = new HeadlessHost(Dt);
        var p = BuildPrefab();
        var parent = Make.Object("Closet");
        // Must come before Instantiate, because a copy made under an active parent would wake
        // during the call.
        parent.SetActive(false);
        Journal.Clear();

        var copy = Instantiation.Instantiate(p.Root, parent.transform);

        Assert.Empty(Journal.All);
        Assert.False(copy.activeInHierarchy);
        parent.SetActive(true);
        // The pending Awake is delivered once the parent becomes active. Hidden stays asleep
        // because its own active flag is still off.
        Assert.Equal(["Body.Awake", "Body.OnEnable"], Journal.All);
    }
}
