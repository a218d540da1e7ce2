/*
 * Builds many small octrees from seeded random instances and compares what they hold and answer
 * with a slower result worked out here. Expected query and thinning results come from Walk, a
 * plain parent-first visit in slot order, so the comparisons pin the order of results as well as
 * their content. CheckStructure descends by itself, since it has to compare each child with its
 * parent. The random helpers take the test's own Random, so a seed replays the same trees, views
 * and boxes. The culture is changed before each test and put back after it.
 */
using System.Globalization;
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using vrok_grass;

namespace Quarn.Client.Tests.Render.Grass;

/// <summary>
/// The grass octree against brute force: random instance sets on a quarter-unit grid (so instances fall
/// exactly on centre planes, and on both sides of zero) and random view volumes, under a decimal-comma
/// culture throughout.
/// </summary>
public sealed partial class VrokOcTreeTests : IDisposable
{
    /// <summary>
    /// Trees built for each seed. It also caps the count of misplaced instances in the structure
    /// test, where a tree can add one at the most.
    /// </summary>
    private const int TreesPerSeed = 50;
    /// <summary>
    /// The field initialiser runs before the constructor body, so this holds the culture from
    /// before the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public VrokOcTreeTests() => CultureInfo.CurrentCulture = new CultureInfo("de-DE");

    /// <summary>
    /// xUnit makes and disposes one instance of the class per test case, so no other test on the
    /// thread inherits the comma culture.
    /// </summary>
    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>
    /// The whole tree is checked after each add and not only at the end, so a broken octant shows
    /// up at the add that caused it.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    [InlineData(7_000_003)]
    [InlineData(-5)]
    public void EveryAddKeepsLeavesOfFourAndEachChildInItsOctant(int seed)
    {
        var random = new Random(seed);
        int outsideTheirLeaf = 0;
        for (int t = 0; t < TreesPerSeed; t++)
        {
            var tree = new VrokOcTree();
            // Next leaves out its upper bound, so there are 1 to 159 instances and the root exists
            // from the first add on.
            var added = RandomInstances(random, random.Next(1, 160));
            for (int i = 0; i < added.Count; i++)
            {
                tree.AddObj(added[i]);
                CheckStructure(tree.root!);
            }
            var leafOf = LeafOfEach(tree);
            // LeafOfEach has already refused duplicates, so equal counts here and a successful
            // lookup below mean that no instance was lost.
            Assert.Equal(added.Count, leafOf.Count);
            foreach (var o in added)
            {
                var leaf = leafOf[o];
                if (leaf.bounds.Contains(o.GetPositon())) continue;
                // Only the first instance can miss its leaf: its root leaf is centred by truncating toward zero.
                Assert.Same(added[0], o);
                outsideTheirLeaf++;
            }
        }
        // The seeds were picked so that the truncation rule shows up, and the walk above counted it.
        Assert.InRange(outsideTheirLeaf, 1, TreesPerSeed);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(99)]
    [InlineData(123_457)]
    [InlineData(-77)]
    public void FrustumQueriesEqualAWalkOverEveryNodeWithInstances(int seed)
    {
        var random = new Random(seed);
        // The same array goes into every query of the seed. It may be longer than the current
        // result, so only the first count entries are compared.
        Matrix4x4[]? array = null;
        var planes = new Vector4[6];
        for (int t = 0; t < TreesPerSeed; t++)
        {
            var tree = new VrokOcTree();
            var added = RandomInstances(random, random.Next(1, 600));
            foreach (var o in added) tree.AddObj(o);
            // Every second tree is thinned, so the queries also meet leaves that have part of
            // their instances in objsheight.
            if (t % 2 == 1) tree.ComputeLowLevel();

            for (int f = 0; f < 4; f++)
            {
                RandomFrustum(random, planes);
                // Despite its name, true asks for the fuller result: each node's objs followed by
                // its objsheight, where false gives objs alone.
                foreach (bool lowLevel in new[] { false, true })
                {
                    int count = 0;
                    tree.GetInBounds(lowLevel, planes, ref array, ref count);
                    var expected = BruteForceMatrices(tree, planes, lowLevel);
                    Assert.Equal(expected.Count, count);
                    for (int i = 0; i < count; i++) Assert.Equal(expected[i], array![i]);

                    // Every instance that is in view and inside its own leaf is drawn.
                    var returned = new HashSet<Matrix4x4>(array!.Take(count));
                    // The leaf check is needed because whole leaves are selected by their boxes. A
                    // first instance lying outside its leaf can be in view while that leaf is not.
                    foreach (var (leaf, o) in Instances(tree, lowLevel))
                        if (ViewVolume.Contains(planes, o.GetPositon()) && leaf.bounds.Contains(o.GetPositon()))
                            Assert.Contains(o.mat, returned);
                }

                int nodeCount = 0, objCount = 0;
                VrokOcTreeNode[]? nodes = null;
                VrokOcTreeObj[]? objs = null;
                tree.GetInBounds(planes, ref nodes, ref nodeCount);
                tree.GetInBounds(planes, ref objs, ref objCount);
                // A node counts when either list holds something, but the objects expected below
                // come from objs only. A thinned leaf therefore returns just the instances it
                // kept.
                var touching = Walk(tree.root).Where(n => n.objs.Count + n.objsheight.Count > 0 && ViewVolume.TouchesBox(planes, n.bounds)).ToList();
                // Both arrays start as null and Take throws on a null source, so the queries must
                // hand back an array even when nothing is touched.
                Assert.Equal(touching, nodes!.Take(nodeCount));
                Assert.Equal(touching.SelectMany(n => n.objs), objs!.Take(objCount));
            }
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-31)]
    public void BoxQueriesEqualAClosedOverlapTestOnEveryNodeWithInstances(int seed)
    {
        var random = new Random(seed);
        for (int t = 0; t < TreesPerSeed; t++)
        {
            var tree = new VrokOcTree();
            foreach (var o in RandomInstances(random, random.Next(1, 300))) tree.AddObj(o);
            var leaves = Walk(tree.root).Where(n => n.objs.Count > 0).ToList();
            for (int b = 0; b < 4; b++)
            {
                // Every other box ends exactly on a leaf's face: faces that only touch still overlap.
                AxisBox box;
                if (b % 2 == 0)
                {
                    var leaf = leaves[random.Next(leaves.Count)];
                    // The box starts at the leaf's largest corner and grows by 0 to 8 per axis, so
                    // the two share only that corner point. When all three are 0 the box is itself
                    // a single point.
                    var min = leaf.bounds.max;
                    box = AxisBox.FromMinMax(min, min + new Vector3(random.Next(0, 9), random.Next(0, 9), random.Next(0, 9)));
                }
                else
                {
                    // Centres lie on half units, from -20 to 20 across and -3 to 3 in height. The
                    // second argument can be zero on an axis, so flat boxes are tried too.
                    var c = new Vector3(random.Next(-40, 41), random.Next(-6, 7), random.Next(-40, 41)) / 2f;
                    box = new AxisBox(c, new Vector3(random.Next(0, 20), random.Next(0, 6), random.Next(0, 20)) / 2f);
                }
                int nodeCount = 0, objCount = 0;
                VrokOcTreeNode[]? nodes = null;
                VrokOcTreeObj[]? objs = null;
                tree.GetInBounds(box, ref nodes, ref nodeCount);
                tree.GetInBounds(box, ref objs, ref objCount);
                var overlapping = Walk(tree.root).Where(n => n.objs.Count + n.objsheight.Count > 0 && ClosedOverlap(n, box)).ToList();
                Assert.Equal(overlapping, nodes!.Take(nodeCount));
                Assert.Equal(overlapping.SelectMany(n => n.objs), objs!.Take(objCount));
                // Without this, a query and an expectation that both dropped touching leaves would
                // agree on an empty list. The other boxes may really miss everything.
                if (b % 2 == 0) Assert.NotEmpty(overlapping);
            }
        }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(404)]
    [InlineData(-1)]
    public void ThinningMatchesABruteForcePickOfTheMostCrowdedInstance(int seed)
    {
        var random = new Random(seed);
        for (int t = 0; t < TreesPerSeed; t++)
        {
            var tree = new VrokOcTree();
            // Dense patches, so that leaves hold anything from one to a few dozen instances, ties included.
            var added = RandomInstances(random, random.Next(1, 250), spread: random.Next(1, 12));
            foreach (var o in added) tree.AddObj(o);
            // The second round starts from lists that are already split. Kept instances now come
            // before the removed ones, so ties can fall differently than in the first round.
            for (int round = 0; round < 2; round++)
            {
                // This must be worked out before ComputeLowLevel changes the lists. The spread
                // makes a new list, so the expectation does not change with the node.
                var expected = Walk(tree.root).ToDictionary(n => n, n => BruteForceThin([.. n.objs, .. n.objsheight]));
                tree.ComputeLowLevel();
                foreach (var (node, (sparse, dense)) in expected)
                {
                    // Order counts: objs keeps its earlier order, and objsheight lists the removed
                    // instances in the order they were picked.
                    Assert.Equal(sparse, node.objs);
                    Assert.Equal(dense, node.objsheight);
                }
                Assert.Equal(added.Count, Walk(tree.root).Sum(n => n.objs.Count + n.objsheight.Count));
            }
        }
    }

    /// <summary>Random instances on the quarter-unit grid, around the origin, up axis Y.</summary>
    internal static List<VrokOcTreeObj> RandomInstances(Random random, int n, int spread = 0)
    {
        // Zero means that the spread is drawn here, from 2 to 49 units.
        if (spread == 0) spread = random.Next(2, 50);
        var list = new List<VrokOcTreeObj>(n);
        for (int i = 0; i < n; i++)
        {
            // Whole numbers divided by 4 are exact in a float, so positions land on cell faces
            // without rounding. With a spread of 2, X and Z run from -2 to 2 in steps of 0.25,
            // while Y stays within -3 to 3.
            var p = new Vector3(random.Next(-spread * 4, spread * 4 + 1), random.Next(-12, 13), random.Next(-spread * 4, spread * 4 + 1)) / 4f;
            list.Add(new VrokOcTreeObj(p, Vector3.UnitY, random.Next(0, 360), 0.5f + random.Next(0, 9) / 8f));
        }
        return list;
    }

    /// <summary>A perspective view from somewhere near the instances in a random direction, as a camera sees it.</summary>
    private static void RandomFrustum(Random random, Vector4[] planes)
    {
        var position = new Vector3(random.Next(-60, 61), random.Next(-10, 11), random.Next(-60, 61));
        var rotation = MathUtil.Euler(random.Next(-60, 61), random.Next(0, 360), random.Next(-10, 11));
        var view = Matrix4x4.CreateScale(1, 1, -1);
        // With unit scale the transform can always be inverted, so the returned flag is not read.
        Matrix4x4.Invert(MathUtil.TRS(position, rotation, Vector3.One), out var worldToLocal);
        // System.Numerics multiplies row vectors, so the product reads left to right: world to
        // local, then the Z flip, then the projection.
        view = worldToLocal * view;
        var projection = Camera.Perspective(random.Next(20, 110), 0.5f + random.Next(0, 16) / 8f, 0.1f + random.Next(0, 10) / 10f, random.Next(5, 90));
        ViewVolume.Planes(view * projection, planes);
    }

    /// <summary>Every node, parents before children, children in slot order.</summary>
    internal static IEnumerable<VrokOcTreeNode> Walk(VrokOcTreeNode? node)
    {
        // A null node yields nothing, so empty child slots and an empty tree need no check by the
        // caller. The walk is lazy and reads the tree as it stands while being enumerated.
        if (node is null) yield break;
        yield return node;
        foreach (var child in node.childs)
            foreach (var n in Walk(child)) yield return n;
    }

    private static IEnumerable<(VrokOcTreeNode Leaf, VrokOcTreeObj Obj)> Instances(VrokOcTree tree, bool lowLevel) =>
        Walk(tree.root).SelectMany(n => (lowLevel ? n.objs.Concat(n.objsheight) : n.objs).Select(o => (n, o)));

    /// <summary>No pruning: every node that holds instances is tested on its own.</summary>
    private static List<Matrix4x4> BruteForceMatrices(VrokOcTree tree, Vector4[] planes, bool lowLevel)
    {
        var list = new List<Matrix4x4>();
        // A pruned search can equal this only while each child's box lies inside its parent's,
        // which CheckStructure verifies: a parent out of view then has no child in view.
        foreach (var n in Walk(tree.root))
        {
            if (n.objs.Count + n.objsheight.Count == 0 || !ViewVolume.TouchesBox(planes, n.bounds)) continue;
            list.AddRange(n.objs.Select(o => o.mat));
            if (lowLevel) list.AddRange(n.objsheight.Select(o => o.mat));
        }
        return list;
    }

    /// <summary>
    /// On each axis both intervals must begin no later than the other ends. For 0 to 4 against 4 to
    /// 6, 0 &lt;= 6 and 4 &lt;= 4 hold, so a shared face counts.
    /// </summary>
    private static bool ClosedOverlap(VrokOcTreeNode n, AxisBox box)
    {
        Vector3 a = n.bounds.min, b = n.bounds.max, c = box.min, d = box.max;
        return a.X <= d.X && c.X <= b.X && a.Y <= d.Y && c.Y <= b.Y && a.Z <= d.Z && c.Z <= b.Z;
    }

    /// <summary>
    /// The thinning worked out the slow way: at each pick every remaining distance is measured again, and
    /// the earliest instance among the equally crowded goes.
    /// </summary>
    private static (List<VrokOcTreeObj> Sparse, List<VrokOcTreeObj> Dense) BruteForceThin(List<VrokOcTreeObj> objs)
    {
        var remaining = new List<VrokOcTreeObj>(objs);
        var dense = new List<VrokOcTreeObj>();
        if (objs.Count > 3)
        {
            // The bound uses the untouched input list, not the shrinking copy: 7 instances lose 3
            // and keep 4. Three or fewer are left as they are.
            for (int k = 0; k < objs.Count / 2; k++)
            {
                // Take instances at X = 0, 1, 3 and 7. The nearest distances are 1, 1, 2 and 4,
                // and the strict comparison lets the first of the tie go. Then 1, 3 and 7 give 2,
                // 2 and 4, so 1 goes, leaving 3 and 7.
                int best = -1;
                float bestDistance = float.PositiveInfinity;
                for (int i = 0; i < remaining.Count; i++)
                {
                    float nearest = float.PositiveInfinity;
                    for (int j = 0; j < remaining.Count; j++)
                        if (j != i) nearest = MathF.Min(nearest, Vector3.Distance(remaining[i].GetPositon(), remaining[j].GetPositon()));
                    if (best < 0 || nearest < bestDistance) (best, bestDistance) = (i, nearest);
                }
                dense.Add(remaining[best]);
                remaining.RemoveAt(best);
            }
        }
        return (remaining, dense);
    }

    /// <summary>The leaf each stored instance is in; each must be stored exactly once.</summary>
    private static Dictionary<VrokOcTreeObj, VrokOcTreeNode> LeafOfEach(VrokOcTree tree)
    {
        // Keys are compared by reference, so two instances with the same position and scale still
        // count as two.
        var map = new Dictionary<VrokOcTreeObj, VrokOcTreeNode>(ReferenceEqualityComparer.Instance);
        foreach (var n in Walk(tree.root))
            foreach (var o in n.objs.Concat(n.objsheight))
                Assert.True(map.TryAdd(o, n), "an instance is stored twice");
        return map;
    }

    /// <summary>Leaves have edge 4 and no children; inner nodes hold nothing; each child is exactly its slot's octant.</summary>
    internal static void CheckStructure(VrokOcTreeNode node)
    {
        Assert.Equal(new AxisBox(node.center, new Vector3(node.size / 2f)), node.bounds);
        if (node.size == VrokOcTree.MIN_BLOCK_SIZW)
        {
            Assert.All(node.childs, Assert.Null);
            return;
        }
        // Each child must be half its parent's size, so the recursion ends: a size that does not
        // halve exactly onto the minimum drops below it and fails here.
        Assert.True(node.size > VrokOcTree.MIN_BLOCK_SIZW, $"node of size {node.size}");
        Assert.Empty(node.objs);
        Assert.Empty(node.objsheight);
        for (int i = 0; i < 8; i++)
        {
            if (node.childs[i] is not { } child) continue;
            Assert.Equal(node.size / 2, child.size);
            // In a node of size 8 the child has size 4, and its centre lies centerOffset[i] times
            // 2 away from the parent's.
            Assert.Equal(node.center + VrokOcTreeNode.centerOffset[i] * (node.size / 4), child.center);
            CheckStructure(child);
        }
    }
}
