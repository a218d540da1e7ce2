using System.Diagnostics;
using System.Text;
using Quarn.Client.Tests.Core;
using QuarnClient;
using TestServer = Quarn.DevServer.DevServer;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>
/// A headless client against the development server on 127.0.0.1, serving a resource folder that the
/// test lays out. Steps are paced so game time follows real time (the waits of the update are game time).
/// </summary>
public abstract class HotUpdateTest : ClientBootTest
{
    protected HotUpdateTest()
    {
        Server = new TestServer(ServerRoot.Path).Start();
    }

    protected TempFolder ServerRoot { get; } = new();
    protected TestServer Server { get; }

    protected static uint Crc(byte[] data) => (uint)GameTool.GetCRC32(data, data.Length, 0xFFFFFFFF);

    /// <summary>Puts a file on the server and returns its file-list line.</summary>
    protected FileListEntry ServeFile(string relPath, byte[] data, int priority = 0, string? name = null)
    {
        var full = Path.Combine(ServerRoot.Path, "android", relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        return FileListEntry.Create(name ?? relPath, relPath, data.Length, Crc(data), priority);
    }

    protected void ServeVersion(string text) => WriteServer("android/versionx", Encoding.UTF8.GetBytes(text));

    protected void ServeFileList(int version, IEnumerable<FileListEntry> entries) =>
        WriteServer("android/filelistx2_" + version + ".db", FileListParser.WriteCompressed(entries));

    protected void ServeFileListText(int version, string text) =>
        WriteServer("android/filelistx2_" + version + ".db", ZipUtility.ZipData(Encoding.UTF8.GetBytes(text)));

    protected void ServeScriptList(int version, params string[] names) =>
        WriteServer("android/script_list_" + version + ".db", ScriptListBytes(names));

    protected static byte[] ScriptListBytes(params string[] names) => ZipUtility.ZipData(Encoding.UTF8.GetBytes(string.Join("\n", names) + "\n"));

    protected void WriteServer(string rel, byte[] data)
    {
        var full = Path.Combine(ServerRoot.Path, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }

    /// <summary>Packaged list of files that came with the installation.</summary>
    protected void PackageFileList(IEnumerable<FileListEntry> entries)
    {
        Directory.CreateDirectory(Packaged.File("android"));
        File.WriteAllBytes(Path.Combine(Packaged.Path, "android", "filelistx2.db"), FileListParser.WriteCompressed(entries));
    }

    /// <summary>A release-mode configuration pointing at the server; the hot update is on.</summary>
    protected Dictionary<string, object> ServerConfig()
    {
        var c = DevConfig();
        c["GameMode"] = "release";
        c["UpdateResEnable"] = true;
        c["ServerUrl"] = Server.AdminUrl;
        c["VersionUrl"] = Server.ResUrl;
        c["ResUrl"] = Server.ResUrl;
        return c;
    }

    /// <summary>Download-queue notices the manager sent to the scripts' OnCSEvent, in order.</summary>
    protected List<(string Evt, string Key)> QueueEvents { get; } = [];

    private readonly Action<string, string> _oldQueueEvent = ResDownloadMgr.OnCSEvent;

    /// <summary>
    /// Boots on the development path without the update (one more configuration key set), then fetches
    /// and compares the served list, so the manager holds these entries and nothing is downloading yet.
    /// </summary>
    protected ResDownloadMgr BootWithFileList(string key, object value, params FileListEntry[] entries)
    {
        ServeFileList(0, entries);
        ServeVersion("0");
        var cfg = ServerConfig();
        cfg["GameMode"] = "dev";
        cfg[key] = value;
        Boot(cfg);
        StepFastUntilState(GameStateID.Loading);
        ResDownloadMgr.OnCSEvent = (e, k) => QueueEvents.Add((e, k));
        var m = ResDownloadMgr.Instance;
        FetchAndCompareFileList(m);
        return m;
    }

    /// <summary>Fetches the file list and compares it, each step waited for to its end.</summary>
    protected void FetchAndCompareFileList(ResDownloadMgr m)
    {
        m.StartGetFileList();
        Assert.True(StepPaced(() => m.IsGetFileListFinish, TimeSpan.FromSeconds(5)));
        m.StartCompareFileList();
        Assert.True(StepPaced(() => m.IsCompareFileListFinish, TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// Steps frames with a short pause each, so game time runs ahead of real time (the retry pauses
    /// pass quickly) while a local answer still arrives long before the 3-second stall limit.
    /// </summary>
    protected bool StepFast(Func<bool> condition, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Steps frames so that game time keeps up with real time, until the condition holds.</summary>
    protected bool StepPaced(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        double game0 = Quarn.Engine.Timing.Time.time;
        while (true)
        {
            if (condition()) return true;
            if (sw.Elapsed > timeout) return false;
            if (Quarn.Engine.Timing.Time.time - game0 < sw.Elapsed.TotalSeconds) Host.Step();
            else Thread.Sleep(1);
        }
    }

    /// <summary>Steps quickly (see <see cref="StepFast"/>) until the machine is in the state.</summary>
    protected void StepFastUntilState(GameStateID id, int maxFrames = 900)
    {
        if (!StepFast(() => State == id, maxFrames))
            throw new Xunit.Sdk.XunitException($"state {id} not reached in {maxFrames} frames; now {State}\n" + string.Join("\n", Logs.Messages.TakeLast(40)));
    }

    protected void StepPacedUntilState(GameStateID id, double seconds = 20)
    {
        if (!StepPaced(() => State == id, TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"state {id} not reached in {seconds} s; now {State}\n" + string.Join("\n", Logs.Messages.TakeLast(40)));
    }

    protected override void OnDispose()
    {
        ResDownloadMgr.OnCSEvent = _oldQueueEvent;
        ResDownloadMgr.StopIfCreated();
        base.OnDispose();
        Server.Dispose();
        ServerRoot.Dispose();
        StartupMsgBox.DestroyInstance();
    }
}
