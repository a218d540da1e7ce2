using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object from the screen size, once when enabled and
/// then every frame before Start and Update (and whenever a setting changes).
/// <list type="bullet">
/// <item>ConstantPixelSize: <see cref="scaleFactor"/> as given.</item>
/// <item>ScaleWithScreenSize: from the screen against <see cref="designResolution"/>; with
/// MatchWidthOrHeight the two ratios blend logarithmically, <c>2^lerp(log2(w/refW), log2(h/refH), match)</c>,
/// so a screen twice as wide and half as high scales by 1 at a match of 0.5; Expand takes the smaller
/// ratio (the whole reference fits), Shrink the larger (the reference fills).</item>
/// <item>ConstantPhysicalSize: screen dots per inch over the dots per inch of the chosen unit.</item>
/// </list>
/// The screen counts as at least 1x1 pixel and a reference size as at least 1, so no mode gives an
/// infinite, zero or NaN scale.
/// </summary>
public sealed class ResolutionScaler : FrameBehaviour
{
    public enum ScaleRule { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenFit { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    private ScaleRule _mode = ScaleRule.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800, 600);
    private ScreenFit _matchMode = ScreenFit.MatchWidthOrHeight;
    private float _match;
    private float _referencePixelsPerUnit = 100f;

    public ScaleRule scaleRule { get => _mode; set { _mode = value; Changed(); } }

    /// <summary>The scale of ConstantPixelSize.</summary>
    public float scaleFactor { get => _scaleFactor; set { _scaleFactor = Math.Max(0.01f, value); Changed(); } }

    public Vector2 designResolution { get => _referenceResolution; set { _referenceResolution = value; Changed(); } }

    public ScreenFit screenFit { get => _matchMode; set { _matchMode = value; Changed(); } }

    /// <summary>0 matches the width, 1 the height, between blends (logarithmically).</summary>
    public float fitBlend { get => _match; set { _match = Math.Clamp(value, 0f, 1f); Changed(); } }

    public float referencePixelsPerUnit { get => _referencePixelsPerUnit; set { _referencePixelsPerUnit = value; Changed(); } }

    public Unit physicalUnit { get; set; } = Unit.Points;
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;
    public float dynamicPixelsPerUnit { get; set; } = 1f;

    private Canvas? canvas => GetComponent<Canvas>();

    /// <summary>The scale factor of ScaleWithScreenSize for a screen of <paramref name="screen"/> pixels.</summary>
    public static float ScaleForScreen(Vector2 screen, Vector2 reference, ScreenFit mode, float match)
    {
        float w = MathF.Max(screen.X, 1f), h = MathF.Max(screen.Y, 1f);
        float rw = MathF.Max(reference.X, 1f), rh = MathF.Max(reference.Y, 1f);
        switch (mode)
        {
            case ScreenFit.Expand:
                return MathF.Min(w / rw, h / rh);
            case ScreenFit.Shrink:
                return MathF.Max(w / rw, h / rh);
            default:
            {
                float m = Math.Clamp(match, 0f, 1f);
                float logW = MathF.Log2(w / rw), logH = MathF.Log2(h / rh);
                return MathF.Pow(2f, logW + (logH - logW) * m);
            }
        }
    }

    /// <summary>The scale factor this scaler gives now, from <see cref="Screen"/>.</summary>
    public float ComputeScaleFactor()
    {
        switch (_mode)
        {
            case ScaleRule.ScaleWithScreenSize:
                return ScaleForScreen(new Vector2(Screen.width, Screen.height), _referenceResolution, _matchMode, _match);
            case ScaleRule.ConstantPhysicalSize:
            {
                float dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                return MathF.Max(dpi, 1f) / UnitDpi(physicalUnit);
            }
            default:
                return _scaleFactor;
        }
    }

    private static float UnitDpi(Unit u) => u switch
    {
        Unit.Centimeters => 2.54f,
        Unit.Millimeters => 25.4f,
        Unit.Inches => 1f,
        Unit.Points => 72f,
        Unit.Picas => 6f,
        _ => 1f,
    };

    /// <summary>Applies the scale now (the engine calls it every frame).</summary>
    public void Handle()
    {
        var c = canvas;
        if (c is null || !c.isRootCanvas) return;
        if (c.renderMode == CanvasSpace.WorldSpace)
        {
            c.scaleFactor = 1f;
            c.referencePixelsPerUnit = _referencePixelsPerUnit;
            return;
        }
        float rppu = _referencePixelsPerUnit;
        if (_mode == ScaleRule.ConstantPhysicalSize)
            rppu = _referencePixelsPerUnit * UnitDpi(physicalUnit) / MathF.Max(defaultSpriteDPI, 1f);
        c.referencePixelsPerUnit = rppu;
        c.scaleFactor = ComputeScaleFactor();
    }

    private void Changed()
    {
        if (isActiveAndEnabled) Handle();
    }

    protected internal override void OnEnable()
    {
        UIRegistry.Add(UIRegistry.For(gameObject.World).Scalers, this);
        Handle();
    }

    protected internal override void OnDisable()
    {
        UIRegistry.For(gameObject.World).Scalers.Remove(this);
        var c = canvas;
        if (c is null) return;
        c.scaleFactor = 1f;
        c.referencePixelsPerUnit = 100f;
    }
}
