using System.Numerics;
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The planar reflection on GL pixels: a red cube above a mirror at y = 0. The reflection image is red
/// where the mirrored camera projects the cube, and a floor whose shader reads the published texture
/// through the published matrix shows the cube's mirror image where the viewer sees it.
/// </summary>
public sealed class ReflectionWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 96;
    private const int FloorLayer = 4;

    // A receiver of the test's own: the published matrix gives a negative w in front of the mirrored
    // camera, so the coordinates are negated after the divide.
    private const string ReceiverShader = """
        {
          "name": "Test/ReflectionReceiver",
          "queue": "Geometry",
          "levels": [
            { "lod": 0, "tags": { "RenderType": "Opaque" },
              "passes": [ { "name": "RECEIVE", "cull": "off", "depthTest": "lequal", "depthWrite": true,
                "vertex": "#version 330\nlayout(location = 0) in vec3 inPosition;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec4 vWorld;\nvoid main()\n{\n    vWorld = _ObjectToWorld * vec4(inPosition, 1.0);\n    gl_Position = _MatrixVP * vWorld;\n}\n",
                "fragment": "#version 330\nin vec4 vWorld;\nuniform sampler2D _VrokReflectionTex;\nuniform mat4 _VrokReflectionMatrix;\nout vec4 fragColor;\nvoid main()\n{\n    vec4 clip = _VrokReflectionMatrix * vWorld;\n    vec2 uv = -clip.xy / clip.w * 0.5 + 0.5;\n    fragColor = vec4(texture(_VrokReflectionTex, uv).rgb, 1.0);\n}\n" } ] }
          ]
        }
        """;

    /// <summary>Reads the reflection image once the viewer has drawn.</summary>
    private sealed class ImageProbe : FrameBehaviour
    {
        public Reflection? Mirror;
        public Texture2D? Image;

        protected override void AfterCameraDraw(Camera camera)
        {
            if (Mirror?.rt is { } rt) Image = EffectPictures.Read(rt);
        }
    }

    /// <summary>A red cube above a floor at y = 0 that the mirror's camera leaves out, seen by a viewer drawing into a picture.</summary>
    private (MeshDrawer cube, Camera viewer, ImageProbe probe, CameraPicture picture, Reflection mirror) MirrorScene(Func<Material> floorMaterial)
    {
        OpenWindow(128, 128, "quarn reflection");
        var cube = MakeDrawer("cube", "Quarn/Unlit", new Vector3(0, 1, 0));
        cube.transform.localScale = new Vector3(0.6f);
        cube.sharedMaterial!.SetColor("_Color", new Color(1, 0, 0));

        var floor = MakeDrawer("floor", "Quarn/Unlit", Vector3.Zero, MeshShapes.Plane());
        floor.gameObject.layer = FloorLayer;
        floor.transform.localScale = new Vector3(10, 1, 10);
        floor.sharedMaterial = floorMaterial();

        var viewer = new GameObject("_MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        viewer.transform.position = new Vector3(0, 2, -6);
        viewer.transform.LookAt(new Vector3(0, 0.5f, 0));
        viewer.clearFlags = ClearMode.SolidColor;
        viewer.backgroundColor = Color.black;
        viewer.targetTexture = new TargetTexture(Size, Size, 24) { name = "viewer picture" };
        var probe = viewer.gameObject.AddComponent<ImageProbe>();
        var picture = viewer.gameObject.AddComponent<CameraPicture>();

        var mirror = new GameObject("mirror").AddComponent<Reflection>();
        mirror.cullMark = 1 << 0;   // the cube's layer, not the floor's
        mirror.textureSise = REFLECTION_TEXTURE_SIZE.s0;
        probe.Mirror = mirror;
        return (cube, viewer, probe, picture, mirror);
    }

    [DisplayFact]
    public void TheCubeIsRedWhereTheMirroredCameraProjectsItAndOnTheFloorBelowIt()
    {
        var (cube, viewer, probe, picture, mirror) = MirrorScene(() => new Material(ShaderReader.Read(ReceiverShader, "test receiver")!));

        StepFrames(3);
        var image = probe.Image!;
        Assert.Equal((Size, Size), (image.width, image.height));
        EffectPictures.Keep(image, "reflection.png");
        var reflectionCamera = mirror.reflectionCamera!;
        var at = reflectionCamera.WorldToViewportPoint(cube.transform.position);
        var red = EffectPictures.At(image, (int)(at.X * Size), (int)(at.Y * Size));
        Assert.True(Near(red, (255, 0, 0), 3), $"the cube in the reflection image: {red}");
        Assert.Equal((0, 0, 0), EffectPictures.At(image, 2, 2));

        // The viewer sees the cube's mirror image (below the floor) on the floor.
        var below = viewer.WorldToScreenPoint(new Vector3(0, -1, 0));
        var onFloor = picture.At((int)below.X, (int)below.Y);
        Assert.True(Near(onFloor, (255, 0, 0), 3), $"the reflection on the floor: {onFloor}");
        var aside = viewer.WorldToScreenPoint(new Vector3(3, 0, -2));
        Assert.Equal((0, 0, 0), picture.At((int)aside.X, (int)aside.Y));
    }

    // The scene's own lit shader as the receiver: a fully reflective floor shows the mirrored cube
    // where the viewer looks below it, and the black of the reflection image elsewhere. A material
    // without reflectivity keeps its own lit colour in the same spot.
    [DisplayTheory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void TheLitFloorShowsTheMirroredCubeOnlyWhenReflective(float reflectivity, bool showsCube)
    {
        var (_, viewer, probe, picture, _) = MirrorScene(() =>
        {
            var lit = new Material(Shader.Find("Quarn/Lit")!);
            lit.SetColor("_Color", new Color(0, 0, 1));
            lit.SetFloat("_Reflectivity", reflectivity);
            return lit;
        });

        StepFrames(3);
        Assert.NotNull(probe.Image);
        var below = viewer.WorldToScreenPoint(new Vector3(0, -1, 0));
        var onFloor = picture.At((int)below.X, (int)below.Y);
        var aside = viewer.WorldToScreenPoint(new Vector3(3, 0, -2));
        var floorAside = picture.At((int)aside.X, (int)aside.Y);
        if (showsCube)
        {
            EffectPictures.Keep(picture.Picture!, "reflection-lit.png");
            Assert.True(Near(onFloor, (255, 0, 0), 3), $"the reflection on the lit floor: {onFloor}");
            Assert.Equal((0, 0, 0), floorAside);
        }
        else
        {
            Assert.True(onFloor.r < 32 && onFloor.b > onFloor.r, $"a floor without reflectivity shows red: {onFloor}");
            Assert.Equal(onFloor, floorAside);
        }
    }
}
