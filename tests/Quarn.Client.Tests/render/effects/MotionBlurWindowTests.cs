using System.Numerics;
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// Motion blur on GL pixels with the content's blend shader: a camera that clears to black and white
/// in turn shows a history that each frame takes half of the new picture, so it settles around
/// mid-grey; a picture of another size starts the history again from the current frame.
/// </summary>
public sealed class MotionBlurWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    protected override void OnDispose()
    {
        base.OnDispose();
        EffectPictures.Unload();
    }

    [DisplayFact]
    public void BlackAndWhiteFramesBlendTowardsGreyAndASizeChangeRestartsTheHistory()
    {
        OpenWindow(64, 64, "quarn motion blur");
        var shader = (Shader)EffectPictures.LoadContent(Host, Packaged.Path, "shader/motionblur.ab", "motion_blur");
        var camera = PictureCamera("blurred", 0, new Vector3(0, 0, -5), 32);
        var picture = camera.GetComponent<CameraPicture>()!;
        camera.gameObject.SetActive(false);
        var blur = camera.gameObject.AddComponent<MotionBlur>();
        blur.shader = shader;
        blur.fps = 45;
        // The picture is read in the after-draw hook, after the effect: it must come after the blur.
        EngineObject.DestroyImmediate(picture);
        picture = camera.gameObject.AddComponent<CameraPicture>();
        camera.gameObject.SetActive(true);

        double history = -1;
        var seen = new List<int>();
        for (int frame = 0; frame < 12; frame++)
        {
            double white = frame % 2 == 0 ? 1 : 0;
            camera.backgroundColor = new Color((float)white, (float)white, (float)white);
            Host.Step();
            history = history < 0 ? white : 0.5 * white + 0.5 * history;
            int got = picture.At(16, 16).r;
            seen.Add(got);
            Assert.True(Math.Abs(got - history * 255) <= 4, $"frame {frame}: {got}, expected {history * 255:F0} ({string.Join(", ", seen)})");
        }
        // Settled: one frame a third of the way, the next two thirds, around mid-grey.
        Assert.InRange(seen[^1], 80, 90);
        Assert.InRange(seen[^2], 165, 175);
        Assert.Equal(45, Application.targetFrameRate);
        Assert.Equal(DepthTextureMode.None, camera.depthTextureMode);

        // A bigger picture: the next frame is the current one alone.
        camera.targetTexture = new TargetTexture(48, 48, 24) { name = "bigger picture" };
        camera.backgroundColor = Color.white;
        Host.Step();
        Assert.Equal((48, 48), (blur.rt!.width, blur.rt.height));
        Assert.True(picture.At(24, 24).r >= 252, $"after the size change: {picture.At(24, 24)}");

        EngineObject.DestroyImmediate(camera.gameObject);
        Assert.True(Logs.Has(Quarn.Engine.Logging.LogLevel.Log, "ReleaseRes"));
        Assert.Null(blur.rt);
        Assert.Null(blur.mat);
    }
}
