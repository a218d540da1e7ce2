using Quarn.Engine.Core;

namespace Quarn.Engine.Platform;

public static class RenderQuality
{
    /// <summary>Multisample count wish: 0 (off), 2, 4 or 8.</summary>
    public static int antiAliasing { get; set; }

    /// <summary>
    /// Swaps which faces the 3D passes cull (for pictures seen in a mirror, whose winding the mirroring
    /// turns round). Each draw takes the value it has when the draw is recorded, so switching it on around
    /// one camera's render leaves the other cameras alone. Belongs to the current run.
    /// </summary>
    public static bool invertCulling
    {
        get => World.Current.RenderState.InvertCulling;
        set => World.Current.RenderState.InvertCulling = value;
    }

    /// <summary>
    /// How far from the camera realtime shadows reach, in world units (stored: no shadow pass draws yet;
    /// never negative). Belongs to the current run.
    /// </summary>
    public static float shadowDistance
    {
        get => World.Current.RenderState.ShadowDistance;
        set => World.Current.RenderState.ShadowDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Screen refreshes to wait per presented frame: 0 (do not wait) to 4. Belongs to the current run.</summary>
    public static int vSyncCount
    {
        get => World.Current.RenderState.VSyncCount;
        set => World.Current.RenderState.VSyncCount = Math.Clamp(value, 0, 4);
    }
}
