using System.Globalization;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using QuarnClient;

namespace Quarn.App;

public static class Program
{
    private const string Usage =
        "usage: quarn [--headless] [--frames N] [--dt SECONDS] [--content DIR] [--persistent DIR] [--screenshot FILE.png]\n" +
        "  --headless        run without a window (no display needed)\n" +
        "  --frames N        exit with status 0 after N frames\n" +
        "  --dt SECONDS      fixed frame time (headless default 1/30)\n" +
        "  --content DIR     the packaged data folder (default: the bundled sample content)\n" +
        "  --persistent DIR  the writable data folder (default: ~/.local/share/quarn)\n" +
        "  --screenshot FILE write a PNG of the last frame before exiting (windowed)\n";

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        AppOptions o;
        try { o = AppOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.Write(Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.Write(Usage);
            return 0;
        }

        Application.streamingAssetsPath = Path.GetFullPath(o.Content ?? DefaultContent());
        Application.persistentDataPath = Path.GetFullPath(o.Persistent ?? Application.DefaultPersistentPath());
        Directory.CreateDirectory(Application.persistentDataPath);
        Log.AddSink(new ConsoleLogSink());

        IPlatformBackend backend;
        if (o.Headless)
        {
            backend = new NullBackend();
        }
        else
        {
            // Asked before raylib starts: without a display, or without GL on it, raylib ends the process.
            if (X11Display.WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY")) is { } why)
            {
                Console.Error.WriteLine("quarn: " + why);
                Console.Error.WriteLine("Run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1334x750x24\" ./run.sh");
                return 3;
            }
            backend = new RaylibBackend();
        }

        var options = new HostOptions { FixedFrameTime = o.Dt ?? (o.Headless ? 1.0 / 30.0 : null) };
        using var activity = ClientBoot.UseDesktopActivity();
        int status = 0;
        using (var host = o.Headless ? new HeadlessAppHost(backend, options) : new EngineHost(backend, options))
        {
            ClientBoot.BuildFirstScene(host.World);
            int ran = host.Run(o.Frames, o.Headless ? null : o.Screenshot);
            if (o.Screenshot is not null && !o.Headless && !host.ScreenshotWritten)
            {
                Console.Error.WriteLine("quarn: screenshot was not written");
                status = 1;
            }
            if (o.Frames is not null && ran < o.Frames && !host.QuitRequested) status = 1;
        }
        return status;
    }

    private static string DefaultContent()
    {
        // The built sample content sits next to the binary when the build copied it, else in the repo's out/.
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "out", "content");
            if (Directory.Exists(built)) return built;
            var src = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Quarn.slnx")) && Directory.Exists(src)) return src;
        }
        return beside;
    }
}
