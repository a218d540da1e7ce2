/*
 * Times the same set of files fetched twice from a local server, once by a plain loop and once by
 * the game's downloader, and prints speed and peak managed memory for both. Run makes the files
 * and their list entries, then hands each side to Measure, which runs it while a background thread
 * samples the heap. Both sides take the same entries but write to separate folders, so neither
 * finds the other's files. The downloader side also needs a host, a coroutine owner, configuration
 * and an open index before its download starts.
 */
using System.Diagnostics;
using System.Globalization;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using QuarnClient;

namespace Quarn.Bench;

/// <summary>
/// 200 files, 100 MB in all, from the development server on 127.0.0.1: through the hot-update
/// downloader (worker cap 5, every file CRC-checked, written to ".tmp" and renamed, recorded in the
/// index) against a plain sequential HttpClient loop that writes the same files, in the same run.
/// </summary>
public static class DownloadBench
{
    private const int FileCount = 200;
    private const long TotalBytes = 100L * 1024 * 1024;

    /// <summary>
    /// An empty component, needed only as an owner on which coroutines can be started.
    /// </summary>
    private sealed class Root : FrameBehaviour { }

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "quarn-bench-dl-" + Guid.NewGuid().ToString("N"));
        try
        {
            var android = Path.Combine(root, "server", "android");
            Directory.CreateDirectory(android);
            // The fixed seed gives the same file contents in each run.
            var rnd = new Random(11);
            var entries = new List<FileListEntry>();
            // The mean is 524,288 bytes, so files alternate between 262,144 and 786,432. Each pair
            // adds up to 1 MiB and 100 pairs make the total, which holds only while FileCount is
            // even and divides TotalBytes exactly.
            long per = TotalBytes / FileCount;
            for (int i = 0; i < FileCount; i++)
            {
                // Sizes vary around the mean; the total stays 100 MB.
                long size = i % 2 == 0 ? per / 2 : per + per / 2;
                var data = new byte[size];
                rnd.NextBytes(data);
                var name = "f" + i.ToString(CultureInfo.InvariantCulture) + ".ab";
                File.WriteAllBytes(Path.Combine(android, name), data);
                // The checksum is taken from the bytes in memory and later travels through the
                // entry into the download task's crc32.
                entries.Add(FileListEntry.Create(name, name, size, (uint)GameTool.GetCRC32(data, data.Length, 0xFFFFFFFF), 0));
            }
            // Disposed at the end of the try block, so the server has stopped before the finally
            // deletes its folder.
            using var server = new DevServer.DevServer(Path.Combine(root, "server")).Start();

            var (plainSec, plainPeak) = Measure(() => PlainLoop(server, entries, Path.Combine(root, "plain")));
            var (dlSec, dlPeak) = Measure(() => Downloader(server, entries, root));
            double mb = TotalBytes / 1048576.0;
            Console.WriteLine($"plain HttpClient loop: {plainSec:F2} s, {mb / plainSec:F1} MB/s, peak managed +{plainPeak / 1048576.0:F1} MB");
            Console.WriteLine($"downloader (cap 5):    {dlSec:F2} s, {mb / dlSec:F1} MB/s, peak managed +{dlPeak / 1048576.0:F1} MB");
            // Both sides move the same bytes, so the inverse ratio of times is the ratio of
            // throughputs: 2 s plain against 2.5 s gives 80%.
            Console.WriteLine($"downloader / plain throughput: {plainSec / dlSec * 100:F0}% (target at least 70%)");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the body once and returns its time and how far the managed heap rose above the level
    /// found just before it.
    /// </summary>
    private static (double Seconds, long PeakManaged) Measure(Action body)
    {
        // Garbage left by earlier work is collected first, otherwise it would raise the baseline
        // and hide part of the body's own growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long baseline = GC.GetTotalMemory(true);
        long peak = baseline;
        using var stop = new ManualResetEventSlim();
        var sampler = new Thread(() =>
        {
            // Wait returns false after 5 ms without a signal, which triggers a sample, and true
            // once stop is set, which ends the thread. A peak that comes and goes between two
            // samples is missed.
            while (!stop.Wait(5))
            {
                long m = GC.GetTotalMemory(false);
                if (m > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, m);
            }
        }) { IsBackground = true };
        sampler.Start();
        var sw = Stopwatch.StartNew();
        body();
        sw.Stop();
        stop.Set();
        // Joining before peak is read guarantees that the sampler has made its last write.
        sampler.Join();
        return (sw.Elapsed.TotalSeconds, Math.Max(0, peak - baseline));
    }

    private static void PlainLoop(DevServer.DevServer server, List<FileListEntry> entries, string dir)
    {
        Directory.CreateDirectory(dir);
        using var client = new HttpClient();
        foreach (var e in entries)
        {
            // Returning once the headers are in lets the body stream to disk; the default would
            // buffer each whole file in memory and raise the measured peak.
            using var resp = client.GetAsync(server.ResUrl + "android/" + e.Path, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            resp.EnsureSuccessStatusCode();
            using var body = resp.Content.ReadAsStream();
            using var file = File.Create(Path.Combine(dir, e.Path));
            body.CopyTo(file);
        }
    }

    private static void Downloader(DevServer.DevServer server, List<FileListEntry> entries, string root)
    {
        Application.streamingAssetsPath = Path.Combine(root, "packaged");
        Application.persistentDataPath = Path.Combine(root, "persist");
        Directory.CreateDirectory(Application.persistentDataPath);
        // Millisecond frames paced to real time: the stall timer runs on game time, as on a device.
        using var host = new HeadlessHost(0.001);
        var go = new GameObject("root");
        var comp = go.AddComponent<Root>();
        // The coroutine hooks must be in place before StartDownload, as must the configuration and
        // the index below.
        AppInterface.StartCoroutine = comp.StartCoroutine;
        AppInterface.StopCoroutine = c => c.Stop();
        GameConfig.SetClientConfig("ResUrl", server.ResUrl);
        GameConfig.SetClientConfig("UpdateResEnable", "true");
        AssetPathCache.Instance.InitFileListAndDB();
        var mgr = ResDownloadMgr.Instance;
        var map = new Dictionary<string, ResDownloadTask>();
        foreach (var e in entries)
        {
            // The map is keyed by bundle name. The cast to int is lossless here, since the largest
            // file has 786,432 bytes.
            map[e.Name] = new ResDownloadTask
            {
                bundleName = e.Name, filePath = e.Path, url = ResDownloadMgr.GetRootUrl() + e.Path,
                fileSize = (int)e.SizeValue!.Value, crc32 = e.CrcValue!.Value,
            };
        }
        mgr.mResTaskMap = map;
        mgr.SetTreadNum(5);
        mgr.StartDownload(0);
        var limit = Stopwatch.StartNew();
        double game0 = Quarn.Engine.Timing.Time.time;
        // The limit runs on real time, so a stalled download ends the loop after five minutes and
        // the tasks still in the map are reported below.
        while (mgr.DownloadCurNum < mgr.DownloadTotalNum && limit.Elapsed < TimeSpan.FromMinutes(5))
        {
            // Steps only while game time lags real time: at 0.2500 s of game time and 0.2504 s of
            // real time one step adds 0.001 s, and the loop then spins until the clock passes it.
            // After a slow step it runs several in a row to catch up.
            if (Quarn.Engine.Timing.Time.time - game0 < limit.Elapsed.TotalSeconds) host.Step();
            else Thread.SpinWait(50);
        }
        if (mgr.GetTaskMap().Count != 0) Console.WriteLine($"downloader: {mgr.GetTaskMap().Count} file(s) not downloaded");
        // The downloader is shut down before the index it records into is closed.
        mgr.Shutdown();
        AssetPathCache.Instance.CloseDB();
    }
}
