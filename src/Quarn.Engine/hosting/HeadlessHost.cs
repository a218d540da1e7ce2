using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Hosting;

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

    public void PressKey(KeyId key) => Null.Inject(_ => Input.SetKey(key, true));

    public void ReleaseKey(KeyId key) => Null.Inject(_ => Input.SetKey(key, false));

    /// <summary>Puts a finger down or moves it.</summary>
    public void TouchAt(int fingerId, float x, float y) => Null.Inject(_ => Input.SetTouch(fingerId, new System.Numerics.Vector2(x, y)));

    public void LiftTouch(int fingerId) => Null.Inject(_ => Input.EndTouch(fingerId));
    public void InjectPause(bool paused) => Null.Inject(e => e.Pause(paused));
    public void InjectClose() => Null.Inject(e => e.CloseRequested());
}
