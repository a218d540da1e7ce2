/*
 * Lets tests load bundles and assets as if the calls were synchronous: Open and Load start an
 * operation, and Await steps the host until it is done.
 */
using Quarn.BundleTool;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Tools.Tests;

/// <summary>A headless engine for loading bundles; everything loaded is unloaded again on dispose.</summary>
public sealed class Loader : IDisposable
{
    private readonly HeadlessHost _host = new();

    public T Await<T>(T op) where T : Quarn.Engine.Routines.PendingOperation
    {
        // Nothing finishes unless the host is stepped; after 20 seconds of real time the test
        // fails instead of hanging.
        Assert.True(_host.StepUntilReal(() => op.isDone, TimeSpan.FromSeconds(20)), "the load did not finish");
        return op;
    }

    public LoadedBundle Open(string path)
    {
        var b = Await(LoadedBundle.OpenFileAsync(path)).bundle;
        Assert.True(b is not null, $"{path} did not load as a bundle");
        return b!;
    }

    public EngineObject? Load(LoadedBundle bundle, string asset) => Await(bundle.LoadAssetAsync(asset)).asset;

    public void Dispose()
    {
        // This call is static and not limited to bundles opened here, so avoid overlapping
        // loaders.
        LoadedBundle.UnloadAll(true);
        _host.Dispose();
    }
}
