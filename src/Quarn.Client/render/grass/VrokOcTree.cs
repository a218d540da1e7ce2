using System.Globalization;
using System.Numerics;
using System.Text;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace vrok_grass;

/// <summary>
/// The grass instances of a map in a sparse octree of integer-centred cubes. Leaves are cubes of edge
/// <see cref="MIN_BLOCK_SIZW"/> holding instance matrices; inner nodes only route. At run time the tree is
/// only queried (<see cref="GetInBounds(bool, Vector4[], ref Matrix4x4[], ref int)"/>, once per frame);
/// building, growing, thinning and the XML form are for the tools that make it. Main thread only.
/// </summary>
public sealed partial class VrokOcTree
{
    /// <summary>Edge of a leaf cube.</summary>
    public const int MIN_BLOCK_SIZW = 4;

    /// <summary>
    /// Farthest an instance may stand from the origin on any axis. Beyond it the root's integer centre
    /// and size would overflow while growing; before that, a float no longer tells quarter units apart.
    /// </summary>
    public const float MaxCoordinate = 1 << 24;

    /// <summary>Size of the array a query makes when handed none.</summary>
    private const int FirstArraySize = 500;

    /// <summary>The two marks <see cref="SaveNodeToBytes"/> writes.</summary>
    private static readonly byte[] StartMark = "VOT"u8.ToArray(), EndMark = "END"u8.ToArray();

    public int IdCount;
    public VrokOcTreeNode? root;
    public bool isDirty;

    /// <summary>The next id: <see cref="IdCount"/> before it counts up; the tree is then dirty.</summary>
    public int GetNewId()
    {
        isDirty = true;
        return IdCount++;
    }

    public void SetDirty() => isDirty = true;

    public bool IsDirty() => isDirty;

    public void ResetDirty() => isDirty = false;

    /// <summary>
    /// Stores <paramref name="obj"/> in the leaf of its position, growing the root and making the nodes on
    /// the way as needed. The first instance makes a root leaf centred at 4 × its position / 4 truncated
    /// toward zero, which need not contain it (it is stored there all the same).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is not finite or lies beyond <see cref="MaxCoordinate"/>.</exception>
    public void AddObj(VrokOcTreeObj obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var p = obj.GetPositon();
        // Growth doubles the root until it holds the point: a NaN is never held, and points far out would
        // overflow the integer centres first.
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)
            || MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate || MathF.Abs(p.Z) > MaxCoordinate)
            throw new ArgumentOutOfRangeException(nameof(obj), Text(p), $"a grass instance must stand at finite coordinates within ±{MaxCoordinate}");
        if (root is null || root.size == 0)
        {
            root = new VrokOcTreeNode(GetBlockCenter(p, MIN_BLOCK_SIZW), MIN_BLOCK_SIZW);
            root.objs.Add(obj);
            return;
        }
        if (!root.IsContain(p)) root = CreateRoot(root, p);
        root.AddChild(p, obj);
    }

    /// <summary>
    /// Grows <paramref name="root"/> until it holds <paramref name="point"/>: each step a node of twice the
    /// size, reaching toward the point, with the old root in the slot it fills.
    /// </summary>
    public VrokOcTreeNode CreateRoot(VrokOcTreeNode root, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(root);
        while (!root.IsContain(point))
        {
            if (root.size <= 0 || root.size > int.MaxValue / 4 || !float.IsFinite(point.X + point.Y + point.Z))
                throw new ArgumentOutOfRangeException(nameof(point), Text(point), "the grass tree cannot grow to hold this point");
            var c = root.center;
            int b = (point.Y < c.y ? 4 : 0) + (point.X < c.x ? 2 : 0) + (point.Z < c.z ? 1 : 0);
            var grown = new VrokOcTreeNode(c - VrokOcTreeNode.centerOffset[b] * (root.size / 2), root.size * 2);
            grown.childs[b] = root;
            root = grown;
        }
        return root;
    }

    /// <summary>Instances are not taken out of a built tree one by one; this does nothing.</summary>
    public void Remove(VrokOcTreeObj obj) { }

    /// <summary>Drops the empty leaves and the inner nodes left with nothing below them.</summary>
    public void ClearUnused()
    {
        if (root is not null) ClearUnused(root);
    }

    /// <summary>
    /// Drops <paramref name="node"/>'s leaves without instances and its inner children that end up empty;
    /// true when every slot of <paramref name="node"/> is empty afterwards.
    /// </summary>
    public bool ClearUnused(VrokOcTreeNode node)
    {
        bool empty = true;
        for (int i = 0; i < node.childs.Length; i++)
        {
            var child = node.childs[i];
            if (child is null) continue;
            if (child.size == MIN_BLOCK_SIZW ? child.objs.Count == 0 : ClearUnused(child)) node.childs[i] = null;
            else empty = false;
        }
        return empty;
    }

    /// <summary>Thins every leaf into an evenly spread and a crowded half (see <see cref="VrokOcTreeNode.objsheight"/>).</summary>
    public void ComputeLowLevel() => root?.ComputeLowLevel();

    /// <summary>The box the leaves span; zero vectors for a tree without leaves.</summary>
    public void GetArea(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = -min;
        bool any = false;
        var stack = new Stack<VrokOcTreeNode>();
        if (root is not null) stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.size == MIN_BLOCK_SIZW)
            {
                any = true;
                min = Vector3.Min(min, node.bounds.min);
                max = Vector3.Max(max, node.bounds.max);
            }
            foreach (var child in node.childs)
                if (child is not null) stack.Push(child);
        }
        if (!any) min = max = Vector3.Zero;
    }

    /// <summary>Appends the <see cref="VrokOcTreeNode.objs"/> matrices of the whole tree; <paramref name="lowLevel"/> is not read.</summary>
    public void GetAll(bool lowLevel, ref Matrix4x4[]? array, ref int count)
    {
        array ??= new Matrix4x4[FirstArraySize];
        CheckCount(array.Length, count);
        if (root is not null) CollectAll(root, ref array, ref count);
    }

    private static void CollectAll(VrokOcTreeNode node, ref Matrix4x4[] array, ref int count)
    {
        MakeRoom(ref array, count, node.objs.Count);
        foreach (var o in node.objs) array[count++] = o.mat;
        foreach (var child in node.childs)
            if (child is not null) CollectAll(child, ref array, ref count);
    }

    /// <summary>Logs the tree, one entry per node, indented two spaces per level.</summary>
    public void Print()
    {
        if (root is not null) Print(root, 0);
    }

    private static void Print(VrokOcTreeNode node, int level)
    {
        var indent = new string(' ', level * 2);
        var sb = new StringBuilder();
        sb.Append(indent).Append("center:").Append(node.center).Append(" size:").Append(node.size.ToString(CultureInfo.InvariantCulture));
        if (node.HasInstances)
        {
            sb.Append('\n').Append(indent).Append("=>");
            foreach (var o in node.objs) sb.Append('=').Append(Text(o.GetPositon())).Append(';');
            foreach (var o in node.objsheight) sb.Append('=').Append(Text(o.GetPositon())).Append(';');
        }
        Log.Info(sb.ToString());
        foreach (var child in node.childs)
        {
            if (child is null) continue;
            Log.Info(indent + Text(node.bounds.min) + " " + Text(node.bounds.max) + "\n");
            Print(child, level + 1);
        }
    }

    /// <summary>Outlines each leaf as a green cube of its size and each of its instances as a small red sphere.</summary>
    public void Draw(IWireDrawing drawing)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        if (root is not null) Draw(root, drawing);
    }

    private static void Draw(VrokOcTreeNode node, IWireDrawing drawing)
    {
        if (node.size == MIN_BLOCK_SIZW)
        {
            drawing.WireCube(node.center, new Vector3(node.size), Color.green);
            foreach (var o in node.objs) drawing.WireSphere(o.GetPositon(), 0.2f, Color.red);
        }
        foreach (var child in node.childs)
            if (child is not null) Draw(child, drawing);
    }

    /// <summary>
    /// Writes the binary form's start and end marks and, between them, nothing: the nodes travel in the
    /// XML form or with the description asset, and no reader of the binary form exists.
    /// </summary>
    public void SaveNodeToBytes(Stream stream, VrokOcTreeNode? root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(StartMark);
        stream.Write(EndMark);
    }

    /// <summary>The centre of the block of edge <paramref name="size"/> that the truncation toward zero of <paramref name="center"/> / size names.</summary>
    public static IntVector3 GetBlockCenter(Vector3 center, int size) =>
        new((int)MathF.Truncate(center.X / size) * size, (int)MathF.Truncate(center.Y / size) * size, (int)MathF.Truncate(center.Z / size) * size);

    /// <summary>
    /// Makes room for <paramref name="adding"/> more entries after the first <paramref name="count"/>: when
    /// they would reach the end, the array is replaced by one longer by <paramref name="adding"/>, the
    /// gathered entries copied over.
    /// </summary>
    private static void MakeRoom<T>(ref T[] array, int count, int adding)
    {
        if (adding < array.Length - count) return;
        var bigger = new T[adding + array.Length];
        Array.Copy(array, bigger, count);
        array = bigger;
    }

    internal static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}
