using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.TestDisplay;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The render scale in a 1334 x 750 window: the scene camera draws one-pixel stripes into its 70 %
/// image, the UI camera draws that image over the whole window through the content's drawing material
/// and a UI image on top at full resolution. With QUARN_TEST_ARTIFACTS naming a folder the window is
/// also written there as render-scale.png.
/// </summary>
public sealed class SceneCameraPixelCtrlWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int ScreenW = 1334, ScreenH = 750;
    private const int SceneW = 933, SceneH = 525;   // 70 % of the screen, each product cut to whole pixels
    private const int UILayer = 5;

    // The UI image: 300 x 150 canvas units (pixels) centred at (667, 187), from the lower-left corner.
    private const int ImageLeft = 517, ImageRight = 817, ImageBottom = 112, ImageTop = 262;

    protected override void OnDispose()
    {
        base.OnDispose();
        AppInterface.StartCoroutine = null;
        AppInterface.StopCoroutine = null;
        LoadedBundle.UnloadAll(true);
    }

    /// <summary>Loads the drawing material through the asset manager, as the scripts do before they ask for a scale.</summary>
    private void LoadDrawMaterial()
    {
        SampleContent.CopyTo(Packaged.Path);
        var driver = new GameObject("root").AddComponent<AssetManagerDriver>();
        AppInterface.StartCoroutine = driver.StartCoroutine;
        AppInterface.StopCoroutine = driver.StopCoroutine;
        var assets = AssetManager.Instance;
        int id = assets.LoadAssetAsync(RenderScaleTest.DrawBundle, RenderScaleTest.DrawAsset);
        var until = DateTime.UtcNow.AddSeconds(10);
        int done = 0;
        bool ok = false;
        while (done == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the drawing material did not load");
            Host.Step();
            done = assets.GetFinishRequest(out ok);
            if (done == 0) Thread.Sleep(1);
        }
        Assert.Equal((id, true), (done, ok));
    }

    /// <summary>
    /// Columns of alternating black (even) and white (odd) one texel wide in the lower half, plain white
    /// in the upper half, on a quad that fills the scene camera's view texel for pixel.
    /// </summary>
    private static void MakeStripes()
    {
        var texture = new Texture2D(SceneW, 2) { sampleFilter = SampleFilter.Point, name = "stripes" };
        for (int x = 0; x < SceneW; x++)
        {
            texture.SetPixel(x, 0, x % 2 == 0 ? Color.black : Color.white);
            texture.SetPixel(x, 1, Color.white);
        }
        texture.Apply();
        var stripes = MakeDrawer("stripes", "Quarn/Unlit", Vector3.Zero, MeshShapes.Quad());
        stripes.transform.localScale = new Vector3((float)SceneW / SceneH, 1, 1);
        stripes.sharedMaterial!.SetTexture("_MainTex", texture);
    }

    private static Camera MakeCamera(string name, float depth, int cullingMask)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -5);
        camera.orthographic = true;
        camera.orthographicSize = 0.5f;
        camera.clearFlags = ClearMode.SolidColor;
        camera.backgroundColor = new Color(0, 0, 1);
        camera.cullingMask = cullingMask;
        camera.depth = depth;
        camera.gameObject.AddComponent<CameraPicture>();
        return camera;
    }

    private static void MakeUIImage(Camera uiCamera)
    {
        var canvasObject = new GameObject("canvas", typeof(RectTransform)) { layer = UILayer };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = CanvasSpace.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
        var go = new GameObject("image", typeof(RectTransform)) { layer = UILayer };
        go.transform.SetParent(canvasObject.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(ImageRight - ImageLeft, ImageTop - ImageBottom);
        rt.anchoredPosition = new Vector2((ImageLeft + ImageRight) / 2f - ScreenW / 2f, (ImageBottom + ImageTop) / 2f - ScreenH / 2f);
        go.AddComponent<Image>().color = new Color(1, 0, 0);
    }

    /// <summary>
    /// What a window column shows of the stripes when the 933-pixel image is stretched over 1334 pixels
    /// with bilinear sampling: the two texels around the column's centre, weighted by its distance to them.
    /// </summary>
    private static int Resampled(int x)
    {
        float t = (x + 0.5f) * SceneW / ScreenW - 0.5f;
        int k = (int)MathF.Floor(t);
        float f = t - k;
        static float Texel(int k) => Math.Clamp(k, 0, SceneW - 1) % 2;
        return (int)MathF.Round(((1 - f) * Texel(k) + f * Texel(k + 1)) * 255);
    }

    private static bool IsGrey((int r, int g, int b) p) => Math.Abs(p.r - p.g) <= 3 && Math.Abs(p.g - p.b) <= 3;

    [DisplayFact]
    public void TheSceneDrawnAtSeventyPercentIsResampledOverTheWindowUnderASharpUIImage()
    {
        OpenWindow(ScreenW, ScreenH, "quarn render scale");
        LoadDrawMaterial();
        MakeStripes();
        var scene = MakeCamera("_MainCamera", 0, ~(1 << UILayer));
        var ui = MakeCamera("UICamera", 1, 1 << UILayer);
        MakeUIImage(ui);
        var holder = new GameObject("pixel");
        holder.SetActive(false);
        var ctrl = holder.AddComponent<SceneCameraPixelCtrl>();
        ctrl.SetMainCamera(scene);
        ctrl.SetUICamera(ui);
        holder.SetActive(true);

        ctrl.SetState(2);
        Host.Step();
        // The frame as the window shows it, after everything the frame drew; it is kept only when asked for.
        string shot = Persistent.File("render-scale.png");
        Host.RequestScreenshot(shot);
        Host.Step();
        Assert.True(Host.ScreenshotWritten, "the screenshot was not written");
        if (Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS") is { Length: > 0 } artifacts)
        {
            Directory.CreateDirectory(artifacts);
            File.Copy(shot, Path.Combine(artifacts, "render-scale.png"), true);
        }

        // The scene image: 933 x 525, the stripes one pixel wide as drawn.
        var target = Assert.IsType<TargetTexture>(scene.targetTexture);
        Assert.Equal((SceneW, SceneH), (target.width, target.height));
        var small = scene.GetComponent<CameraPicture>()!;
        Assert.Equal((SceneW, SceneH), (small.Picture!.width, small.Picture.height));
        for (int x = 0; x < 40; x++)
            Assert.Equal(x % 2 == 0 ? (0, 0, 0) : (255, 255, 255), small.At(x, SceneH / 4));
        Assert.Equal((255, 255, 255), small.At(SceneW / 2, SceneH * 3 / 4));

        // What the UI camera drew, read back as it finished, and what the window showed at the end of the frame.
        var window = ui.GetComponent<CameraPicture>()!;
        Assert.Equal((ScreenW, ScreenH), (window.Picture!.width, window.Picture.height));
        AssertWindow("read by the UI camera", window.At);
        var png = ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
        Assert.Equal((ScreenW, ScreenH), (png.Width, png.Height));
        AssertWindow("shown", (x, y) =>
        {
            int i = (y * ScreenW + x) * 4; // decoded bottom row first, as the read-back
            return (png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]);
        });
    }

    private static void AssertWindow(string what, Func<int, int, (int r, int g, int b)> at)
    {
        // The stripes stretched and blended wherever the UI image is not.
        var wrong = new List<string>();
        int between = 0, columns = 0;
        foreach (int y in new[] { 40, 187, 300 })
            for (int x = 0; x < ScreenW; x++)
            {
                if (y is >= ImageBottom and < ImageTop && x is >= ImageLeft - 1 and <= ImageRight) continue;
                var p = at(x, y);
                int want = Resampled(x);
                columns++;
                if (p.r is > 20 and < 235 && IsGrey(p)) between++;
                if (!Near(p, (want, want, want), 3) && wrong.Count < 10) wrong.Add($"({x},{y}): got {p}, expected grey {want}");
            }
        Assert.True(wrong.Count == 0, what + ":\n" + string.Join("\n", wrong));
        // Resampled, not copied pixel for pixel: most columns lie between black and white.
        Assert.True(between > columns / 2, $"{what}: only {between} of {columns} pixels between black and white");
        // The upper half of the scene stays white, so the image is not upside down.
        Assert.Equal((255, 255, 255), at(400, 600));

        // The UI image is drawn at the window's own resolution: its edges fall between two pixels.
        var red = (255, 0, 0);
        int midX = (ImageLeft + ImageRight) / 2, midY = (ImageBottom + ImageTop) / 2;
        (string side, int x, int y, bool inside)[] edges =
        [
            ("left", ImageLeft, midY, true), ("left", ImageLeft - 1, midY, false),
            ("right", ImageRight - 1, midY, true), ("right", ImageRight, midY, false),
            ("bottom", midX, ImageBottom, true), ("bottom", midX, ImageBottom - 1, false),
            ("top", midX, ImageTop - 1, true), ("top", midX, ImageTop, false),
        ];
        foreach (var (side, x, y, inside) in edges)
        {
            var p = at(x, y);
            Assert.True(inside ? Near(p, red, 3) : IsGrey(p), $"{what}: {side} edge, {(inside ? "inside" : "outside")} at ({x},{y}): {p}");
        }
    }
}
