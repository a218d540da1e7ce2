/*
 * Compares two ways of reading one packed archive, and everything happens in Run. It writes PNG
 * and JSON sources with a bundle.json that lists them, packs them into a bundle, and times a
 * direct walk over the zip entries. It then points the application paths at the same folder,
 * starts a headless host and the asset manager, queues the requests and steps frame by frame until
 * they have finished. The paths must be set before the manager starts, and the packing must
 * succeed before either side is timed.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using QuarnClient;

namespace Quarn.Bench;

/// <summary>
/// Loads a bundle of 500 small textures and 500 records through the asset manager and reports the
/// frames it took, the longest frame's task-runner time against the 2 ms budget, and the throughput
/// against a plain synchronous read and decode of the same archive in the same run.
/// </summary>
public static class AssetBench
{
    /// <summary>
    /// The field names match the keys Run serialises for each record, and the class name matches
    /// the type string in bundle.json, so a rename here has to be made in Run as well.
    /// </summary>
    public sealed class BenchRecord : ScriptableAsset
    {
        public string title = "";
        public int index;
        public List<float> values = [];
    }

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "quarn-assetbench-" + Guid.NewGuid().ToString("N"));
        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(src);
        var assets = new List<object>();
        var tex = new Texture2D(32, 32);
        for (int i = 0; i < 500; i++)
        {
            // One texture is refilled for each file, so it must be encoded before the next pass
            // overwrites it. The colour slides with i: 250 gives red 0.5 and blue 0.5.
            tex.Fill(new Color(i / 500f, 0.5f, 1 - i / 500f, 1));
            File.WriteAllBytes(Path.Combine(src, $"t{i}.png"), tex.EncodeToPNG());
            assets.Add(new { name = $"t{i}", type = "Texture2D", file = $"t{i}.png" });
            File.WriteAllBytes(Path.Combine(src, $"r{i}.json"), JsonSerializer.SerializeToUtf8Bytes(new { title = "record " + i, index = i, values = Enumerable.Range(0, 16).Select(v => v * 0.5f) }));
            assets.Add(new { name = $"r{i}", type = "BenchRecord", file = $"r{i}.json" });
        }
        File.WriteAllBytes(Path.Combine(src, "bundle.json"), JsonSerializer.SerializeToUtf8Bytes(new { name = "bench.ab", assets }));
        var android = Path.Combine(root, "pkg", "android");
        Directory.CreateDirectory(android);
        var bundlePath = Path.Combine(android, "bench.ab");
        var packed = BundleWriter.Pack(src, bundlePath);
        if (!packed.Ok) throw new InvalidOperationException(string.Join("\n", packed.Errors));

        // Baseline: read and decode every entry synchronously.
        var sw = Stopwatch.StartNew();
        // Counts archive entries that decode, not requested assets, so any further JSON entry in
        // the archive is counted too.
        int decoded = 0;
        using (var zip = ZipFile.OpenRead(bundlePath))
        {
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                var ms = new MemoryStream();
                s.CopyTo(ms);
                var bytes = ms.ToArray();
                if (e.FullName.EndsWith(".png", StringComparison.Ordinal)) { if (ImageCodec.Decode(bytes) is not null) decoded++; }
                else { using var doc = JsonDocument.Parse(bytes); decoded++; }
            }
        }
        double plainMs = sw.Elapsed.TotalMilliseconds;

        // The bundle lies in the android folder below this path, while the requests name only
        // "bench.ab".
        Application.streamingAssetsPath = Path.Combine(root, "pkg");
        Application.persistentDataPath = Path.Combine(root, "persist");
        using var host = new HeadlessHost();
        var mgr = AssetManager.Instance;
        mgr.Start();
        // The number of distinct request ids is the target the frame loop counts up to.
        var ids = new HashSet<int>();
        sw.Restart();
        for (int i = 0; i < 500; i++)
        {
            ids.Add(mgr.LoadAssetAsync("bench.ab", $"t{i}", false));
            ids.Add(mgr.LoadAssetAsync("bench.ab", $"r{i}", false));
        }
        int frames = 0, finished = 0, ok = 0;
        double longestUpdate = 0;
        var frameWatch = new Stopwatch();
        // The frame cap ends the loop if a request never finishes; the shortfall then shows in the
        // loaded count.
        while (finished < ids.Count && frames < 200_000)
        {
            // The watch stops being read before host.Step, so the longest time covers the
            // manager's Update alone, while the total time includes both.
            frameWatch.Restart();
            mgr.Update();
            longestUpdate = Math.Max(longestUpdate, frameWatch.Elapsed.TotalMilliseconds);
            host.Step();
            frames++;
            int id;
            // One frame can finish several requests, so the queue is drained until it answers 0,
            // which stands for none left.
            while ((id = mgr.GetFinishRequest(out var success)) != 0)
            {
                finished++;
                if (success) ok++;
            }
        }
        double managerMs = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"assets loaded:            {ok}/{ids.Count} (plain decoded {decoded})");
        Console.WriteLine($"frames taken:             {frames}");
        Console.WriteLine($"longest task-runner time: {longestUpdate:F2} ms (budget 2 ms; the first task of a walk always runs)");
        Console.WriteLine($"asset manager:            {managerMs:F0} ms ({ids.Count / (managerMs / 1000):F0} assets/s)");
        Console.WriteLine($"plain synchronous read:   {plainMs:F0} ms ({decoded / (plainMs / 1000):F0} assets/s)");
        // Above 1 means the manager was quicker: 400 ms plain against 500 ms managed prints 0.80x.
        Console.WriteLine($"throughput ratio:         {plainMs / managerMs:F2}x of the plain read");
        // Bundles are unloaded before the folder holding their archive is deleted. A failed delete
        // only leaves the scratch folder behind.
        LoadedBundle.UnloadAll(true);
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
