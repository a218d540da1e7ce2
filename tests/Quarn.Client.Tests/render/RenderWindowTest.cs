using Quarn.Engine.Hosting;
using Quarn.Engine.Raylib;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The client's rendering parts in a real window: a host on the GL backend (opened at the first
/// frame), with the client's state reset and the log captured as for the headless tests.
/// </summary>
public abstract class RenderWindowTest : ClientStateTest
{
    private EngineHost? _host;

    protected EngineHost Host => _host ?? throw new InvalidOperationException("open the window first");

    /// <summary>A host on a window of this size; the window opens with the first frame.</summary>
    protected EngineHost OpenWindow(int width, int height, string title)
    {
        _host = new EngineHost(new RaylibBackend(), new HostOptions
        {
            Width = width, Height = height, Title = title, Resizable = false, Audio = false, FixedFrameTime = 1.0 / 30.0,
        });
        return _host;
    }

    protected void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    protected override void OnDispose() => _host?.Dispose();

    /// <summary>Whether two colours agree within a tolerance in every channel.</summary>
    protected static bool Near((int r, int g, int b) got, (int r, int g, int b) expected, int tolerance) =>
        Math.Abs(got.r - expected.r) <= tolerance && Math.Abs(got.g - expected.g) <= tolerance && Math.Abs(got.b - expected.b) <= tolerance;
}
