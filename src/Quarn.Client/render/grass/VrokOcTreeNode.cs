using System.Numerics;
using Quarn.Engine.Core;

namespace vrok_grass;

/// <summary>
/// One cube of the grass octree, with an integer centre. Leaves (edge <see cref="VrokOcTree.MIN_BLOCK_SIZW"/>)
/// hold the instances; inner nodes only route to their eight octants.
/// </summary>
public sealed partial class VrokOcTreeNode
{
    /// <summary>
    /// The octant directions by slot index (y bit) × 4 + (x bit) × 2 + (z bit); a set bit is the + side.
    /// </summary>
    public static readonly IntVector3[] centerOffset =
    [
        new(-1, -1, -1), new(-1, -1, 1), new(1, -1, -1), new(1, -1, 1),
        new(-1, 1, -1), new(-1, 1, 1), new(1, 1, -1), new(1, 1, 1),
    ];

    /// <summary>The cube: centre <see cref="center"/>, half-size <see cref="size"/> / 2 on every axis.</summary>
    public AxisBox bounds;
    /// <summary>Children by octant slot; empty slots are null.</summary>
    public VrokOcTreeNode?[] childs = new VrokOcTreeNode?[8];
    public IntVector3 center;
    /// <summary>Edge of the cube: 4 for a leaf, doubled at each level up.</summary>
    public int size;
    /// <summary>A leaf's instances (after thinning: the evenly spread half).</summary>
    public List<VrokOcTreeObj> objs = [];
    /// <summary>A leaf's instances that thinning moved out (the crowded half).</summary>
    public List<VrokOcTreeObj> objsheight = [];

    /// <summary>For the engine's record reader, which fills the fields after making the node.</summary>
    public VrokOcTreeNode() { }

    public VrokOcTreeNode(IntVector3 center, int size)
    {
        this.center = center;
        this.size = size;
        bounds = new AxisBox(center, new Vector3(size / 2f));
    }

    /// <summary>Appends <paramref name="obj"/> to this node's instances.</summary>
    public void Add(VrokOcTreeObj obj) => objs.Add(obj);

    /// <summary>Nodes are only ever made by routing an instance down; this does nothing.</summary>
    public void Add(VrokOcTreeNode node) { }

    /// <summary>Nodes are only dropped by <see cref="VrokOcTree.ClearUnused(VrokOcTreeNode)"/>; this does nothing.</summary>
    public void Delete(IntVector3 center, int size) { }

    /// <summary>Whether <paramref name="point"/> lies in the cube, faces included.</summary>
    public bool IsContain(Vector3 point) => bounds.Contains(point);

    /// <summary>
    /// Routes <paramref name="obj"/> from this node down to the leaf of <paramref name="point"/>, making the
    /// missing nodes on the way, and appends it there. The octant is chosen with strict comparisons against
    /// the integer centre, so a point on a centre plane goes to the lower side of that axis.
    /// </summary>
    public void AddChild(Vector3 point, VrokOcTreeObj obj)
    {
        var node = this;
        // "Not a leaf yet" is read as "larger than a leaf": a node of an odd size read from a file would
        // otherwise halve past 4 down to 0 and route forever.
        while (node.size > VrokOcTree.MIN_BLOCK_SIZW)
        {
            var c = node.center;
            int b = (point.Y > c.y ? 4 : 0) + (point.X > c.x ? 2 : 0) + (point.Z > c.z ? 1 : 0);
            var child = node.childs[b];
            if (child is null || child.size == 0)
            {
                child = new VrokOcTreeNode(c + centerOffset[b] * (node.size / 4), node.size / 2);
                node.childs[b] = child;
            }
            node = child;
        }
        node.objs.Add(obj);
    }

    /// <summary>Whether this node holds any instance, thinned out or not.</summary>
    internal bool HasInstances => objs.Count + objsheight.Count > 0;
}
