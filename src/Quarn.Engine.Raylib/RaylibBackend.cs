using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// The desktop window: one raylib window per process (raylib keeps its window in global state), with
/// the window's own events turned into engine notices and each frame drawn by <see cref="RaylibRenderer"/>.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private static int _windowsOpen;

    private readonly RaylibRenderer _renderer = new();
    private RaylibAudio? _audio;
    private readonly RaylibInput _input = new();
    private X11ButtonWatch? _buttons;
    private bool _opened;
    private bool _disposed;
    private bool _inFrame;
    private bool _focused;
    private bool _minimized;
    private bool _closeReported;
    private int _width;
    private int _height;
    private int _appliedFps = int.MinValue;

    public bool IsHeadless => false;

    public RaylibRenderer Renderer => _renderer;

    /// <summary>Playback of the audio sources; null when the host was opened without audio.</summary>
    public RaylibAudio? Audio => _audio;

    /// <summary>True between a successful <see cref="Open"/> and <see cref="Dispose"/>.</summary>
    public bool IsOpen => _opened && !_disposed;

    /// <summary>What raylib logged while it made the window (its display, GL device and context), one line each.</summary>
    public IReadOnlyList<string> OpenLog { get; private set; } = [];

    /// <summary>The window was created with a 4x multisampled back buffer.</summary>
    public bool Multisampled { get; private set; }

    public void Open(HostOptions options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_opened) return;
        // Without a display, or without GL on it, raylib takes the whole process down; refuse with an
        // exception instead.
        if (X11Display.WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY")) is { } why)
            throw new InvalidOperationException(why);
        if (Interlocked.CompareExchange(ref _windowsOpen, 1, 0) != 0)
            throw new InvalidOperationException("A raylib window is already open in this process; close it before opening another.");

        RaylibLog.Install();
        // Everything raylib says while the window is made is kept for the failure message.
        RaylibLog.BeginKeeping(TraceLogLevel.Info);
        try
        {
            bool wantMsaa = RenderQuality.antiAliasing > 0;
            // raylib adds config flags to the ones it already has and refuses to clear the multisample
            // one, so a window that once asked for it leaves it on for every later window of the process.
            if (!wantMsaa && RL.IsWindowState(ConfigFlags.Msaa4xHint))
                Log.Warning("Anti-aliasing is off, but an earlier window of this process turned multisampling on and raylib keeps it.");
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (wantMsaa) flags |= ConfigFlags.Msaa4xHint;
            // No VSyncHint: frame pacing is the engine's (targetFrameRate), not the monitor's.
            RL.SetConfigFlags(flags);
            RL.InitWindow(Math.Max(options.Width, 1), Math.Max(options.Height, 1), options.Title);
            OpenLog = RaylibLog.EndKeeping(TraceLogLevel.Warning);
            if (!RL.IsWindowReady())
            {
                var said = OpenLog;
                string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "unset";
                throw new InvalidOperationException(
                    $"raylib could not create the window (DISPLAY={display}). raylib's log:" + Environment.NewLine +
                    (said.Count == 0 ? "(nothing)" : string.Join(Environment.NewLine, said)));
            }
            Multisampled = RL.IsWindowState(ConfigFlags.Msaa4xHint);
            // Escape belongs to the game; closing comes from the window's close button.
            RL.SetExitKey(KeyboardKey.Null);
        }
        catch
        {
            Interlocked.Exchange(ref _windowsOpen, 0);
            throw;
        }
        finally
        {
            RaylibLog.EndKeeping(TraceLogLevel.Warning);
        }

        _opened = true;
        // Read-backs during the frame submit what was recorded so far through this window's renderer.
        RenderDevice.Current = _renderer;
        _buttons = X11ButtonWatch.TryOpen();
        if (_buttons is null) Log.Warning("The X input extension is not available: a click released before the next frame is not seen.");
        if (options.Audio) _audio = RaylibAudio.Open();
        _focused = RL.IsWindowFocused();
        _minimized = RL.IsWindowMinimized();
        // The host assumes the requested size; the first poll corrects it if the window came out otherwise.
        _width = options.Width;
        _height = options.Height;
    }

    public void PollEvents(IPlatformEvents events)
    {
        if (!IsOpen) return;
        // raylib reads the window's events at the end of EndDrawing; here the state they left is compared.
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            events.Focus(focused);
        }

        bool minimized = RL.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            events.Pause(minimized);
        }

        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // A minimised window reports a zero size; keep the last real one so layouts survive a restore.
        if ((w != _width || h != _height) && w > 0 && h > 0)
        {
            _width = w;
            _height = h;
            events.Resized(w, h);
        }

        _input.Poll(_height > 0 ? _height : RL.GetRenderHeight(), _buttons);

        if (!_closeReported && RL.WindowShouldClose())
        {
            _closeReported = true;
            events.CloseRequested();
        }
    }

    public void Render(World world)
    {
        if (!IsOpen) return;
        BeginFrame();
        _renderer.DrawFrame(world);
        _audio?.Sync();
    }

    public bool CaptureScreenshot(string path)
    {
        if (!IsOpen || !_inFrame) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A stale file from an earlier run must not pass for this frame's picture.
            if (File.Exists(full)) File.Delete(full);

            // Flush what is still batched so the read-back sees the whole frame. (TakeScreenshot would
            // drop the directory part of the path.)
            Rlgl.DrawRenderBatchActive();
            Image image = RL.LoadImageFromScreen();
            try
            {
                RL.ExportImage(image, full);
            }
            finally
            {
                RL.UnloadImage(image);
            }
            return File.Exists(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot {path}: {ex.Message}");
            return false;
        }
    }

    public void Present(int targetFrameRate)
    {
        if (!IsOpen) return;
        int fps = targetFrameRate <= 0 ? 0 : targetFrameRate;
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            RL.SetTargetFPS(fps);
        }
        // EndDrawing swaps, waits for the frame rate and polls the window's events; it needs its pair.
        BeginFrame();
        RL.EndDrawing();
        _inFrame = false;
    }

    private void BeginFrame()
    {
        if (_inFrame) return;
        RL.BeginDrawing();
        _inFrame = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_opened) return;
        if (_inFrame)
        {
            RL.EndDrawing();
            _inFrame = false;
        }
        // GPU objects and sounds belong to this window's context and device: they go before it does.
        if (ReferenceEquals(RenderDevice.Current, _renderer)) RenderDevice.Current = null;
        _renderer.Dispose();
        _audio?.Dispose();
        _audio = null;
        _buttons?.Dispose();
        _buttons = null;
        // Flags outlive the window in raylib; cleared here so the next window's options are its own.
        RL.ClearWindowState(ConfigFlags.ResizableWindow);
        RL.CloseWindow();
        Interlocked.Exchange(ref _windowsOpen, 0);
    }
}
