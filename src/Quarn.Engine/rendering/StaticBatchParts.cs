using System.Numerics;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Where each source of a static batch lies in the merged mesh, so a camera can still cull the parts one
/// by one: a batch spread over a map must not vanish whole when its centre passes a cull distance, nor
/// draw every part when only a few are in view. Parts keep the order they were merged in, so the
/// visible ones that follow each other merge into one index range again.
/// </summary>
internal sealed class StaticBatchParts
{
    public StaticBatchParts(MeshDrawer[] sources, Vector3[] min, Vector3[] max, int[][] rangeStart, int[][] rangeCount)
    {
        Sources = sources;
        Min = min;
        Max = max;
        RangeStart = rangeStart;
        RangeCount = rangeCount;
    }

    /// <summary>The drawers merged, in merge order; a source switched off or destroyed is not drawn.</summary>
    public MeshDrawer[] Sources { get; }
    /// <summary>Each source's bounds in the batch object's space.</summary>
    public Vector3[] Min { get; }
    public Vector3[] Max { get; }
    /// <summary>Per sub-mesh, per source: its first index within the sub-mesh and its index count.</summary>
    public int[][] RangeStart { get; }
    public int[][] RangeCount { get; }

    public int Count => Sources.Length;

    /// <summary>Whether the source is still one the scene shows (its object active and its drawer on).</summary>
    public bool Shown(int part) => Sources[part] is { IsDestroyed: false } s && s.isActiveAndEnabled;

    /// <summary>Part <paramref name="part"/>'s bounds in world space under the batch object's placement.</summary>
    public (Vector3 min, Vector3 max) WorldBounds(int part, in Matrix4x4 toWorld)
    {
        var centre = (Min[part] + Max[part]) * 0.5f;
        var half = (Max[part] - Min[part]) * 0.5f;
        var c = Vector3.Transform(centre, toWorld);
        // The box of a box under a linear map: each axis takes the absolute column sums.
        var e = new Vector3(
            MathF.Abs(toWorld.M11) * half.X + MathF.Abs(toWorld.M21) * half.Y + MathF.Abs(toWorld.M31) * half.Z,
            MathF.Abs(toWorld.M12) * half.X + MathF.Abs(toWorld.M22) * half.Y + MathF.Abs(toWorld.M32) * half.Z,
            MathF.Abs(toWorld.M13) * half.X + MathF.Abs(toWorld.M23) * half.Y + MathF.Abs(toWorld.M33) * half.Z);
        return (c - e, c + e);
    }
}
