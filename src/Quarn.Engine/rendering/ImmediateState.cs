using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>The immediate-draw state of one world: the transform and its saved copies, the clip, the shape being gathered.</summary>
internal sealed class ImmediateState
{
    /// <summary>What <see cref="ImmediateDraw.UseOrthographic"/> projects with: 0..1 across and up the target, depth -1..100 in front.</summary>
    public static readonly Matrix4x4 OrthographicProjection = Camera.Orthographic(0, 1, 0, 1, -1, 100);

    public Matrix4x4 Model = Matrix4x4.Identity;
    public bool Orthographic;
    public readonly Stack<(Matrix4x4 Model, bool Orthographic)> Saved = new();
    public RectF? Clip;

    public bool Open;
    public bool Lines;
    public Material? Material;
    public int Pass;
    public readonly List<PendingVertex> Pending = [];

    public readonly record struct PendingVertex(DrawVertex Vertex, Vector2 Uv2);

    /// <summary>After the frame's render step: the next frame starts from the plain state, whatever a caller left saved or open.</summary>
    public void Reset()
    {
        Model = Matrix4x4.Identity;
        Orthographic = false;
        Saved.Clear();
        Clip = null;
        Open = false;
        Material = null;
        Pending.Clear();
    }
}
