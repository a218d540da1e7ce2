using Quarn.TestDisplay;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>A theory that needs an X display; skipped and failed exactly as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (ProcessDisplay.SkipReason() is { } reason) Skip = reason;
    }
}
