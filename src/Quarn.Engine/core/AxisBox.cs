using System.Globalization;
using System.Numerics;

namespace Quarn.Engine.Core;

/// <summary>
/// An axis-aligned box by its centre and half-size. The containment and overlap tests are closed: a point
/// on a face is inside, and boxes that share only a face (or an edge, or a corner) overlap.
/// </summary>
public readonly record struct AxisBox(Vector3 center, Vector3 extents)
{
    public static AxisBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Vector3 min => center - extents;

    public Vector3 max => center + extents;

    public Vector3 size => extents * 2f;

    public bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public bool Overlaps(AxisBox other)
    {
        Vector3 lo = min, hi = max, olo = other.min, ohi = other.max;
        return lo.X <= ohi.X && olo.X <= hi.X && lo.Y <= ohi.Y && olo.Y <= hi.Y && lo.Z <= ohi.Z && olo.Z <= hi.Z;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"(center ({center.X}, {center.Y}, {center.Z}), extents ({extents.X}, {extents.Y}, {extents.Z}))");
}
