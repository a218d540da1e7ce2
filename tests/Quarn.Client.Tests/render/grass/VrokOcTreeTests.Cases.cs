using System.Globalization;
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using vrok_grass;

namespace Quarn.Client.Tests.Render.Grass;

public sealed partial class VrokOcTreeTests
{
    /// <summary>
    /// Instances added in order (";" between them); the root they leave; the slot path ("/" between
    /// slots, "" for the root itself) to the leaf of the first and of the last; that leaf's centre; and
    /// how many of its instances stay and how many thinning moves out.
    /// </summary>
    [Theory]
    // The first instance makes a root leaf, centred by truncating toward zero.
    [InlineData("5.3 0 -5.1", "4 0 -4", 4, "", "", "4 0 -4", 1, 0)]
    // ... which need not contain it: it is stored there all the same.
    [InlineData("7 0 0", "4 0 0", 4, "", "", "4 0 0", 1, 0)]
    // Growth once: size 8 around (6, 2, -2), the old root in slot 0.
    [InlineData("5.3 0 -5.1; 10 0 -4", "6 2 -2", 8, "0", "2", "8 0 -4", 1, 0)]
    // And a second time: size 16 around (10, -2, -6), the size-8 node in slot 5.
    [InlineData("5.3 0 -5.1; 10 0 -4; 11 0 -4", "10 -2 -6", 16, "5/0", "7/0", "12 0 -4", 1, 0)]
    // A point exactly on every centre plane goes to the lower octant of each axis.
    [InlineData("5.3 0 -5.1; 10 0 -4; 6 2 -2", "6 2 -2", 8, "0", "0", "4 0 -4", 2, 0)]
    // A quarter unit above the x plane is the upper x octant.
    [InlineData("5.3 0 -5.1; 10 0 -4; 6.25 2 -2", "6 2 -2", 8, "0", "2", "8 0 -4", 2, 0)]
    // Thinning a leaf of three changes nothing; one of seven keeps four and moves three.
    [InlineData("4 0 -4; 5 0 -4; 4 1 -5", "4 0 -4", 4, "", "", "4 0 -4", 3, 0)]
    [InlineData("4 0 -4; 3 0 -3; 2.5 0 -2.5; 5 0 -5; 5.5 1 -5.5; 2.5 -1 -5.5; 5.5 0 -2.5", "4 0 -4", 4, "", "", "4 0 -4", 4, 3)]
    public void TheTreeGrowsRoutesAndThinsAsTheCasesSay(string points, string rootCenter, int rootSize, string firstPath, string lastPath, string lastLeafCenter, int kept, int moved)
    {
        var tree = new VrokOcTree();
        var added = points.Split(';').Select(p => new VrokOcTreeObj(Vec(p), Vector3.UnitY, 0, 1)).ToList();
        foreach (var o in added)
        {
            tree.AddObj(o);
            CheckStructure(tree.root!);
        }
        Assert.Equal(Int(rootCenter), tree.root!.center);
        Assert.Equal(rootSize, tree.root.size);
        Assert.Contains(added[0], Follow(tree.root, firstPath).objs);
        var leaf = Follow(tree.root, lastPath);
        Assert.Contains(added[^1], leaf.objs);
        Assert.Equal(Int(lastLeafCenter), leaf.center);
        Assert.Equal(VrokOcTree.MIN_BLOCK_SIZW, leaf.size);

        tree.ComputeLowLevel();
        Assert.Equal(kept, leaf.objs.Count);
        Assert.Equal(moved, leaf.objsheight.Count);
        Assert.Equal(added.Count, Walk(tree.root).Sum(n => n.objs.Count + n.objsheight.Count));
    }

    [Fact]
    public void TheFirstRootLeafNeedNotContainItsInstance()
    {
        var tree = new VrokOcTree();
        tree.AddObj(new VrokOcTreeObj(new Vector3(7, 0, 0), Vector3.UnitY, 0, 1));
        Assert.False(tree.root!.IsContain(new Vector3(7, 0, 0)));
        Assert.True(tree.root.IsContain(new Vector3(6, 2, -2)));
    }

    [Fact]
    public void QueriesGrowTheCallersArrayOnlyWhenFullAndKeepWhatItHolds()
    {
        var tree = new VrokOcTree();
        // Ten instances in one leaf, all in view of a volume around the origin.
        for (int i = 0; i < 10; i++) tree.AddObj(new VrokOcTreeObj(new Vector3(4 + i * 0.1f, 0, 4), Vector3.UnitY, 0, 1));
        var planes = new Vector4[6];
        ViewVolume.Planes(Matrix4x4.CreateScale(1f / 50), planes);
        var box = new AxisBox(Vector3.Zero, new Vector3(50));

        var sentinel = Matrix4x4.CreateTranslation(-1, -2, -3);
        var array = new[] { sentinel, sentinel, default };
        int count = 2;
        tree.GetInBounds(true, planes, ref array!, ref count);
        Assert.Equal(12, count);
        // The leaf's 10 reach the end of 3: the array becomes 10 + 3 long with the first two kept.
        Assert.Equal(13, array!.Length);
        Assert.Equal(sentinel, array[0]);
        Assert.Equal(sentinel, array[1]);
        Assert.Equal(new Vector3(4, 0, 4), array[2].Translation);

        // With room to spare the same array is filled in place.
        var roomy = new Matrix4x4[64];
        var same = roomy;
        count = 0;
        tree.GetInBounds(false, planes, ref roomy!, ref count);
        Assert.Same(same, roomy);
        Assert.Equal(10, count);

        Matrix4x4[]? none = null;
        count = 0;
        tree.GetInBounds(false, planes, ref none, ref count);
        Assert.Equal(500, none!.Length);
        tree.GetAll(false, ref none, ref count);
        Assert.Equal(20, count);

        var marker = new VrokOcTreeObj();
        var objs = new[] { marker };
        count = 1;
        tree.GetInBounds(box, ref objs!, ref count);
        Assert.Equal(11, count);
        Assert.Same(marker, objs![0]);
        var markerNode = new VrokOcTreeNode();
        var nodes = new[] { markerNode };
        count = 1;
        tree.GetInBounds(planes, ref nodes!, ref count);
        Assert.Equal(2, count);
        Assert.Same(markerNode, nodes![0]);
        Assert.Same(tree.root, nodes[1]);
    }

    [Theory]
    [InlineData(float.NaN, 0, 0)]
    [InlineData(0, float.PositiveInfinity, 0)]
    [InlineData(0, 0, 3e7f)]
    public void InstancesThatCannotBeHeldAreRefusedAndTheTreeStaysAsItWas(float x, float y, float z)
    {
        var tree = new VrokOcTree();
        tree.AddObj(new VrokOcTreeObj(new Vector3(1, 1, 1), Vector3.UnitY, 0, 1));
        var before = tree.SaveToXml();
        Assert.Throws<ArgumentOutOfRangeException>(() => tree.AddObj(new VrokOcTreeObj(Matrix4x4.CreateTranslation(x, y, z))));
        Assert.Equal(before, tree.SaveToXml());
    }

    [Fact]
    public void EmptyLeavesAndTheBranchesLeftEmptyAreCleared()
    {
        var tree = new VrokOcTree();
        foreach (var p in new[] { new Vector3(1, 1, 1), new Vector3(30, 1, 1), new Vector3(-20, 3, 9) })
            tree.AddObj(new VrokOcTreeObj(p, Vector3.UnitY, 0, 1));
        var far = Walk(tree.root).Single(n => n.objs.Any(o => o.GetPositon().X == 30));
        far.objs.Clear();
        tree.ClearUnused();
        var leaves = Walk(tree.root).Where(n => n.size == VrokOcTree.MIN_BLOCK_SIZW).ToList();
        Assert.Equal(2, leaves.Count);
        // No inner node is left without a leaf below it.
        Assert.All(Walk(tree.root).Where(n => n.size > VrokOcTree.MIN_BLOCK_SIZW), n => Assert.Contains(Walk(n), l => l.size == VrokOcTree.MIN_BLOCK_SIZW));

        tree.GetArea(out var min, out var max);
        Assert.Equal(new Vector3(-22, -2, -2), min);
        Assert.Equal(new Vector3(2, 6, 10), max);
        new VrokOcTree().GetArea(out min, out max);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (min, max));
    }

    [Fact]
    public void IdsCountUpAndMarkTheTreeDirty()
    {
        var tree = new VrokOcTree();
        Assert.False(tree.IsDirty());
        Assert.Equal(0, tree.GetNewId());
        Assert.Equal(1, tree.GetNewId());
        Assert.True(tree.IsDirty());
        tree.ResetDirty();
        Assert.False(tree.isDirty);
        Assert.Equal(2, tree.IdCount);

        var stream = new MemoryStream();
        tree.SaveNodeToBytes(stream, tree.root);
        Assert.Equal(6, stream.Length);
    }

    [Fact]
    public void TheGrowableListGrowsByFiveAndRemovesInPlace()
    {
        var list = new VrokList<int>();
        Assert.Empty(list.data);
        for (int i = 0; i < 6; i++) list.Add(i);
        Assert.Equal(10, list.data.Length);
        list.RemoveAt(1);
        Assert.Equal([0, 2, 3, 4, 5], list.data.Take(list.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(5));
        list.Clear();
        Assert.Equal(0, list.Count);
    }

    private static VrokOcTreeNode Follow(VrokOcTreeNode node, string path)
    {
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            node = node.childs[int.Parse(step, CultureInfo.InvariantCulture)]!;
        return node;
    }

    private static Vector3 Vec(string s)
    {
        var f = s.Trim().Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(f[0], f[1], f[2]);
    }

    private static IntVector3 Int(string s)
    {
        var v = Vec(s);
        return new IntVector3((int)v.X, (int)v.Y, (int)v.Z);
    }
}
