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
/// The shadow depth map on GL pixels: a box on the ground seen from above along the light. The box top
/// is nearer than the ground, whether the ground is drawn before or after it (the minimum blend keeps
/// the nearest without a depth buffer). Written as shadow-depth.png.
/// </summary>
public sealed class DepthCameraHelperWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    protected override void OnDispose()
    {
        base.OnDispose();
        ExtraShaders.Forget();
    }

    [DisplayFact]
    public void TheBoxIsNearerThanTheGroundInEitherDrawingOrder()
    {
        OpenWindow(96, 96, "quarn shadow depth");
        ExtraShaders.Load(Packaged.Path, Host.Step);
        var ground = MakeDrawer("ground", "Quarn/Lit", Vector3.Zero, MeshShapes.Plane());
        ground.transform.localScale = Vector3.One;
        var box = MakeDrawer("box", "Quarn/Lit", new Vector3(0, 1, 0));
        box.transform.localScale = new Vector3(2, 2, 2);

        var go = new GameObject("ShadowCamera");
        var cam = go.AddComponent<Camera>();
        cam.enabled = false;
        cam.orthographic = true;
        cam.orthographicSize = 6;
        cam.nearClipPlane = 1;
        cam.farClipPlane = 20;
        var helper = go.AddComponent<DepthCameraHelper>();
        var light = new GameObject("sun").AddComponent<SceneLight>();
        light.transform.localEulerAngles = new Vector3(90, 0, 0);
        helper.SetLight(light);
        helper.SetFollowObj(ground.gameObject);
        StepFrames(1);
        var picture = go.AddComponent<CameraPicture>();

        // Below the box's queue the ground is drawn first; above it, last.
        foreach (int groundQueue in new[] { 1999, 2001 })
        {
            ground.sharedMaterial!.renderQueue = groundQueue;
            StepFrames(2);
            Assert.True(picture.Reads > 0, "the depth camera was not read back");
            Assert.Equal((1024, 1024), (picture.Picture!.width, picture.Picture.height));
            if (groundQueue > 2000) PictureArtifact.Write(picture.Picture, "shadow-depth.png");

            // Orthographic from 10 above the ground, near 1, far 20: depth is linear, (distance - 1) / 19.
            int centre = 512, groundPixel = 512 + 300;
            int boxDepth = picture.At(centre, centre).r, groundDepth = picture.At(groundPixel, groundPixel).r, outside = picture.At(5, 5).r;
            string order = groundQueue < 2000 ? "ground first" : "ground last";
            Assert.True(Math.Abs(boxDepth - 255 * 7f / 19) <= 3, $"{order}: box depth {boxDepth}");
            Assert.True(Math.Abs(groundDepth - 255 * 9f / 19) <= 3, $"{order}: ground depth {groundDepth}");
            // Beyond the ground nothing was drawn: the far end.
            Assert.Equal(255, outside);
        }
    }

    // The scene's lit shader receives the map: ground under a floating box loses the light that comes
    // straight down, ground beside it keeps it. While no object is followed nothing is published and
    // the two look the same.
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLitGroundIsDarkUnderTheBoxOnlyWhileTheMapIsPublished(bool follow)
    {
        OpenWindow(96, 96, "quarn shadow receiver");
        ExtraShaders.Load(Packaged.Path, Host.Step);
        var ground = MakeDrawer("ground", "Quarn/Lit", Vector3.Zero, MeshShapes.Plane());
        var box = MakeDrawer("box", "Quarn/Lit", new Vector3(0, 3, 0));

        var go = new GameObject("ShadowCamera");
        var cam = go.AddComponent<Camera>();
        cam.enabled = false;
        cam.orthographic = true;
        cam.orthographicSize = 6;
        cam.nearClipPlane = 1;
        cam.farClipPlane = 20;
        var helper = go.AddComponent<DepthCameraHelper>();
        var light = new GameObject("sun").AddComponent<SceneLight>();
        light.transform.localEulerAngles = new Vector3(90, 0, 0);
        helper.SetLight(light);
        if (follow) helper.SetFollowObj(ground.gameObject);

        var viewer = PictureCamera("viewer", 1, new Vector3(0, 1.5f, -8), 96);
        viewer.transform.LookAt(Vector3.Zero);
        var picture = viewer.GetComponent<CameraPicture>()!;
        StepFrames(3);

        var under = viewer.WorldToScreenPoint(new Vector3(0, 0, 0));
        var beside = viewer.WorldToScreenPoint(new Vector3(3, 0, 0));
        var (dark, lit) = (picture.At((int)under.X, (int)under.Y), picture.At((int)beside.X, (int)beside.Y));
        if (follow)
        {
            PictureArtifact.Write(picture.Picture!, "shadow-receiver.png");
            Assert.True(dark.r + 30 < lit.r, $"ground under the box {dark}, beside it {lit}");
        }
        else
            Assert.True(Near(dark, lit, 2), $"without a followed object: under the box {dark}, beside it {lit}");
    }
}
