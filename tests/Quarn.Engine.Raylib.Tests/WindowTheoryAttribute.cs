using Quarn.Engine.Raylib;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>A table of window tests, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!X11Display.CanOpen()) Skip = WindowSkip.Reason;
    }
}
