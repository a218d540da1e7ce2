using Quarn.BundleTool;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Assets;
using Quarn.Engine.Hosting;
using Quarn.Engine.Raylib;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>A fact that needs an X display (CI runs the tests under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!X11Display.CanOpen()) Skip = "no X display; run under xvfb-run";
    }
}
