using System.Numerics;
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The realtime reflection on GL pixels: a red cube above a reflective floor. The helper camera's
/// picture holds the cube mirrored in the floor (below the horizon where the main camera sees it
/// above), and the floor, drawn with that picture, shows red where the mirror image falls. Written as
/// realtime-reflection.png.
/// </summary>
public sealed class ReflectionFxWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    protected override void OnDispose()
    {
        base.OnDispose();
        ExtraShaders.Forget();
    }

    [DisplayFact]
    public void TheHelperPictureHoldsTheMirroredObject()
    {
        OpenWindow(128, 128, "quarn realtime reflection");
        var shaders = ExtraShaders.Load(Packaged.Path, Host.Step);
        var floor = MakeDrawer("floor", "Quarn/Unlit", Vector3.Zero, MeshShapes.Plane());
        floor.sharedMaterial = new Material(ExtraShaders.Get(shaders, ExtraShaders.ReflectiveSurface));
        floor.sharedMaterial.SetColor("_Color", Color.black);
        floor.sharedMaterial.SetFloat("_ReflectionStrength", 1);
        var cube = MakeDrawer("cube", "Quarn/Unlit", new Vector3(0, 1.5f, 1));
        cube.sharedMaterial!.SetColor("_Color", new Color(1, 0, 0));

        var main = new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        main.transform.position = new Vector3(0, 1.5f, -6);
        main.transform.LookAt(new Vector3(0, 0.5f, 1));
        main.clearFlags = ClearMode.SolidColor;
        main.backgroundColor = Color.black;
        var mainPicture = main.gameObject.AddComponent<CameraPicture>();

        var fx = new GameObject("fx").AddComponent<ReflectionFx>();
        fx.AddReflectionObj(floor.transform);
        fx.Init();
        StepFrames(3);
        var refl = fx.reflectionCamera!;
        var picture = refl.gameObject.AddComponent<CameraPicture>();
        StepFrames(2);
        Assert.True(picture.Reads > 0, "the helper camera was not read back");
        PictureArtifact.Write(picture.Picture, "realtime-reflection.png");
        Assert.Equal((128, 128), (picture.Picture!.width, picture.Picture.height));

        // Where the main camera sees the cube and where its mirror image falls: the helper picture
        // has red at the mirror image, not at the cube itself (which the mirror cannot show there).
        var top = main.WorldToViewportPoint(new Vector3(0, 1.5f, 1));
        var mirrored = main.WorldToViewportPoint(new Vector3(0, 2 * fx.clipPlaneOffset - 1.5f, 1));
        Assert.True(mirrored.Y < 0.5f && top.Y > 0.5f, $"cube at {top}, mirror image at {mirrored}");
        (int r, int g, int b) At(CameraPicture p, Vector3 vp) => p.At((int)(vp.X * 128), (int)(vp.Y * 128));
        Assert.True(Near(At(picture, mirrored), (255, 0, 0), 3), $"the helper picture at the mirror image: {At(picture, mirrored)}");
        Assert.True(Near(At(picture, top), (0, 0, 0), 3), $"the helper picture where the cube is seen: {At(picture, top)}");
        // The floor shows the reflection there; the cube itself is red above it.
        Assert.True(Near(At(mainPicture, mirrored), (255, 0, 0), 3), $"the floor at the mirror image: {At(mainPicture, mirrored)}");
        Assert.True(Near(At(mainPicture, top), (255, 0, 0), 3), $"the cube: {At(mainPicture, top)}");
        Assert.False(RenderQuality.invertCulling);
    }
}
