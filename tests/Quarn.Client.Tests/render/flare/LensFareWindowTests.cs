using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Client.Tests.StartupViews;
using Quarn.TestDisplay;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The sun flare on GL pixels with the content's description: the sun in view puts flare pixels into
/// the camera's final picture; a box between the camera and the sun darkens the occlusion image, so
/// the averaged pixel drops and the flare dims.
/// </summary>
public sealed class LensFareWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 96;

    protected override void OnDispose()
    {
        base.OnDispose();
        EffectPictures.Unload();
    }

    /// <summary>Reads the averaged occlusion pixel once the camera has drawn.</summary>
    private sealed class AverageProbe : FrameBehaviour
    {
        public LensFare? Flare;
        public int Value = -1;

        protected override void AfterCameraDraw(Camera camera)
        {
            if (Flare?.rt1x1 is not { } one || EffectPictures.Read(one) is not { } p) return;
            Value = EffectPictures.At(p, 0, 0).r;
        }
    }

    private static long Brightness(Texture2D picture)
    {
        long sum = 0;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
            {
                var (r, g, b) = EffectPictures.At(picture, x, y);
                sum += r + g + b;
            }
        return sum;
    }

    [DisplayFact]
    public void TheSunInViewDrawsTheFlareAndABoxBeforeItDimsIt()
    {
        OpenWindow(128, 128, "quarn lens flare");
        var data = (LensFareData)EffectPictures.LoadContent(Host, Packaged.Path, "effect/lensfare.ab", "lensfare_data");

        var camera = new GameObject("_MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.clearFlags = ClearMode.SolidColor;
        camera.backgroundColor = Color.black;
        camera.farClipPlane = 100;
        camera.targetTexture = new TargetTexture(Size, Size, 24) { name = "flare picture" };
        var probe = camera.gameObject.AddComponent<AverageProbe>();
        var picture = camera.gameObject.AddComponent<CameraPicture>();

        var sun = new GameObject("sun");
        sun.SetActive(false);
        var flare = sun.AddComponent<LensFare>();
        flare.data = data;
        probe.Flare = flare;
        // The sun a little right of and above the centre, so the quads spread along the line.
        var toSun = Vector3.Normalize(new Vector3(0.15f, 0.1f, 1));
        sun.transform.forward = -toSun;
        sun.SetActive(true);

        StepFrames(3);
        Assert.True(flare.commonBufferOn);
        Assert.True(probe.Value >= 250, $"the unoccluded average is {probe.Value}");
        var clear = picture.Picture!;
        EffectPictures.Keep(clear, "flare.png");
        long lit = Brightness(clear);
        // The quads of the description are there: the sun's own one at its screen position, and light
        // on the far side of the centre (the element past the centre).
        var sunPixel = camera.WorldToScreenPoint(camera.transform.position + 50 * toSun);
        var atSun = EffectPictures.At(clear, (int)sunPixel.X, (int)sunPixel.Y);
        Assert.True(atSun.r > 60, $"at the sun {atSun}");
        // The last element lies at 1.6 along the line: 0.6 of the sun's offset on the other side.
        var far = -0.6f * new Vector2(flare.baseProjPos.X, flare.baseProjPos.Y);
        var opposite = EffectPictures.At(clear, (int)((far.X + 1) / 2 * Size), (int)((far.Y + 1) / 2 * Size));
        Assert.True(opposite.r + opposite.g + opposite.b > 30, $"across the centre {opposite}");

        // A dark box on the line of sight: the next occlusion renders (within 0.1 s) see it.
        var box = MakeDrawer("box", "Quarn/Unlit", 8 * toSun);
        box.sharedMaterial!.SetColor("_Color", Color.black);
        StepFrames(5);
        Assert.True(probe.Value <= 5, $"the occluded average is {probe.Value}");
        var occluded = picture.Picture!;
        EffectPictures.Keep(occluded, "flare-occluded.png");
        long dim = Brightness(occluded);
        Assert.True(dim * 20 < lit, $"the flare's light: {lit} in the clear, {dim} behind the box");
    }

    // The sky shows the sun the flare publishes: brighter toward it, the plain gradient beyond its
    // radius. A description without an atlas still publishes the sun (and draws no flare over it).
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSkyGlowsRoundThePublishedSun(bool withFlare)
    {
        OpenWindow(96, 96, "quarn sun");
        var camera = new GameObject("_MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.clearFlags = ClearMode.Skybox;
        camera.targetTexture = new TargetTexture(Size, Size, 24) { name = "sun picture" };
        var picture = camera.gameObject.AddComponent<CameraPicture>();
        var sky = new Material(Shader.Find("Quarn/Sky")!);
        foreach (var name in new[] { "_SkyTop", "_SkyHorizon", "_SkyBottom" }) sky.SetColor(name, new Color(0.2f, 0.3f, 0.5f));
        SceneEnvironment.Current.skybox = sky;

        var toSun = Vector3.Normalize(new Vector3(0.2f, 0.1f, 1));
        if (withFlare)
        {
            var sun = new GameObject("sun");
            sun.SetActive(false);
            sun.transform.forward = -toSun;
            sun.AddComponent<LensFare>().data = new LensFareData { sun_radius = 0.05f };
            sun.SetActive(true);
        }
        StepFrames(3);

        var at = camera.WorldToScreenPoint(camera.transform.position + toSun * 10);
        var atSun = picture.At((int)at.X, (int)at.Y);
        var far = picture.At(2, Size - 3);
        Assert.True(Near(far, (51, 77, 128), 2), $"the sky away from the sun: {far}");
        if (withFlare) Assert.True(atSun.r > 200 && atSun.g > 200, $"the sky at the sun: {atSun}");
        else Assert.True(Near(atSun, (51, 77, 128), 2), $"the sky without a sun: {atSun}");
    }
}
