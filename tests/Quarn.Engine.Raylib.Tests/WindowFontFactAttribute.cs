using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>A window test that also needs the installed CJK font (scripts/ensure-deps.sh installs it).</summary>
public sealed class WindowFontFactAttribute : FactAttribute
{
    public WindowFontFactAttribute()
    {
        if (!X11Display.CanOpen()) Skip = WindowSkip.Reason;
        else if (!File.Exists(UIWindowTests.FontPath)) Skip = "the CJK test font " + UIWindowTests.FontPath + " is not installed (scripts/ensure-deps.sh installs fonts-arphic-gbsn00lp)";
    }
}
