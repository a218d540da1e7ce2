using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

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
        LoadedBundle.UnloadAll(true);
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
