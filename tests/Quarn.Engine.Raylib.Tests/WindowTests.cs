using System.Diagnostics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// Tests that open a real raylib window. raylib allows one window per process, so they share one
/// collection (and the assembly runs nothing in parallel); each opens and closes its own window.
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarn-window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static EngineHost OpenHost(string title, int width = 1334, int height = 750) =>
        new(new RaylibBackend(), new HostOptions { Width = width, Height = height, Title = title });

    private static Camera AddCamera(ClearMode flags, Color background, float depth = 0)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.clearFlags = flags;
        cam.backgroundColor = background;
        cam.depth = depth;
        return cam;
    }

    private static void AssertPixel(PngFile png, int x, int y, (byte r, byte g, byte b) want, int tolerance = 1)
    {
        var (r, g, b, _) = png.Pixel(x, y);
        Assert.True(Math.Abs(r - want.r) <= tolerance && Math.Abs(g - want.g) <= tolerance && Math.Abs(b - want.b) <= tolerance,
            $"pixel ({x},{y}) is ({r},{g},{b}), expected about ({want.r},{want.g},{want.b})");
    }

    private static void AssertFilled(PngFile png, (byte r, byte g, byte b) want)
    {
        int w = png.Width - 1, h = png.Height - 1;
        foreach (var (x, y) in new[] { (0, 0), (w, 0), (0, h), (w, h), (w / 2, h / 2), (w / 3, 2 * h / 3) })
            AssertPixel(png, x, y, want);
    }

    [WindowFact]
    public void Screenshot_of_the_last_frame_is_window_sized_and_cleared_by_the_first_colour_camera()
    {
        using var host = OpenHost("quarn screenshot test");
        // Drawn first but clears only depth: must not decide the colour.
        AddCamera(ClearMode.Depth, new Color(0, 1, 0), depth: -5);
        var cam = AddCamera(ClearMode.SolidColor, new Color(0, 0, 1));
        // Drawn after the solid camera and clearing only depth: the colour stays the solid camera's.
        AddCamera(ClearMode.Depth, new Color(1, 1, 0), depth: 3);
        host.Step();
        // Anti-aliasing is off unless asked for.
        Assert.False(((RaylibBackend)host.Backend).Multisampled);
        Assert.Equal(0, GlProbe.Samples());

        Assert.Equal(2, host.Run(2));
        // The colour changes between frames: the picture must be of the frame it was taken in.
        cam.backgroundColor = new Color(0.8f, 0.2f, 0.1f, 0.3f);
        AssertScreenshotFilled(host, Path.Combine(_dir, "nested", "dir", "shot.png"), (1334, 750), (204, 51, 26));
    }

    [WindowFact, RunsLast]
    public void Anti_aliasing_asked_before_the_window_opens_gives_a_multisampled_window_that_still_captures()
    {
        using var host = OpenHost("quarn msaa test", 640, 360);
        AddCamera(ClearMode.SolidColor, new Color(0.2f, 0.4f, 0.6f));
        RenderQuality.antiAliasing = 4;
        try
        {
            host.Step(); // the window opens here, and reads the wish once
        }
        finally
        {
            RenderQuality.antiAliasing = 0;
        }
        Assert.True(((RaylibBackend)host.Backend).Multisampled);
        Assert.Equal(4, GlProbe.Samples());
        AssertScreenshotFilled(host, Path.Combine(_dir, "msaa.png"), (640, 360), (51, 102, 153));
    }

    private static void AssertScreenshotFilled(EngineHost host, string path, (int w, int h) size, (byte r, byte g, byte b) colour)
    {
        Assert.Equal(4, host.Run(4, screenshotOnLastFrame: path));
        Assert.True(host.ScreenshotWritten);
        var png = PngFile.Read(path);
        Assert.Equal(size, (png.Width, png.Height));
        AssertFilled(png, colour);
    }

    [WindowFact]
    public void A_resized_window_reaches_the_screen_size_and_the_screenshot()
    {
        using var host = OpenHost("quarn resize test");
        AddCamera(ClearMode.Skybox, new Color(0.1f, 0.6f, 0.3f));
        host.Run(2);
        Assert.Equal((1334, 750), (Screen.width, Screen.height));

        RL.SetWindowSize(800, 600);
        StepUntil(host, () => (Screen.width, Screen.height) == (800, 600));
        Assert.Equal((800, 600), (Screen.width, Screen.height));

        AssertScreenshotFilled(host, Path.Combine(_dir, "resized.png"), (800, 600), (26, 153, 77));
    }

    [WindowFact]
    public void The_window_close_button_ends_the_run()
    {
        // A unique title, so that on a desktop session no other window can be the one closed.
        string title = "quarn close test " + Guid.NewGuid().ToString("N");
        using var host = OpenHost(title);
        var quits = new GameObject("QuitProbe").AddComponent<QuitProbe>();
        host.Step();
        nuint window = X11Client.FindWindow(title);
        Assert.NotEqual(0u, window);

        X11Client.SendCloseRequest(window);
        // Run in rounds until the request arrives (in the X server's own time); once it has, a run
        // runs no more frames.
        var sw = Stopwatch.StartNew();
        while (!host.QuitRequested && sw.Elapsed < TimeSpan.FromSeconds(20)) host.Run(maxFrames: 60);

        Assert.True(host.QuitRequested);
        Assert.Equal(0, host.Run(maxFrames: 60));
        host.Shutdown();
        Assert.Equal(1, quits.Quits);
    }

    [WindowFact]
    public void Focus_changes_reach_behaviours_once_each()
    {
        using var host = OpenHost("quarn focus test", 320, 240);
        var probe = new GameObject("FocusProbe").AddComponent<FocusProbe>();
        host.Step();
        RL.SetWindowFocused();
        StepUntil(host, () => RL.IsWindowFocused());
        probe.Events.Clear();

        X11Client.ClearFocus();
        StepUntil(host, () => probe.Events.Count > 0);
        host.Run(5); // a change is reported once, not every frame it lasts
        Assert.Equal([false], probe.Events);

        RL.SetWindowFocused();
        StepUntil(host, () => probe.Events.Count > 1);
        host.Run(5);
        Assert.Equal([false, true], probe.Events);
    }

    /// <summary>
    /// Steps until the condition holds. The window's events come from the X server in its own time,
    /// which on a busy machine can be many fast frames away: the limit is wall-clock time, and only
    /// ends a hung test (the assertions after the call say what was missing).
    /// </summary>
    private static void StepUntil(EngineHost host, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(20)) host.Step();
    }

    [WindowFact]
    public void Target_frame_rate_paces_present_and_minus_one_unlimits_it()
    {
        using var host = OpenHost("quarn frame rate test", 320, 240);
        host.Run(2);

        Application.targetFrameRate = 20;
        host.Step(); // the first paced frame may end early: raylib measures from the previous one
        var sw = Stopwatch.StartNew();
        host.Run(6);
        Assert.True(sw.Elapsed.TotalSeconds >= 0.25, $"6 frames at 20 fps took {sw.Elapsed.TotalSeconds:F3} s");

        Application.targetFrameRate = -1;
        host.Step();
        sw.Restart();
        host.Run(20);
        Assert.True(sw.Elapsed.TotalSeconds < 0.9, $"20 unlimited frames took {sw.Elapsed.TotalSeconds:F3} s");
    }

    [WindowFact]
    public void A_second_window_in_the_same_process_is_refused_until_the_first_closes()
    {
        using (var first = OpenHost("quarn first window", 320, 240))
        {
            first.Step();
            using var second = new RaylibBackend();
            var ex = Assert.Throws<InvalidOperationException>(() => second.Open(new HostOptions { Width = 320, Height = 240 }));
            Assert.Contains("already open", ex.Message);
            Assert.True(RL.IsWindowReady());
        }

        // The first window was resizable; raylib would carry that over if the backend let it.
        using var again = new EngineHost(new RaylibBackend(), new HostOptions { Width = 320, Height = 240, Title = "quarn window again", Resizable = false });
        again.Step();
        Assert.True(((RaylibBackend)again.Backend).IsOpen);
        Assert.False(RL.IsWindowState(Raylib_cs.ConfigFlags.ResizableWindow));
    }

    [WindowFact]
    public void A_display_without_GL_is_refused_with_the_reason_and_the_next_window_opens()
    {
        // It takes connections but cannot give a GL context; raylib would end the process there.
        using (var noGl = ProcessDisplay.StartAnother("-extension", "GLX"))
        using (ProcessDisplay.Redirect(noGl.DisplayName))
        {
            using var backend = new RaylibBackend();
            var ex = Assert.Throws<InvalidOperationException>(() => backend.Open(new HostOptions { Width = 320, Height = 240, Audio = false }));
            Assert.Contains(noGl.DisplayName + " has no GLX extension", ex.Message);
            Assert.False(backend.IsOpen);
        }

        using var host = OpenHost("quarn window after a refused one", 320, 240);
        host.Step();
        Assert.True(((RaylibBackend)host.Backend).IsOpen);
    }

    [WindowFact]
    public void Raylibs_log_is_kept_while_the_window_opens_and_its_warnings_reach_the_engine_log()
    {
        using var logs = new CaptureLogSink();
        using var host = OpenHost("quarn raylib log", 320, 240);
        host.Step();
        var opened = ((RaylibBackend)host.Backend).OpenLog;
        // The lines of raylib's own start, formatted with their arguments.
        Assert.Contains(opened, l => l.StartsWith("INFO: DISPLAY: Device initialized successfully", StringComparison.Ordinal));
        Assert.Contains(opened, l => l.StartsWith("INFO:     > Screen size:  ", StringComparison.Ordinal) && l.Contains("320 x 240", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Messages, m => m.Contains("Device initialized", StringComparison.Ordinal)); // info stays out of the engine log

        string missing = Path.Combine(_dir, "no-such-picture.png");
        RL.UnloadImage(RL.LoadImage(missing));
        Assert.True(logs.Has(LogLevel.Warning, "raylib: FILEIO: [" + missing + "] Failed to open file"), string.Join("\n", logs.Messages));
    }

    private sealed class FocusProbe : FrameBehaviour
    {
        public readonly List<bool> Events = [];
        protected override void OnApplicationFocus(bool focused) => Events.Add(focused);
    }

    private sealed class QuitProbe : FrameBehaviour
    {
        public int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }
}
