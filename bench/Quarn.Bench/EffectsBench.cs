using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quarn.BundleTool;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Bench;

/// <summary>
/// The render effects in a real window: one scene (a lit ground, a few lit cubes, one sun, the main
/// camera into the 1334x750 window) drawn with no effect, with each effect alone and with all of them,
/// the effects' shaders and descriptions loaded from the sample content through the asset manager as
/// the game does. Per configuration: ms per host frame (each ending with glFinish; rounds alternate the
/// order of the configurations, medians count), the ratio to no effect in the same round, the extra
/// camera renders per frame, and the managed bytes a warm frame allocates beyond the frame without
/// the effect (target 0).
/// Run under a display: xvfb-run -a -s "-screen 0 1334x750x24" dotnet run -c Release --project bench/Quarn.Bench effects
/// </summary>
public static partial class EffectsBench
{
    private const int Width = 1334, Height = 750;
    private const int Rounds = 5, FramesPerRound = 30, SwitchFrames = 6;
    private const int AllocationWarmFrames = 60, AllocationFrames = 240;

    /// <summary>One configuration: a name and what it switches on (everything else is off).</summary>
    private sealed record Config(string Name, Effect[] On);

    /// <summary>One effect of the scene, made once and switched on and off between rounds.</summary>
    private sealed record Effect(string Name, Action<bool> Switch);

    public static void Run()
    {
        if (BenchSupport.NoDisplay()) return;
        BenchSupport.OnBuiltContent("effects", "quarn effects bench", Width, Height, work =>
        {
            var content = Path.Combine(work, "content");
            ContentBuilder.Build(Path.Combine(BenchSupport.RepoRoot(), "content"), content);
            return content;
        }, Measure);
    }

    private static void Measure(EngineHost host)
    {
        var assets = AssetManager.Instance;
        assets.Start();
        Load(host, [(Weather.ShaderBundle, Weather.ShaderDescAsset), ("shader/extra.ab", "shader_desc"),
            ("effect/lensfare.ab", "lensfare_data"), ("shader/motionblur.ab", "motion_blur")]);

        var effects = BuildScene(assets);
        var frame = RenderDevice.FrameOf(host.World);
        var configs = new List<Config> { new("none", []) };
        configs.AddRange(effects.Select(e => new Config(e.Name, [e])));
        configs.Add(new Config("all", effects));

        void Apply(Config c)
        {
            foreach (var e in effects) e.Switch(false);
            foreach (var e in c.On) e.Switch(true);
            // The first frames after a switch make the effect's targets, materials and programs.
            for (int i = 0; i < SwitchFrames; i++) Frame(host);
        }

        // Each configuration once before the rounds: programs compiled, meshes and targets uploaded.
        foreach (var c in configs) Apply(c);

        int n = configs.Count;
        var ms = new double[n, Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            // Forward in even rounds, backward in odd ones, so no configuration always follows the same one.
            for (int k = 0; k < n; k++)
            {
                int i = r % 2 == 0 ? k : n - 1 - k;
                Apply(configs[i]);
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < FramesPerRound; f++) Frame(host);
                ms[i, r] = sw.Elapsed.TotalMilliseconds / FramesPerRound;
            }
        }

        // Warm frames, counting what this thread allocates and how many cameras each frame rendered.
        var perFrame = new double[n];
        var renders = new double[n];
        for (int i = 0; i < n; i++)
        {
            Apply(configs[i]);
            for (int f = 0; f < AllocationWarmFrames; f++) Frame(host);
            long cameraRenders = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < AllocationFrames; f++)
            {
                Frame(host);
                cameraRenders += frame.CameraRenders;
            }
            perFrame[i] = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / AllocationFrames;
            renders[i] = (double)cameraRenders / AllocationFrames;
        }
        foreach (var e in effects) e.Switch(false);

        Console.WriteLine($"scene: lit ground, {CubeCount} lit cubes, one sun, main camera into the window, {Width}x{Height}; " +
            $"{Rounds} rounds of {FramesPerRound} frames per configuration, alternating; water and realtime reflection bring their own surface");
        Console.WriteLine($"{"configuration",-22} {"ms/frame",9} {"x none",7} {"renders",8} {"extra",6} {"B/frame",9} {"effect B/frame",15}");
        var none = Row(ms, 0);
        for (int i = 0; i < n; i++)
        {
            var row = Row(ms, i);
            var ratios = new double[Rounds];
            for (int r = 0; r < Rounds; r++) ratios[r] = row[r] / none[r];
            double own = Math.Max(0, perFrame[i] - perFrame[0]);
            string allocation = i == 0 ? "" : $"{own,8:F0} B (goal 0 B) {(own < 1 ? "PASS" : "FAIL")}";
            Console.WriteLine($"{configs[i].Name,-22} {BenchSupport.Median(row),9:F2} {BenchSupport.Median(ratios),6:F2}x {renders[i],8:F2} {renders[i] - renders[0],6:F2} " +
                $"{perFrame[i],9:F0} {allocation}");
        }
        Console.WriteLine($"rounds (ms/frame): " + string.Join("; ", Enumerable.Range(0, n).Select(i =>
            configs[i].Name + " " + string.Join(" ", Row(ms, i).Select(x => x.ToString("F2"))))));
    }

    private static double[] Row(double[,] ms, int i) => Enumerable.Range(0, ms.GetLength(1)).Select(r => ms[i, r]).ToArray();

    private static void Frame(EngineHost host)
    {
        host.Step();
        BenchSupport.GpuFinish();
    }

    /// <summary>Loads the assets through the asset manager, stepping the host until every one has arrived.</summary>
    private static void Load(EngineHost host, (string Bundle, string Asset)[] wanted)
    {
        var assets = AssetManager.Instance;
        var ids = wanted.Select(w => assets.LoadAssetAsync(w.Bundle, w.Asset, false)).Where(id => id != 0).ToHashSet();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (ids.Count > 0)
        {
            if (DateTime.UtcNow > until) throw new InvalidOperationException($"{ids.Count} loads did not finish");
            assets.Update();
            host.Step();
            int id;
            while ((id = assets.GetFinishRequest(out bool ok)) != 0)
            {
                if (!ok) throw new InvalidOperationException("an effect's asset did not load");
                ids.Remove(id);
            }
        }
    }

}
