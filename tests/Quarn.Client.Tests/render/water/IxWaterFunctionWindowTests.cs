using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Client.Tests.StartupViews;
using Quarn.TestDisplay;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The water's reflection on GL pixels: a red cube above the water and a green one below it, and a
/// one-sided blue quad facing the camera above it. The reflection picture shows the red cube and the
/// quad (drawn with the culled side swapped, as the mirror turns its winding round) and no green at
/// all (the oblique clip removes what lies below the water). Written as water-reflection.png.
/// </summary>
public sealed class IxWaterFunctionWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    protected override void OnDispose()
    {
        base.OnDispose();
        ExtraShaders.Forget();
    }

    private static MeshDrawer Coloured(string name, Mesh mesh, Vector3 position, Color colour)
    {
        var d = MakeDrawer(name, "Quarn/Unlit", position, mesh);
        d.sharedMaterial!.SetColor("_Color", colour);
        return d;
    }

    [DisplayFact]
    public void TheReflectionShowsWhatIsAboveTheWaterMirroredAndNothingBelowIt()
    {
        OpenWindow(160, 120, "quarn water reflection");
        var shaders = ExtraShaders.Load(Packaged.Path, Host.Step);

        var lake = new GameObject("lake");
        lake.AddComponent<MeshHolder>().sharedMesh = MeshShapes.Plane();
        lake.transform.localScale = new Vector3(3, 1, 3);
        lake.AddComponent<MeshDrawer>().sharedMaterial = new Material(ExtraShaders.Get(shaders, ExtraShaders.Water));
        var water = lake.AddComponent<IxWaterFunction>();
        water._WaterQuality = IxWaterFunction.QUALITY.High;
        water._ReflectionMask = -1;
        water._ReflectTextureSize = 128;
        water._ReflectionCameraClearColor = Color.black;

        Coloured("red", MeshShapes.Cube(), new Vector3(-1.2f, 1.2f, 1), new Color(1, 0, 0));
        Coloured("green", MeshShapes.Cube(), new Vector3(1.2f, -1.2f, 1), new Color(0, 1, 0));
        var quad = Coloured("blue", MeshShapes.Quad(), new Vector3(1.2f, 1.2f, 0), new Color(0, 0, 1));
        quad.transform.localScale = new Vector3(1.2f, 1.2f, 1);

        var cam = new GameObject("Main").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 2.5f, -7);
        cam.transform.LookAt(new Vector3(0, 0, 1));
        cam.clearFlags = ClearMode.SolidColor;
        cam.backgroundColor = Color.black;

        StepFrames(2);
        var refl = water.m_kReflectionCamera!;
        var picture = refl.gameObject.AddComponent<CameraPicture>();
        StepFrames(2);
        Assert.True(picture.Reads > 0, "the reflection camera was not read back");
        PictureArtifact.Write(picture.Picture, "water-reflection.png");

        int red = 0, green = 0, blue = 0;
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                var (r, g, b) = picture.At(x, y);
                if (r > 200 && g < 40 && b < 40) red++;
                if (g > 60) green++;
                if (b > 200 && r < 40 && g < 40) blue++;
            }
        Assert.True(red > 150, $"only {red} red pixels in the reflection");
        Assert.True(blue > 150, $"only {blue} blue pixels: the one-sided quad was culled in the mirror");
        Assert.Equal(0, green);
        Assert.False(RenderQuality.invertCulling);
        // The mirrored picture puts the red cube low in the reflection (it is above the water, seen from below).
        Assert.Same(refl.targetTexture, lake.GetComponent<MeshDrawer>()!.sharedMaterial!.GetTexture("_ReflectionTex"));
    }
}
