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
}
