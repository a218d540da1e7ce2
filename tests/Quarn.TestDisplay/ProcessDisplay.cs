namespace Quarn.TestDisplay;

/// <summary>
/// The one X display of a test process. The first test that needs it starts a <see cref="VirtualScreen"/>
/// (when Xvfb is installed) and points DISPLAY and XAUTHORITY at it in both environments; the server is
/// shared by every later test of the process and stopped when the process exits. Without Xvfb, a
/// display that already answers is used.
/// <para>
/// Whether a missing display skips or fails: a run that asked for the window tests (CI=true,
/// QUARN_WINDOW_TESTS=1, or a DISPLAY variable, which says a display is meant to be there) fails
/// without one, so a broken display can never pass as a green run; any other run skips them.
/// </para>
/// </summary>
public static class ProcessDisplay
{
    /// <summary>The screen of the virtual display: the game's reference resolution.</summary>
    public const string Screen = "1334x750x24";

    private static readonly Lock Gate = new();
    private static string? _failure;
    private static bool _ready;
    private static string? _xvfb;
    private static string? _authority;

    /// <summary>True when this run asked for the window tests, so they must not be skipped.</summary>
    public static bool Required =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("QUARN_WINDOW_TESTS") == "1"
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Why tests that need a display are skipped, or null when they run. Decided without starting
    /// anything (test discovery asks): they run when a display was asked for, when Xvfb can make one,
    /// or when the current one answers.
    /// </summary>
    public static string? SkipReason()
    {
        if (Required || FindXvfb() is not null || CanOpen(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "no X display and no Xvfb to start one (scripts/ensure-deps.sh installs xvfb; QUARN_WINDOW_TESTS=1 makes this a failure)";
    }

    /// <summary>
    /// Makes sure the process has its display, starting the virtual one on the first call. Throws, with
    /// the reason and the server's output, when there is none; every later call throws the same.
    /// </summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (_ready) return;
            if (_failure is not null) throw new InvalidOperationException(_failure);
            try
            {
                Start();
                _ready = true;
            }
            catch (InvalidOperationException ex)
            {
                _failure = ex.Message;
                throw;
            }
        }
    }

    private static void Start()
    {
        string? xvfb = FindXvfb();
        if (xvfb is null)
        {
            string? current = Environment.GetEnvironmentVariable("DISPLAY");
            if (CanOpen(current)) return;
            throw new InvalidOperationException(
                string.IsNullOrEmpty(current)
                    ? "No X display: DISPLAY is unset and Xvfb is not installed (scripts/ensure-deps.sh installs xvfb)."
                    : $"The X display {current} does not answer and Xvfb is not installed (scripts/ensure-deps.sh installs xvfb).");
        }

        // A private folder (mode 0700) for the cookie: other users must not read it.
        string folder = Directory.CreateTempSubdirectory("quarn-xvfb-").FullName;
        string authority = Path.Combine(folder, "Xauthority");
        VirtualScreen screen;
        try
        {
            VirtualScreen.WriteAuthorityFile(authority);
            NativeEnvironment.Set("XAUTHORITY", authority);
            screen = VirtualScreen.Start(xvfb, authority, Screen);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
        NativeEnvironment.Set("DISPLAY", screen.DisplayName);
        _xvfb = xvfb;
        _authority = authority;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            screen.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
    }

    /// <summary>
    /// Starts one more virtual screen beside the shared one, with extra Xvfb arguments (for example
    /// "-extension GLX" for a display that cannot give a GL context), admitting the same clients. The
    /// caller disposes it; DISPLAY is left alone.
    /// </summary>
    public static VirtualScreen StartAnother(params string[] extraArguments)
    {
        Ensure();
        if (_xvfb is null || _authority is null) throw new InvalidOperationException("Xvfb is not installed; only the current display is available");
        return VirtualScreen.Start(_xvfb, _authority, Screen, extraArguments);
    }

    /// <summary>
    /// Points DISPLAY, in both environments, at <paramref name="displayName"/> until the result is
    /// disposed, which puts the old value back.
    /// </summary>
    public static IDisposable Redirect(string displayName)
    {
        string saved = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        NativeEnvironment.Set("DISPLAY", displayName);
        return new Restore(() => NativeEnvironment.Set("DISPLAY", saved));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }

    /// <summary>True when <paramref name="displayName"/> accepts a connection.</summary>
    public static bool CanOpen(string? displayName) => Quarn.Engine.Raylib.X11Display.CanOpen(displayName);

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
