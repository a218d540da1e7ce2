using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The view volume of a camera as six world-space planes, and the tests against it that culling uses. A
/// plane is (normal, d) with the inside positive: a point p is on the inside when normal·p + d ≥ 0. The
/// planes are not normalised; only their signs are read. Order: left, right, bottom, top, near, far.
/// </summary>
public static class ViewVolume
{
    public const int PlaneCount = 6;

    /// <summary>
    /// The six planes of GL clip space (-w ≤ x, y, z ≤ w) in world space. With row vectors clip = p · M,
    /// so each clip coordinate is p dotted with a column of M.
    /// </summary>
    public static void Planes(in Matrix4x4 worldToClip, Span<Vector4> planes)
    {
        if (planes.Length < PlaneCount) throw new ArgumentException($"room for {PlaneCount} planes is needed", nameof(planes));
        var m = worldToClip;
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = cw + cx;
        planes[1] = cw - cx;
        planes[2] = cw + cy;
        planes[3] = cw - cy;
        planes[4] = cw + cz;
        planes[5] = cw - cz;
    }

    /// <summary>The planes of what <paramref name="camera"/> sees now, out to its current far clip plane.</summary>
    public static void Planes(Camera camera, Span<Vector4> planes) => Planes(camera.worldToClipMatrix, planes);

    /// <summary>
    /// False only when the box lies wholly outside one plane. Boxes near a corner of the volume may pass
    /// although they miss it; that costs a draw, never a missing object. A box inside another never
    /// passes when the outer one fails, so a tree walk may stop at the first box that fails.
    /// </summary>
    public static bool TouchesBox(ReadOnlySpan<Vector4> planes, Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            // The corner farthest along the plane's normal.
            var far = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * far.X + p.Y * far.Y + p.Z * far.Z + p.W < 0) return false;
        }
        return true;
    }

    public static bool TouchesBox(ReadOnlySpan<Vector4> planes, in AxisBox box) => TouchesBox(planes, box.min, box.max);

    /// <summary>True when the point is on the inside of (or on) every plane.</summary>
    public static bool Contains(ReadOnlySpan<Vector4> planes, Vector3 point)
    {
        foreach (var p in planes)
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z + p.W < 0) return false;
        return true;
    }
}
