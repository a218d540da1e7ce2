using System.Numerics;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// Screen points and rect transforms. A null camera means screen-space overlay: world units are screen
/// pixels and the pointer ray runs straight along +Z. Screen points are pixels from the lower-left corner.
/// </summary>
public static class RectMath
{
    /// <summary>The ray from the camera through a screen point (overlay: from z = -100 straight ahead).</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPoint) =>
        cam is null ? new Ray(new Vector3(screenPoint, -100f), Vector3.UnitZ) : cam.ScreenPointToRay(new Vector3(screenPoint, 0));

    /// <summary>Where a world point shows on the screen (overlay: its x and y).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the pointer ray meets the plane of the rectangle, in world space; false when it runs parallel or behind.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.rotation);
        float denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float dist = Vector3.Dot(normal, rect.position - ray.origin) / denom;
        if (dist < 0 && cam is not null) return false;
        worldPoint = ray.GetPoint(dist);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var w)) return false;
        var l = rect.InverseTransformPoint(w);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle, shrunk by <paramref name="padding"/> (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null, Vector4 padding = default)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        return p.X >= r.xMin + padding.X && p.X < r.xMax - padding.Z && p.Y >= r.yMin + padding.Y && p.Y < r.yMax - padding.W;
    }

    /// <summary>The screen-space bounding box of the rectangle's corners.</summary>
    public static RectF GetScreenRect(RectTransform rect, Camera? cam)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var r = rect.rect;
        var m = rect.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = WorldToScreenPoint(cam, c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The overlap of two rectangles (empty, with zero size, when they do not overlap).</summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static bool Overlaps(RectF a, RectF b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
