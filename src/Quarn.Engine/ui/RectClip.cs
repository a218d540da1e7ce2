using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// A rectangular mask without stencil: everything at and below it is clipped to its rectangle (the
/// scissor rectangles of nested ones intersect), and pointer events hit only inside it.
/// </summary>
public sealed class RectClip : FrameBehaviour, IHitFilter
{
    public RectTransform rectTransform => UIUtil.EnsureRect(this);

    /// <summary>Shrinks the clip rectangle: left, bottom, right, top, in the mask's units.</summary>
    public Vector4 padding { get; set; }

    /// <summary>The clip rectangle in the canvas' screen pixels.</summary>
    public RectF ScreenRect(Camera? eventCamera)
    {
        var r = RectMath.GetScreenRect(rectTransform, eventCamera);
        if (padding == Vector4.Zero) return r;
        var s = transform.lossyScale;
        float l = padding.X * s.X, b = padding.Y * s.Y, rt = padding.Z * s.X, t = padding.W * s.Y;
        return new RectF(r.x + l, r.y + b, MathF.Max(0, r.width - l - rt), MathF.Max(0, r.height - b - t));
    }

    public bool AcceptsHit(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || RectMath.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, padding);
}
