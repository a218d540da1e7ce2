using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// Helpers of the effects' window tests: reading a target texture back, keeping a picture as an
/// artifact when QUARN_TEST_ARTIFACTS names a folder, and loading an asset of the sample content
/// through the asset manager as the game does.
/// </summary>
public static class EffectPictures
{
    /// <summary>Reads all of <paramref name="target"/> into a new picture (bottom row first); null headless.</summary>
    public static Texture2D? Read(TargetTexture target)
    {
        var old = TargetTexture.active;
        try
        {
            TargetTexture.active = target;
            var into = new Texture2D(target.width, target.height);
            return ImmediateDraw.ReadPixels(new RectF(0, 0, target.width, target.height), into, 0, 0) ? into : null;
        }
        finally
        {
            TargetTexture.active = old;
        }
    }

    public static (int r, int g, int b) At(Texture2D picture, int x, int y)
    {
        var (r, g, b, _) = picture.GetPixel(x, y).ToBytes();
        return (r, g, b);
    }

    /// <summary>Writes the picture as PNG under <paramref name="name"/> into the artifact folder, when one is named.</summary>
    public static void Keep(Texture2D picture, string name)
    {
        if (Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), picture.EncodeToPNG());
    }

    /// <summary>
    /// Copies the sample content into the packaged folder and loads one asset through the asset
    /// manager, stepping the host until it is there.
    /// </summary>
    public static EngineObject LoadContent(EngineHost host, string packaged, string bundle, string asset)
    {
        SampleContent.CopyTo(packaged);
        var driver = new GameObject("asset root").AddComponent<AssetManagerDriver>();
        AppInterface.StartCoroutine = driver.StartCoroutine;
        AppInterface.StopCoroutine = driver.StopCoroutine;
        var assets = AssetManager.Instance;
        int id = assets.LoadAssetAsync(bundle, asset);
        var until = DateTime.UtcNow.AddSeconds(10);
        int done = 0;
        bool ok = false;
        while (done == 0)
        {
            Assert.True(DateTime.UtcNow < until, bundle + ":" + asset + " did not load");
            host.Step();
            done = assets.GetFinishRequest(out ok);
            if (done == 0) Thread.Sleep(1);
        }
        Assert.Equal((id, true), (done, ok));
        return assets.GetAssetObj(bundle, asset)!;
    }

    /// <summary>Undoes what <see cref="LoadContent"/> bound.</summary>
    public static void Unload()
    {
        AppInterface.StartCoroutine = null;
        AppInterface.StopCoroutine = null;
        LoadedBundle.UnloadAll(true);
    }
}
