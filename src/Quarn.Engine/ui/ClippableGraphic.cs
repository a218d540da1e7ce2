using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// A graphic that masks apply to: clipped by the <see cref="RectClip"/> components at and above it
/// and stencil-tested inside the <see cref="Mask"/> components above it, both up to its sorting canvas.
/// A graphic clipped away entirely is culled: neither drawn nor hit.
/// </summary>
public abstract class ClippableGraphic : Graphic
{
    /// <summary>False: masks leave this graphic alone.</summary>
    public bool maskable { get; set; } = true;

    /// <summary>This graphic is the shape of a <see cref="Mask"/> on its object.</summary>
    public bool isMaskingGraphic => MaskSearch.EnabledMask(gameObject) is not null;

    protected internal override void FillMasking(UIMesh m, Canvas? sortingCanvas)
    {
        base.FillMasking(m, sortingCanvas);
        var stop = sortingCanvas?.transform;
        var own = MaskSearch.EnabledMask(gameObject);
        if (own is not null)
        {
            m.writesStencil = true;
            m.colorWrite = own.showMaskGraphic;
            m.stencilDepth = MaskSearch.GetStencilDepth(transform, stop);
        }
        else if (maskable)
        {
            m.stencilDepth = MaskSearch.GetStencilDepth(transform, stop);
        }
        if (!maskable) return;
        var cam = sortingCanvas?.eventCamera;
        if (MaskSearch.ClipRect(transform, stop, cam) is { } clip)
        {
            m.clipping = true;
            m.clipRect = clip;
            var mine = RectMath.GetScreenRect(rectTransform, cam);
            m.culled = !RectMath.Overlaps(mine, clip);
        }
    }
}
