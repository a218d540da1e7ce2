using Quarn.TestDisplay;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// A test that opens a real window on the process's display (<see cref="ProcessDisplay"/>). Skipped only
/// when the run did not ask for window tests and no display can be had; otherwise a missing display fails it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (ProcessDisplay.SkipReason() is { } reason) Skip = reason;
    }
}
