using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>
/// One instanced draw queued for the frame: copies of the caller's matrices (in the recorder's arena)
/// and values, so the caller may reuse its arrays and block at once.
/// </summary>
internal sealed class QueuedInstances
{
    public Mesh Mesh = null!;
    public int SubMesh;
    public Material Material = null!;
    public int ArenaStart, Count;
    public readonly ValueBlock Block = new();
    public bool HasBlock;
    public int Layer;
    public Camera? Camera;

    /// <summary>Where the matrices went in the frame's instance arena (-1: not yet), and for which frame.</summary>
    public int FrameStart = -1, FrameNumber = -1;
}
