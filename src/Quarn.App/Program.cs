using System.Globalization;
using System.Runtime.InteropServices;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using QuarnClient;

namespace Quarn.App;

public static class Program
{
    /// <summary>Exit statuses: 0 a finished or requested end; the others say what stopped the run.</summary>
    public const int ExitOk = 0, ExitStartFailed = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitNoContent = 4, ExitNoPersistent = 5;

    private const string LogFileName = "quarn.log";
    private const string BuildContentCommand = "bash tools/build-content.sh out/content";

    private const string Usage =
        "usage: quarn [--headless] [--frames N] [--dt SECONDS] [--unpaced] [--content DIR] [--persistent DIR] [--screenshot FILE.png]\n" +
        "  --headless        run without a window (no display needed)\n" +
        "  --frames N        stop after N frames; the status is 0 only when the game reached Playing\n" +
        "  --dt SECONDS      fixed frame time (headless default 1/30)\n" +
        "  --unpaced         headless: run the frames as fast as they go instead of one per frame time\n" +
        "  --content DIR     the built content folder (default: out/content of the source tree, built by\n" +
        "                    " + BuildContentCommand + ")\n" +
        "  --persistent DIR  the writable data folder (default: ~/.local/share/quarn); the log is DIR/" + LogFileName + "\n" +
        "  --screenshot FILE write a PNG of the last frame before exiting (window only; needs --frames)\n" +
        "Options take their value as the next argument or after \"=\" (--content=DIR).\n" +
        "Without --frames the game runs until the window is closed, Ctrl+C or SIGTERM.\n";

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        AppOptions o;
        try { o = AppOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("quarn: " + ex.Message);
            Console.Error.Write(Usage);
            return ExitUsage;
        }
        if (o.Help)
        {
            Console.Write(Usage);
            return ExitOk;
        }

        // Everything a run needs from outside is checked before anything starts, so the user reads
        // one line that says what to do instead of a start-up that stalls on missing files.
        var content = ResolveContent(o.Content, out var contentProblem);
        if (content is null)
        {
            Console.Error.WriteLine("quarn: " + contentProblem);
            return ExitNoContent;
        }
        var persistent = Path.GetFullPath(o.Persistent ?? Application.DefaultPersistentPath());
        if (PersistentProblem(persistent) is { } persistentProblem)
        {
            Console.Error.WriteLine("quarn: the persistent folder " + persistent + " " + persistentProblem);
            return ExitNoPersistent;
        }
        // Asked before raylib starts: without a display, or without GL on it, raylib ends the process.
        if (!o.Headless && X11Display.WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY")) is { } why)
        {
            Console.Error.WriteLine("quarn: " + why);
            Console.Error.WriteLine("Run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1334x750x24\" ./run.sh");
            return ExitNoDisplay;
        }

        Application.streamingAssetsPath = content;
        Application.persistentDataPath = persistent;
        var logPath = Path.Combine(persistent, LogFileName);
        using var sink = new AppLogSink(logPath);
        Log.AddSink(sink);
        try
        {
            return Run(o, sink, logPath);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static int Run(AppOptions o, AppLogSink sink, string logPath)
    {
        IPlatformBackend backend = o.Headless ? new NullBackend() : new RaylibBackend();
        var options = new HostOptions { FixedFrameTime = o.Dt ?? (o.Headless ? 1.0 / 30.0 : null) };

        var failure = StartFailure.Instance;
        failure.LogLocation = logPath;
        failure.Reported = reason =>
        {
            var line = "quarn: the game did not start: " + reason + " (log: " + logPath + ")";
            Console.Error.WriteLine(line);
            sink.WriteFile("[error] " + line);
            // Nobody can read the message box of a headless run; waiting would only hide the failure.
            if (o.Headless) Application.Quit();
        };

        // Ctrl+C and SIGTERM end the run as closing the window does: the scripts' OnQuit, the managers
        // stopped, the databases closed. A second signal is left to the system, for a run that hangs.
        bool quitBySignal = false;
        void OnSignal(PosixSignalContext ctx)
        {
            if (quitBySignal) return;
            quitBySignal = true;
            ctx.Cancel = true;
            Application.Quit();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        using var activity = ClientBoot.UseDesktopActivity();
        int status = ExitOk;
        using (var host = o.Headless ? new HeadlessAppHost(backend, options, paced: !o.Unpaced) : new EngineHost(backend, options))
        {
            ClientBoot.BuildFirstScene(host.World);
            int ran = host.Run(o.Frames, o.Headless ? null : o.Screenshot);
            if (o.Screenshot is not null && !host.ScreenshotWritten)
            {
                Console.Error.WriteLine("quarn: screenshot was not written: " + o.Screenshot);
                status = ExitStartFailed;
            }
            if (failure.HasFailed)
            {
                status = ExitStartFailed;
            }
            else if (o.Frames is not null && !host.QuitRequested && !GameStateMachine.Instance.isPlayState)
            {
                var state = GameStateMachine.Instance.CurrentId?.ToString() ?? "none";
                Console.Error.WriteLine("quarn: the game did not reach the Playing state in " + ran + " frames (still in " + state + "; log: " + logPath + ")");
                status = ExitStartFailed;
            }
        }
        failure.Reported = null;
        return status;
    }

    /// <summary>
    /// The content folder to run on, or null with the reason. A folder counts when it holds a client
    /// configuration with something in it; the content sources (which hold one too) are told apart by
    /// their bundle descriptions, since running on them loads nothing.
    /// </summary>
    private static string? ResolveContent(string? given, out string problem)
    {
        problem = "";
        var root = SourceRoot();
        var how = "build it with: " + BuildContentCommand + (root is null ? "" : " (in " + root + ")") + ", or start the game with ./run.sh, which builds it";
        if (given is not null)
        {
            var full = Path.GetFullPath(given);
            if (!Directory.Exists(full))
                problem = "the content folder " + full + " does not exist; " + how;
            else if (LooksLikeSources(full))
                problem = "the content folder " + full + " holds the content sources, not built content; " + how;
            else if (!HasConfig(full))
                problem = File.Exists(Path.Combine(full, GameConfig.PlainConfigFile))
                    ? Path.Combine(full, GameConfig.PlainConfigFile) + " is empty and there is no " + GameConfig.CipherConfigFile + ": the client has no configuration"
                    : "the content folder " + full + " holds no " + GameConfig.PlainConfigFile + " (nor " + GameConfig.CipherConfigFile + "); it is not built content; " + how;
            return problem.Length == 0 ? full : null;
        }
        // The built sample content: beside the binary when the build copied it, else out/content of the source tree.
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (HasConfig(beside) && !LooksLikeSources(beside)) return beside;
        if (root is not null)
        {
            var built = Path.Combine(root, "out", "content");
            if (HasConfig(built)) return built;
        }
        problem = "the content is not built; " + how + ", or pass --content DIR";
        return null;
    }

    private static bool HasConfig(string dir) =>
        NonEmpty(Path.Combine(dir, GameConfig.PlainConfigFile)) || NonEmpty(Path.Combine(dir, GameConfig.CipherConfigFile));

    private static bool NonEmpty(string file) => File.Exists(file) && new FileInfo(file).Length > 0;

    private static bool LooksLikeSources(string dir) =>
        File.Exists(Path.Combine(dir, "generate.json")) && Directory.Exists(Path.Combine(dir, "bundles")) && !Directory.Exists(Path.Combine(dir, "android"));

    /// <summary>The source tree the binary was built in, when it runs from one.</summary>
    private static string? SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarn.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>Null when the folder exists (made when missing) and takes files; else what is wrong with it.</summary>
    private static string? PersistentProblem(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "cannot be created: " + ex.Message;
        }
        var probe = Path.Combine(dir, ".quarn-write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot be written: " + ex.Message;
        }
    }
}
