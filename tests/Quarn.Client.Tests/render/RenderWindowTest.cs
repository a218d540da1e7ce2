using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Raylib;
using Quarn.Engine.Rendering;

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

    /// <summary>
    /// A camera at <paramref name="position"/> that clears to black into its own square picture, which a
    /// <see cref="CameraPicture"/> reads back once the camera has drawn.
    /// </summary>
    protected static Camera PictureCamera(string name, float depth, Vector3 position, int size)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.transform.position = position;
        camera.clearFlags = ClearMode.SolidColor;
        camera.backgroundColor = Color.black;
        camera.targetTexture = new TargetTexture(size, size, 24) { name = name + " picture" };
        camera.depth = depth;
        camera.gameObject.AddComponent<CameraPicture>();
        return camera;
    }

    /// <summary>A linear colour as the bytes a picture holds (each channel clamped to 0..1 first).</summary>
    protected static (int r, int g, int b) Bytes(Vector3 c)
    {
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
        return ((int)MathF.Round(c.X * 255), (int)MathF.Round(c.Y * 255), (int)MathF.Round(c.Z * 255));
    }
}
