using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// A graphic that masks apply to: clipped by the <see cref="RectMask2D"/> components at and above it
/// and stencil-tested inside the <see cref="Mask"/> components above it, both up to its sorting canvas.
/// A graphic clipped away entirely is culled: neither drawn nor hit.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>False: masks leave this graphic alone.</summary>
    public bool maskable { get; set; } = true;

    /// <summary>This graphic is the shape of a <see cref="Mask"/> on its object.</summary>
    public bool isMaskingGraphic => MaskUtilities.EnabledMask(gameObject) is not null;

    protected internal override void FillMasking(UIMesh m, Canvas? sortingCanvas)
    {
        base.FillMasking(m, sortingCanvas);
        var stop = sortingCanvas?.transform;
        var own = MaskUtilities.EnabledMask(gameObject);
        if (own is not null)
        {
            m.writesStencil = true;
            m.colorWrite = own.showMaskGraphic;
            m.stencilDepth = MaskUtilities.GetStencilDepth(transform, stop);
        }
        else if (maskable)
        {
            m.stencilDepth = MaskUtilities.GetStencilDepth(transform, stop);
        }
        if (!maskable) return;
        var cam = sortingCanvas?.eventCamera;
        if (MaskUtilities.ClipRect(transform, stop, cam) is { } clip)
        {
            m.clipping = true;
            m.clipRect = clip;
            var mine = RectTransformUtility.GetScreenRect(rectTransform, cam);
            m.culled = !RectTransformUtility.Overlaps(mine, clip);
        }
    }
}

/// <summary>
/// A stencil mask: the graphic on the same object is the shape, and the graphics below it show only
/// inside that shape (the shape itself is drawn only with <see cref="showMaskGraphic"/>). Masks nest.
/// Pointer events below the mask hit only inside its rectangle.
/// </summary>
public sealed class Mask : MonoBehaviour, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            graphic?.SetMaterialDirty();
        }
    }

    public Graphic? graphic => GetComponent<Graphic>();

    public RectTransform rectTransform => UIUtil.EnsureRect(this);

    /// <summary>Masking needs the component live and a graphic to give the shape.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic is not null;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    protected internal override void OnEnable() => graphic?.SetMaterialDirty();

    protected internal override void OnDisable() => graphic?.SetMaterialDirty();
}

/// <summary>
/// A rectangular mask without stencil: everything at and below it is clipped to its rectangle (the
/// scissor rectangles of nested ones intersect), and pointer events hit only inside it.
/// </summary>
public sealed class RectMask2D : MonoBehaviour, ICanvasRaycastFilter
{
    public RectTransform rectTransform => UIUtil.EnsureRect(this);

    /// <summary>Shrinks the clip rectangle: left, bottom, right, top, in the mask's units.</summary>
    public Vector4 padding { get; set; }

    /// <summary>The clip rectangle in the canvas' screen pixels.</summary>
    public RectF ScreenRect(Camera? eventCamera)
    {
        var r = RectTransformUtility.GetScreenRect(rectTransform, eventCamera);
        if (padding == Vector4.Zero) return r;
        var s = transform.lossyScale;
        float l = padding.X * s.X, b = padding.Y * s.Y, rt = padding.Z * s.X, t = padding.W * s.Y;
        return new RectF(r.x + l, r.y + b, MathF.Max(0, r.width - l - rt), MathF.Max(0, r.height - b - t));
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, padding);
}

/// <summary>How masks around a graphic are found.</summary>
public static class MaskUtilities
{
    internal static Mask? EnabledMask(GameObject go)
    {
        foreach (var m in go.GetComponents<Mask>())
            if (m.MaskEnabled()) return m;
        return null;
    }

    /// <summary>The number of enabled masks above <paramref name="t"/> (its own object not counted), up to and including <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform t, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(t, stopAfter)) return 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            if (EnabledMask(p.gameObject) is not null) depth++;
            if (ReferenceEquals(p, stopAfter)) break;
        }
        return depth;
    }

    /// <summary>The intersection of the screen rectangles of the enabled rect masks at and above <paramref name="t"/> up to <paramref name="stopAfter"/>; null when there are none.</summary>
    public static RectF? ClipRect(Transform t, Transform? stopAfter, Camera? cam)
    {
        RectF? clip = null;
        for (var p = t; p is not null; p = p.parent)
        {
            foreach (var m in p.gameObject.GetComponents<RectMask2D>())
            {
                if (!m.isActiveAndEnabled) continue;
                var r = m.ScreenRect(cam);
                clip = clip is { } c ? RectTransformUtility.Intersect(c, r) : r;
            }
            if (ReferenceEquals(p, stopAfter)) break;
        }
        return clip;
    }
}
