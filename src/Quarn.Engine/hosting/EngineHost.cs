using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Hosting;

/// <summary>
/// Runs the frame loop of one world on a backend. The frame order is the world's (see <see cref="World"/>);
/// the host adds only event polling before it and presentation after it, so a headless run and a
/// windowed run step the same way.
/// </summary>
public class EngineHost : IDisposable, IPlatformEvents
{
    private readonly IClock _clock;
    private double _lastFrameStart;
    private bool _opened;
    private bool _quitDone;
    private string? _screenshotPath;

    public EngineHost(IPlatformBackend backend, HostOptions? options = null, IClock? clock = null)
    {
        Backend = backend;
        Options = options ?? new HostOptions();
        _clock = clock ?? new StopwatchClock();
        // A new run is a new world: input, screen, run flags, the camera, sound and UI lists all start
        // empty with it, and it becomes the one the static facades serve.
        World = new World(_clock);
        World.SetCurrent(World);
        World.Renderer = backend.Render;
        Screen.SetSize(Options.Width, Options.Height);
    }

    public IPlatformBackend Backend { get; }
    public HostOptions Options { get; }
    public World World { get; }

    /// <summary>True once the application asked to quit or the window was closed.</summary>
    public bool QuitRequested => Application.isQuitRequested;

    /// <summary>Writes the next drawn frame to this PNG path.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>True when the last requested screenshot was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Runs one frame.</summary>
    public virtual void Step()
    {
        World.SetCurrent(World);
        if (!_opened)
        {
            Backend.Open(Options);
            _opened = true;
            _lastFrameStart = _clock.Seconds;
        }
        double now = _clock.Seconds;
        double dt = Options.FixedFrameTime ?? (now - _lastFrameStart);
        _lastFrameStart = now;

        // Input edges belong to one frame: cleared here, then the backend reports what it sees.
        Input.BeginFrame((float)dt);
        Backend.PollEvents(this);
        World.RunFrame(dt);
        if (_screenshotPath is not null)
        {
            ScreenshotWritten = Backend.CaptureScreenshot(_screenshotPath);
            if (!ScreenshotWritten) Log.Warning("Screenshot could not be written: " + _screenshotPath);
            _screenshotPath = null;
        }
        Backend.Present(Application.targetFrameRate);
        World.FinishFrame();
    }

    /// <summary>Runs frames until quit is requested or <paramref name="maxFrames"/> frames ran; returns the frames run.</summary>
    public int Run(int? maxFrames = null, string? screenshotOnLastFrame = null)
    {
        int frames = 0;
        while (!QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            if (screenshotOnLastFrame is not null && maxFrames is not null && frames == maxFrames - 1)
                RequestScreenshot(screenshotOnLastFrame);
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Ends the run: quit notices to every behaviour, then everything is destroyed.</summary>
    public void Shutdown()
    {
        if (_quitDone) return;
        _quitDone = true;
        // Quit and destroy callbacks use the facades: they must see this run's world even when a later
        // host made its own current, and that later world stays current afterwards.
        var previous = World.CurrentOrNull;
        World.SetCurrent(World);
        try
        {
            World.NotifyQuit();
            World.DestroyAll();
        }
        finally
        {
            if (previous is not null) World.SetCurrent(previous);
        }
    }

    public virtual void Dispose()
    {
        Shutdown();
        Backend.Dispose();
        GC.SuppressFinalize(this);
    }

    void IPlatformEvents.Focus(bool focused) => World.NotifyFocus(focused);
    void IPlatformEvents.Pause(bool paused) => World.NotifyPause(paused);
    void IPlatformEvents.CloseRequested() => Application.Quit();
    void IPlatformEvents.Resized(int width, int height) => Screen.SetSize(Math.Max(width, 0), Math.Max(height, 0));
}
