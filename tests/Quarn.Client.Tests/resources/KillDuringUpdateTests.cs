/*
 * Runs the built client as a separate process, so that a kill really cuts it off in mid-write,
 * which an in-process test could not show. The test builds two content versions, serves the second
 * with an extra large file, stalls that file, kills the first client and lets a second one finish
 * the update. Both clients share one persistent folder, and between and after the runs the test
 * opens the index in that folder itself. It must close the index again before the second client
 * starts.
 */
using System.Diagnostics;
using System.Text;
using Quarn.BundleTool;
using Quarn.DevServer;
using QuarnClient;
using TestServer = Quarn.DevServer.DevServer;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>A real client process killed in the middle of a hot update, then started again.</summary>
public sealed class KillDuringUpdateTests : ClientStateTest
{
    /// <summary>
    /// Walks up from the test binaries until a folder holds Quarn.slnx; the loop ends with the
    /// exception once the drive root has no parent.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Takes the most recently written quarn.dll below bin, whichever build configuration produced
    /// it. The app must have been built before, because First throws on an empty result.
    /// </summary>
    private static string AppDll()
    {
        var bin = Path.Combine(RepoRoot(), "src", "Quarn.App", "bin");
        return Directory.GetFiles(bin, "quarn.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).First();
    }

    private sealed class ClientRun : IDisposable
    {
        private readonly Process _p;
        /// <summary>
        /// Output arrives on background threads while the test reads it, so each access takes the
        /// lock on this builder.
        /// </summary>
        private readonly StringBuilder _out = new();

        public ClientRun(string content, string persistent, int frames)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { AppDll(), "--headless", "--unpaced", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content, "--persistent", persistent })
                psi.ArgumentList.Add(a);
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
            _p.ErrorDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
            // Both pipes must be drained all the time, or a client that logs a lot would block on
            // a full pipe.
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Output { get { lock (_out) return _out.ToString(); } }

        public bool WaitExit(TimeSpan t) => _p.WaitForExit(t);

        public void Kill()
        {
            // Kill only requests the end; the wait lets the process go away before the test looks
            // at the files it had open.
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit(10_000);
        }

        public void Dispose()
        {
            // A failed assertion leaves the using block early, so a client that is still running
            // is ended here.
            if (!_p.HasExited) Kill();
            _p.Dispose();
        }
    }

    [Fact]
    public void AKilledUpdateRecordsNoPartialFileAndTheNextRunCompletesIt()
    {
        using var work = new TempFolder();
        var root = RepoRoot();
        var v1 = Path.Combine(work.Path, "v1");
        var v2src = Path.Combine(work.Path, "src2");
        var v2 = Path.Combine(work.Path, "v2");
        var server = Path.Combine(work.Path, "server");
        var persist = Path.Combine(work.Path, "persist");
        ContentBuilder.Build(Path.Combine(root, "content"), v1);
        CopyDir(Path.Combine(root, "content"), v2src);
        // The added Lua comment makes the script's bytes differ between the versions without
        // changing what it does.
        File.AppendAllText(Path.Combine(v2src, "scripts", "main.lua"), "\n-- second version\n");
        ContentBuilder.Build(v2src, v2);
        ServerLayout.Build(v2, server, 2);

        // A large extra file that the server stalls in the middle of.
        var big = new byte[4 * 1024 * 1024];
        // The fixed seed gives the same bytes, and so the same CRC, on every run.
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(server, "android", "big.ab"), big);
        var listPath = Path.Combine(server, "android", "filelistx2_2.db");
        // The trailing newline is cut so that the added line, which starts with its own, leaves no
        // blank line in between.
        var lines = Encoding.UTF8.GetString(ZipUtility.UnzipData(File.ReadAllBytes(listPath))!).TrimEnd('\n');
        var bigCrc = (uint)GameTool.GetCRC32(big, big.Length, 0xFFFFFFFF);
        lines += "\nbig.ab|big.ab|" + big.Length + "|" + bigCrc + "|0\n";
        File.WriteAllBytes(listPath, ZipUtility.ZipData(Encoding.UTF8.GetBytes(lines)));

        using var srv = new TestServer(server, new AdminConfig { client_ver = "2" }).Start();
        // The fault applies once: the first client gets 1 MB of the 4 MB and then waits, while the
        // second gets the whole file.
        srv.AddFault(new Fault { PathEndsWith = "/big.ab", Times = 1, StallAfterBytes = 1024 * 1024, StallMs = -1 });
        var cfgPath = Path.Combine(v1, "configx.game");
        var cfg = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(cfgPath))!.AsObject();
        cfg["GameMode"] = "release";
        cfg["UpdateResEnable"] = true;
        cfg["ServerUrl"] = srv.AdminUrl;
        cfg["VersionUrl"] = srv.ResUrl;
        // The addresses are known only once the server runs, so the configuration is rewritten
        // after the build and before the first client starts.
        File.WriteAllText(cfgPath, cfg.ToJsonString());

        using (var first = new ClientRun(v1, persist, 100_000))
        {
            var sw = Stopwatch.StartNew();
            while (srv.RequestsTo("/big.ab").Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            Assert.True(srv.RequestsTo("/big.ab").Count == 1, first.Output);
            Thread.Sleep(1000); // inside the stall, with a megabyte written to the temporary file
            first.Kill();
            // Had the client reached the playing state, the update would have been over and the
            // kill would prove nothing.
            Assert.DoesNotContain("QuarnClient PlayingState Enter!", first.Output, StringComparison.Ordinal);
        }

        // Neither the final file name nor a CRC in the index may exist after the kill, since
        // either would make an incomplete file look finished.
        Assert.False(File.Exists(Path.Combine(persist, "big.ab")));
        Assert.Null(ReadIndex(persist).GetFileCrc("big.ab"));
        AssetPathCache.Instance.CloseDB();

        using (var second = new ClientRun(v1, persist, 900))
        {
            // This run is not killed; it has to end by itself after its 900 frames.
            Assert.True(second.WaitExit(TimeSpan.FromSeconds(90)), second.Output);
            Assert.Contains("QuarnClient PlayingState Enter!", second.Output, StringComparison.Ordinal);
        }
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(persist, "big.ab")));
        var index = ReadIndex(persist);
        Assert.Equal(bigCrc.ToString(System.Globalization.CultureInfo.InvariantCulture), index.GetFileCrc("big.ab"));
        AssetPathCache.Instance.CloseDB();
        // One request came from each run, so the second client got the file at its first attempt.
        Assert.Equal(2, srv.RequestsTo("/big.ab").Count);
        // Every recorded file matches the CRC it was recorded with.
        foreach (var (name, rel) in index.mBundlePathDic)
            Assert.Equal(index.GetFileCrc(name), ((uint)GameTool.GetCRC32(Path.Combine(persist, rel), 0xFFFFFFFF)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Opens the index of the given folder in the test process. The old instance is dropped and the
    /// path set before Instance is used again, so that the index loads from this folder. The caller
    /// closes it with CloseDB.
    /// </summary>
    private AssetPathCache ReadIndex(string persist)
    {
        AssetPathCache.DestroyInstance();
        Quarn.Engine.Platform.Application.persistentDataPath = persist;
        AssetConfig.ResetForTests();
        GameConfig.SetClientConfig("UpdateResEnable", "true");
        AssetPathCache.Instance.InitFileListAndDB();
        return AssetPathCache.Instance;
    }

    private static void CopyDir(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is laid out before the first file
        // is copied.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
    }
}
