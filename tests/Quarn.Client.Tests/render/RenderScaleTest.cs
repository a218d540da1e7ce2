using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>A 1334 x 750 headless screen, the sample content in the packaged folder, and a scene and a UI camera.</summary>
public abstract class RenderScaleTest : AssetManagerTest
{
    public const string DrawBundle = "materials/default.ab";
    public const string DrawAsset = "mat_drawrect";

    protected RenderScaleTest()
    {
        SampleContent.CopyTo(Packaged.Path);
        Screen.SetSize(1334, 750);
        SceneCamera = new GameObject("_MainCamera").AddComponent<Camera>();
        UiCamera = new GameObject("UICamera").AddComponent<Camera>();
    }

    protected Camera SceneCamera { get; }
    protected Camera UiCamera { get; }

    /// <summary>Loads an asset of the sample content through the asset manager, as the scripts do.</summary>
    protected EngineObject LoadAsset(string bundle, string asset)
    {
        Assets.LoadAssetAsync(bundle, asset);
        Assert.True(NextFinished().Success, bundle + ":" + asset + " did not load");
        return Assets.GetAssetObj(bundle, asset)!;
    }

    protected Material LoadDrawMaterial() => (Material)LoadAsset(DrawBundle, DrawAsset);

    /// <summary>The lists the UI camera runs before its opaque geometry.</summary>
    protected IReadOnlyList<RenderCommandList> UiLists => UiCamera.GetCommandLists(CameraPoint.BeforeOpaque);

    protected string[] Warnings => Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
}
