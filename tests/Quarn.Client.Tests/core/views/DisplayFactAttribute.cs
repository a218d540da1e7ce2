using Quarn.TestDisplay;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>
/// A fact that needs an X display, which <see cref="DisplayFixture"/> gets for the process. Skipped only
/// when the run did not ask for window tests and no display can be had; otherwise a missing display fails it.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (ProcessDisplay.SkipReason() is { } reason) Skip = reason;
    }
}
