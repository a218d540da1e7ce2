namespace Quarn.Engine.Rendering;

/// <summary>How baked shadow masks combine with realtime shadows.</summary>
public enum ShadowMaskMode
{
    /// <summary>Baked shadows everywhere.</summary>
    Plain,
    /// <summary>Realtime shadows near the camera, baked ones beyond the shadow distance.</summary>
    Distance,
}
