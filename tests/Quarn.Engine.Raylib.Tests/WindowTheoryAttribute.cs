using Quarn.TestDisplay;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>A table of window tests, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (ProcessDisplay.SkipReason() is { } reason) Skip = reason;
    }
}
