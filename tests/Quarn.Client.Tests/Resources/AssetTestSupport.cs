using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Client.Tests.Resources;

/// <summary>
/// A bundle source folder ("bundle.json" and the asset files), as the packer takes it and as the
/// raw-resource mode reads it. Written by the test, packed with <see cref="BundleWriter"/>.
/// </summary>
public sealed class BundleSource
{
    private readonly List<object> _assets = [];

    public BundleSource(string folder, string name, params string[] deps)
    {
        Folder = folder;
        Name = name;
        Deps = deps;
        Directory.CreateDirectory(folder);
    }

    public string Folder { get; }
    public string Name { get; }
    public string[] Deps { get; }

    public BundleSource Add(string name, string type, string file, byte[] data)
    {
        File.WriteAllBytes(Path.Combine(Folder, file), data);
        _assets.Add(new { name, type, file });
        return this;
    }

    public BundleSource AddJson(string name, string type, object record) =>
        Add(name, type, name + ".json", JsonSerializer.SerializeToUtf8Bytes(record));

    public BundleSource AddText(string name, string text) => Add(name, "TextAsset", name + ".txt", System.Text.Encoding.UTF8.GetBytes(text));

    public BundleSource AddPng(string name, int w = 2, int h = 2)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color(1, 0, 0, 1));
        return Add(name, "Texture2D", name + ".png", t.EncodeToPNG());
    }

    /// <summary>Writes "bundle.json"; the folder is then a raw-resource folder.</summary>
    public BundleSource WriteManifest()
    {
        File.WriteAllBytes(Path.Combine(Folder, BundleManifest.SourceFileName),
            JsonSerializer.SerializeToUtf8Bytes(new { name = Name, dependencies = Deps, assets = _assets }));
        return this;
    }

    /// <summary>Packs the folder into a bundle file at <paramref name="output"/>.</summary>
    public string Pack(string output)
    {
        WriteManifest();
        var r = BundleWriter.Pack(Folder, output);
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        return output;
    }

    public static Dictionary<string, string> Ref(string asset) => new() { ["$ref"] = asset };
}

/// <summary>Steps the asset manager once per frame, as the application delegate does.</summary>
public sealed class AssetManagerDriver : MonoBehaviour
{
    protected override void Update() => AssetManager.Instance.Update();
}

/// <summary>
/// A headless world with the asset manager stepped every frame, the root routine starter bound, and
/// bundles packed into the packaged folder (where the path lookup finds a name it does not index).
/// </summary>
public abstract class AssetManagerTest : ClientStateTest
{
    private readonly TempFolder _sources = new();

    protected AssetManagerTest()
    {
        Host = new HeadlessHost();
        var root = new GameObject("root");
        var driver = root.AddComponent<AssetManagerDriver>();
        AppInterface.StartCoroutine = driver.StartCoroutine;
        AppInterface.StopCoroutine = driver.StopCoroutine;
        Assets = AssetManager.Instance;
    }

    protected HeadlessHost Host { get; }

    protected AssetManager Assets { get; private set; }

    protected override void OnDispose()
    {
        AppInterface.StartCoroutine = null;
        AppInterface.StopCoroutine = null;
        AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
        _sources.Dispose();
    }

    /// <summary>Starts the manager (reads "ResRawMode").</summary>
    protected void StartManager() => Assets.Start();

    /// <summary>A new source folder for a bundle of this name.</summary>
    protected BundleSource Source(string bundleName, params string[] deps) =>
        new(Path.Combine(_sources.Path, Guid.NewGuid().ToString("N")), bundleName, deps);

    /// <summary>Where the manager looks for a packaged bundle file the file list does not name.</summary>
    protected static string PackagedBundlePath(string bundleName) => AssetConfig.StreamingAssetsPath + bundleName;

    /// <summary>Writes raw bytes where the manager looks for a packaged bundle.</summary>
    protected static void WritePackagedBundle(string bundleName, byte[] data)
    {
        var path = PackagedBundlePath(bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>Packs a bundle into the packaged folder under its name.</summary>
    protected string PackPackaged(BundleSource source) => source.Pack(PackagedBundlePath(source.Name));

    /// <summary>A bundle of the given text assets, packed into the packaged folder.</summary>
    protected void PackTexts(string bundleName, params string[] assetNames)
    {
        var s = Source(bundleName);
        foreach (var a in assetNames) s.AddText(a, bundleName + ":" + a);
        PackPackaged(s);
    }

    protected void Pump(Func<bool> condition, string what = "condition")
    {
        Assert.True(Host.StepUntilReal(condition, TimeSpan.FromSeconds(10)), what + " not reached; tasks: "
            + string.Join(", ", Assets.TaskManager.Tasks.Select(t => t.GetType().Name + (t.IsRunning ? " (running)" : "")))
            + "; bundles: " + string.Join(", ", Assets.mBundleInfoMap.Values.Select(b => b.AssetBundleName + " " + b.State)));
    }

    /// <summary>Steps until the manager reports a finished id; returns it with its flag.</summary>
    protected (int Id, bool Success) NextFinished()
    {
        // The poll takes the id out of the queue, and the stepper may ask its condition twice a frame.
        int id = 0;
        bool ok = false;
        Pump(() =>
        {
            if (id == 0) id = Assets.GetFinishRequest(out ok);
            return id != 0;
        }, "a finished request");
        return (id, ok);
    }

    /// <summary>Steps until the task queue is empty.</summary>
    protected void Drain() => Pump(() => Assets.GetTaskNum() == 0, "an empty task queue");

    protected AssetBundleInfo Info(string bundleName) => Assets.GetBundleInfo(bundleName)!;
}

/// <summary>A scripted walk clock: each task step that calls <see cref="Spend"/> moves it on.</summary>
internal sealed class ScriptedStopwatch : ITaskStopwatch
{
    public long Now;
    public int Restarts;

    public void Restart()
    {
        Now = 0;
        Restarts++;
    }

    public void Stop() { }

    public long ElapsedMilliseconds => Now;

    public void Spend(long ms) => Now += ms;
}

/// <summary>A task that notes its steps in a shared journal, can refuse to start and takes a set time per step.</summary>
internal sealed class JournalTask(string name, List<string> journal, ScriptedStopwatch? clock = null) : AssetTask
{
    public bool CanStart = true;
    public bool Done;
    public long CostMs;

    protected override bool OnStart()
    {
        clock?.Spend(CostMs);
        journal.Add(name + ":start?");
        return CanStart;
    }

    protected override bool OnUpdate()
    {
        clock?.Spend(CostMs);
        journal.Add(name + ":update");
        return Done;
    }

    protected override void OnEnd() => journal.Add(name + ":end");

    protected override void OnReset() => journal.Add(name + ":reset");

    public bool Running => mRunning;
}
