using Quarn.Engine.Raylib;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>A test that opens a real window: skipped, not crashed, when no X display answers.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!X11Display.CanOpen()) Skip = WindowSkip.Reason;
    }
}
