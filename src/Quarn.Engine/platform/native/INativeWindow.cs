using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Platform.Native;

/// <summary>The layout attributes of the activity's window that the host changes.</summary>
public interface INativeWindow
{
    /// <summary>The window's screen brightness, 0 to 1; a negative value follows the system's setting.</summary>
    float ScreenBrightness { get; set; }
}
