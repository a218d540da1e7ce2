using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

public enum CanvasSpace
{
    /// <summary>Drawn over everything in screen pixels; world units of the canvas are screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed <see cref="Canvas.planeDistance"/> in front of <see cref="Canvas.worldCamera"/>, filling its view (overlay without a camera).</summary>
    ScreenSpaceCamera = 1,
    /// <summary>An object in the world like any other; its rectangle is whatever its rect transform says.</summary>
    WorldSpace = 2,
}
