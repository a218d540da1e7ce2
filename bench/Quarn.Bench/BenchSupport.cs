using System.Runtime.InteropServices;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;

namespace Quarn.Bench;

/// <summary>What the window benchmarks share: the display check, the GPU finish, medians and the repository root.</summary>
public static partial class BenchSupport
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")] private static partial void GlFinish();

    /// <summary>Waits until the GPU has done all it was given, so a frame's time includes its drawing.</summary>
    public static void GpuFinish() => GlFinish();

    /// <summary>True (after saying so) when there is no display to open the benchmark's window on.</summary>
    public static bool NoDisplay()
    {
        if (X11Display.WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY")) is null) return false;
        Console.WriteLine("skipped: no display");
        return true;
    }

    /// <summary>
    /// Times both sides once per round, alternating which goes first so neither always follows the
    /// other's leftovers; each round's ratio is ours over the peer's.
    /// </summary>
    public static (double[] Ours, double[] Peer, double[] Ratios) AlternatingRounds(int rounds, Func<double> ours, Func<double> peer)
    {
        var o = new double[rounds];
        var p = new double[rounds];
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0)
            {
                o[r] = ours();
                p[r] = peer();
            }
            else
            {
                p[r] = peer();
                o[r] = ours();
            }
            ratios[r] = o[r] / p[r];
        }
        return (o, p, ratios);
    }

    /// <summary>
    /// The benchmark's window at <paramref name="width"/> by <paramref name="height"/> on fixed 1/60 s
    /// steps, unpaced, so each frame costs what it draws.
    /// </summary>
    public static EngineHost OpenWindow(string title, int width, int height)
    {
        var host = new EngineHost(new RaylibBackend(), new HostOptions
        {
            Width = width, Height = height, Title = title, Resizable = false, Audio = false, FixedFrameTime = 1 / 60.0,
        });
        Application.targetFrameRate = 0;
        return host;
    }

    /// <summary>
    /// Runs <paramref name="measure"/> in the benchmark's window on content that <paramref name="build"/>
    /// makes in a scratch folder (given the folder, it answers the content folder), with its own
    /// persistent folder; the scratch folder is removed afterwards.
    /// </summary>
    public static void OnBuiltContent(string name, string title, int width, int height, Func<string, string> build, Action<EngineHost> measure)
    {
        var work = Path.Combine(Path.GetTempPath(), $"quarn-{name}-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Application.streamingAssetsPath = build(work);
            Application.persistentDataPath = Path.Combine(work, "persistent");
            Directory.CreateDirectory(Application.persistentDataPath);
            using var host = OpenWindow(title, width, height);
            measure(host);
            host.Shutdown();
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    public static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
