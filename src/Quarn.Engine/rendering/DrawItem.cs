using System.Numerics;
using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>One sub-mesh with one material that a camera draws in its opaque or transparent stage.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    /// <summary>When <see cref="IndexCount"/> is above 0, only these indices of the sub-mesh are drawn.</summary>
    public int IndexStart, IndexCount;
    public Material Material;
    public Matrix4x4 Matrix;
    /// <summary>The drawer it comes from (its lightmap and value block), or null for an instanced draw.</summary>
    public SceneDrawer? Drawer;
    public QueuedInstances? Instances;
    public int Queue;
    /// <summary>Depth along the camera's view axis, for sorting.</summary>
    public float Distance;
    /// <summary>Position in the gathering order, so equal keys keep it.</summary>
    public int Order;

    /// <summary>Queue, then nearest first.</summary>
    public static readonly Comparison<DrawItem> FrontToBack = (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance)
        : a.Order.CompareTo(b.Order);

    /// <summary>Queue, then farthest first.</summary>
    public static readonly Comparison<DrawItem> BackToFront = (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
        : a.Order.CompareTo(b.Order);
}
