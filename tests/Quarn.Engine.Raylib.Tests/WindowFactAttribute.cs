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

/// <summary>A table of window tests, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!X11Display.CanOpen()) Skip = WindowSkip.Reason;
    }
}

internal static class WindowSkip
{
    public const string Reason = "no X display; run under xvfb-run";
}
