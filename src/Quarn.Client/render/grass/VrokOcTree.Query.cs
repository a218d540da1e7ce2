using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace vrok_grass;

public sealed partial class VrokOcTree
{
    /// <summary>
    /// Appends, after the first <paramref name="count"/> entries of <paramref name="array"/>, the matrices of
    /// every leaf whose cube touches the view volume <paramref name="planes"/> (see <see cref="ViewVolume"/>):
    /// the evenly spread <see cref="VrokOcTreeNode.objs"/>, and with <paramref name="lowLevel"/> also the
    /// crowded <see cref="VrokOcTreeNode.objsheight"/>. A subtree whose cube is outside is skipped whole.
    /// The array (500 entries when null) is replaced by a longer one only when it runs out of room; the
    /// caller keeps it from frame to frame.
    /// </summary>
    public void GetInBounds(bool lowLevel, Vector4[] planes, ref Matrix4x4[]? array, ref int count)
    {
        array ??= new Matrix4x4[FirstArraySize];
        CheckCount(array.Length, count);
        if (root is not null) Collect(root, lowLevel, planes, ref array, ref count);
    }

    private static void Collect(VrokOcTreeNode node, bool lowLevel, Vector4[] planes, ref Matrix4x4[] array, ref int count)
    {
        if (!ViewVolume.TouchesBox(planes, node.bounds)) return;
        MakeRoom(ref array, count, node.objs.Count + node.objsheight.Count);
        foreach (var o in node.objs) array[count++] = o.mat;
        if (lowLevel)
            foreach (var o in node.objsheight) array[count++] = o.mat;
        foreach (var child in node.childs)
            if (child is not null) Collect(child, lowLevel, planes, ref array, ref count);
    }

    /// <summary>Appends the nodes holding instances whose cubes touch the view volume <paramref name="planes"/>.</summary>
    public void GetInBounds(Vector4[] planes, ref VrokOcTreeNode[]? array, ref int count)
    {
        array ??= new VrokOcTreeNode[FirstArraySize];
        CheckCount(array.Length, count);
        if (root is not null) CollectNodes(root, n => ViewVolume.TouchesBox(planes, n.bounds), ref array, ref count);
    }

    /// <summary>Appends the <see cref="VrokOcTreeNode.objs"/> of the nodes whose cubes touch the view volume <paramref name="planes"/>.</summary>
    public void GetInBounds(Vector4[] planes, ref VrokOcTreeObj[]? array, ref int count)
    {
        array ??= new VrokOcTreeObj[FirstArraySize];
        CheckCount(array.Length, count);
        if (root is not null) CollectObjs(root, n => ViewVolume.TouchesBox(planes, n.bounds), ref array, ref count);
    }

    /// <summary>Appends the nodes holding instances whose cubes overlap <paramref name="box"/> (faces touching count).</summary>
    public void GetInBounds(AxisBox box, ref VrokOcTreeNode[]? array, ref int count)
    {
        array ??= new VrokOcTreeNode[FirstArraySize];
        CheckCount(array.Length, count);
        if (root is not null) CollectNodes(root, n => n.bounds.Overlaps(box), ref array, ref count);
    }

    /// <summary>Appends the <see cref="VrokOcTreeNode.objs"/> of the nodes whose cubes overlap <paramref name="box"/> (faces touching count).</summary>
    public void GetInBounds(AxisBox box, ref VrokOcTreeObj[]? array, ref int count)
    {
        array ??= new VrokOcTreeObj[FirstArraySize];
        CheckCount(array.Length, count);
        if (root is not null) CollectObjs(root, n => n.bounds.Overlaps(box), ref array, ref count);
    }

    private static void CollectNodes(VrokOcTreeNode node, Func<VrokOcTreeNode, bool> touches, ref VrokOcTreeNode[] array, ref int count)
    {
        if (!touches(node)) return;
        if (node.HasInstances)
        {
            MakeRoom(ref array, count, 1);
            array[count++] = node;
        }
        foreach (var child in node.childs)
            if (child is not null) CollectNodes(child, touches, ref array, ref count);
    }

    private static void CollectObjs(VrokOcTreeNode node, Func<VrokOcTreeNode, bool> touches, ref VrokOcTreeObj[] array, ref int count)
    {
        if (!touches(node)) return;
        MakeRoom(ref array, count, node.objs.Count);
        foreach (var o in node.objs) array[count++] = o;
        foreach (var child in node.childs)
            if (child is not null) CollectObjs(child, touches, ref array, ref count);
    }

    /// <summary>A count outside the array would copy garbage or fail half-way through a walk.</summary>
    private static void CheckCount(int length, int count)
    {
        if ((uint)count > (uint)length) throw new ArgumentOutOfRangeException(nameof(count), count, $"the count must lie in [0, {length}]");
    }
}
