using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// A stencil mask: the graphic on the same object is the shape, and the graphics below it show only
/// inside that shape (the shape itself is drawn only with <see cref="showMaskGraphic"/>). Masks nest.
/// Pointer events below the mask hit only inside its rectangle.
/// </summary>
public sealed class Mask : FrameBehaviour, IHitFilter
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

    public bool AcceptsHit(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || RectMath.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    protected internal override void OnEnable() => graphic?.SetMaterialDirty();

    protected internal override void OnDisable() => graphic?.SetMaterialDirty();
}
