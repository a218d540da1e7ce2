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
/// The fog on GL pixels: two red quads, one near and one far, through a camera with distance fog; the
/// far one takes more of the fog colour. With QUARN_TEST_ARTIFACTS set the picture is global-fog.png.
/// </summary>
public sealed class TasqGlobalFogWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 64;

    private static double Distance((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Sqrt(Math.Pow(a.r - b.r, 2) + Math.Pow(a.g - b.g, 2) + Math.Pow(a.b - b.b, 2));

    [DisplayFact]
    public void TheFarQuadIsNearerTheFogColourThanTheNearOne()
    {
        OpenWindow(Size, Size, "quarn global fog");
        var near = MakeDrawer("near", "Quarn/Unlit", new Vector3(-1.5f, 0, 5), MeshShapes.Quad());
        near.transform.localScale = new Vector3(2, 2, 1);
        var far = MakeDrawer("far", "Quarn/Unlit", new Vector3(12, 0, 40), MeshShapes.Quad());
        far.transform.localScale = new Vector3(16, 16, 1);
        foreach (var d in new[] { near, far }) d.sharedMaterial!.SetColor("_Color", new Color(1, 0, 0, 1));

        var camera = PictureCamera("fogged", 0, Vector3.Zero, Size);
        camera.farClipPlane = 100;
        var fog = camera.gameObject.AddComponent<TasqGlobalFog>();
        fog.m_FogShader = Shader.Find("Hidden/Vrok/GlobalFog");
        fog.m_UseDistanceFog = true;
        fog.m_UseHeightFog = false;
        fog.m_FogDensity = 0.04f;
        fog.m_FogColor = new Color(0.5f, 0.5f, 0.5f, 1);
        var plain = PictureCamera("plain", 1, Vector3.Zero, Size);
        plain.farClipPlane = 100;
        StepFrames(3);

        var picture = camera.GetComponent<CameraPicture>()!;
        WriteArtifact("global-fog.png", picture.Picture!);
        var fogColour = (128, 128, 128);
        var nearPixel = picture.At(15, 32);
        var farPixel = picture.At(49, 32);
        // Both still show red under the fog, the far one much less of it.
        Assert.True(Distance(farPixel, fogColour) < Distance(nearPixel, fogColour) - 40, $"near {nearPixel}, far {farPixel}");
        // e^(-0.04 d) along the ray: about 0.82 of the red left at 5 units, 0.2 at 40.
        Assert.True(Near(nearPixel, Bytes(Vector3.Lerp(new Vector3(0.5f), Vector3.UnitX, MathF.Exp(-0.04f * 5.2f))), 12), $"near {nearPixel}");
        Assert.True(Near(farPixel, Bytes(Vector3.Lerp(new Vector3(0.5f), Vector3.UnitX, MathF.Exp(-0.04f * 41.8f))), 12), $"far {farPixel}");
        // The same scene without the fog is plain red on black.
        var clear = plain.GetComponent<CameraPicture>()!;
        Assert.Equal((255, 0, 0), clear.At(15, 32));
        Assert.Equal((255, 0, 0), clear.At(49, 32));
    }

    internal static void WriteArtifact(string name, Texture2D picture)
    {
        if (Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), picture.EncodeToPNG());
    }
}
