using Quarn.TestDisplay;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>A window test that also needs the installed CJK font (scripts/ensure-deps.sh installs it).</summary>
public sealed class WindowFontFactAttribute : FactAttribute
{
    public WindowFontFactAttribute()
    {
        if (ProcessDisplay.SkipReason() is { } reason) Skip = reason;
        else if (!File.Exists(UIWindowTests.FontPath)) Skip = "the CJK test font " + UIWindowTests.FontPath + " is not installed (scripts/ensure-deps.sh installs fonts-arphic-gbsn00lp)";
    }
}
