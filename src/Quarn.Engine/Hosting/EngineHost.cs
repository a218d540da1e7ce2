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
        Application.ResetForNewRun();
        Input.Reset();
        Rendering.Camera.ResetAll();
        Audio.AudioSource.ResetAll();
        Audio.AudioListener.ResetAll();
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
        World.NotifyQuit();
        World.DestroyAll();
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

/// <summary>
/// The loop without a window, with a fixed frame time and a manual clock that moves by exactly that
/// time each frame: deterministic, fast, and stepped frame by frame from tests.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(double frameTime = 1.0 / 30.0, HostOptions? options = null)
        : this(new ManualClock(), new NullBackend(), frameTime, options) { }

    private HeadlessHost(ManualClock clock, NullBackend backend, double frameTime, HostOptions? options)
        : base(backend, WithFixed(options, frameTime), clock)
    {
        Clock = clock;
        Null = backend;
    }

    public ManualClock Clock { get; }
    public NullBackend Null { get; }

    private static HostOptions WithFixed(HostOptions? o, double dt)
    {
        o ??= new HostOptions();
        o.FixedFrameTime = dt;
        return o;
    }

    public double FrameTime
    {
        get => Options.FixedFrameTime ?? 0;
        set => Options.FixedFrameTime = value;
    }

    /// <summary>Runs one frame, the manual clock moving by the frame time first.</summary>
    public override void Step()
    {
        Clock.Advance(FrameTime);
        base.Step();
    }

    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds, pausing a millisecond between frames so work on other
    /// threads (file reads, decoding, sockets) can progress; false when <paramref name="timeout"/> of real
    /// time passes first.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > end) return false;
            Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void InjectFocus(bool focused) => Null.Inject(e => e.Focus(focused));

    // Pointer and key input for tests: each call takes effect in the next frame's event step, the way a
    // window backend reports what it saw since the last frame. Positions are screen pixels, y up.

    /// <summary>Moves the mouse pointer to (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void MoveMouse(float x, float y) => Null.Inject(_ => Input.SetMousePosition(new System.Numerics.Vector2(x, y)));

    /// <summary>Presses a mouse button (0 left, 1 right, 2 middle), optionally moving there first.</summary>
    public void PressMouse(int button = 0) => Null.Inject(_ => Input.SetMouseButton(button, true));

    public void PressMouse(float x, float y, int button = 0)
    {
        MoveMouse(x, y);
        PressMouse(button);
    }

    public void ReleaseMouse(int button = 0) => Null.Inject(_ => Input.SetMouseButton(button, false));

    public void ReleaseMouse(float x, float y, int button = 0)
    {
        MoveMouse(x, y);
        ReleaseMouse(button);
    }

    public void ScrollMouse(float dx, float dy) => Null.Inject(_ => Input.AddMouseScroll(new System.Numerics.Vector2(dx, dy)));

    public void PressKey(KeyCode key) => Null.Inject(_ => Input.SetKey(key, true));

    public void ReleaseKey(KeyCode key) => Null.Inject(_ => Input.SetKey(key, false));

    /// <summary>Puts a finger down or moves it.</summary>
    public void TouchAt(int fingerId, float x, float y) => Null.Inject(_ => Input.SetTouch(fingerId, new System.Numerics.Vector2(x, y)));

    public void LiftTouch(int fingerId) => Null.Inject(_ => Input.EndTouch(fingerId));
    public void InjectPause(bool paused) => Null.Inject(e => e.Pause(paused));
    public void InjectClose() => Null.Inject(e => e.CloseRequested());
}
