using System.Diagnostics;

namespace Quarn.Bench;

/// <summary>
/// Plain timed benchmarks. Each prints its measurements and ratios against a baseline measured in the
/// same run, so results compare across machines. Run: dotnet run -c Release --project bench/Quarn.Bench [name...]
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Benchmarks = new()
    {
        ["frame"] = FrameBench.Run,
        ["lua"] = LuaBench.Run,
        ["net"] = NetBench.Run,
        ["aoi"] = AoiBench.Run,
        ["ui"] = UIBench.Run,
        ["assets"] = AssetBench.Run,
        ["download"] = DownloadBench.Run,
        ["render"] = RenderBench.Run,
        ["map"] = MapBench.Run,
        ["gpufont"] = GpuFontBench.Run,
        ["grass"] = GrassBench.Run,
        ["effects"] = EffectsBench.Run,
    };

    public static int Main(string[] args)
    {
        var names = args.Length == 0 ? Benchmarks.Keys.ToArray() : args;
        foreach (var n in names)
        {
            if (!Benchmarks.TryGetValue(n, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark {n}; known: {string.Join(", ", Benchmarks.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {n}");
            run();
        }
        return 0;
    }

    /// <summary>Best of several timed rounds, in nanoseconds per iteration.</summary>
    public static double TimePerIteration(int iterations, Action<int> body, int rounds = 5)
    {
        body(Math.Max(1, iterations / 10)); // warm up
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            body(iterations);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / iterations);
        }
        return best;
    }
}
