using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Client.Tests.StartupViews;
using Quarn.TestDisplay;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The sky bake on the GPU: faces read back into the cube texture in a real window.</summary>
public sealed class RenderToHDRCubemapWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 17; // odd, so a face has a centre pixel

    /// <summary>Runs a bake in its first frame, inside the frame as an authoring tool would.</summary>
    private sealed class BakeOnce : FrameBehaviour
    {
        public Func<bool>? Bake;
        public bool? Result;

        protected override void Update()
        {
            if (Bake is null || Result is not null) return;
            Result = Bake();
        }
    }

    private bool RunBake(Func<bool> bake)
    {
        OpenWindow(64, 64, "quarn sky bake");
        var runner = new GameObject("bake").AddComponent<BakeOnce>();
        runner.Bake = bake;
        StepFrames(2);
        return Assert.IsType<bool>(runner.Result);
    }

    private static VrokHDRData Gradient() => new()
    {
        topColor = new Color(1, 0, 0, 1), midColor = new Color(0, 1, 0, 1), buttomColor = new Color(0, 0, 1, 1),
    };

    private static (int r, int g, int b) Centre(CubeTexture cube, CubeFace face)
    {
        var (r, g, b, _) = cube.GetPixel(face, Size / 2, Size / 2).ToBytes();
        return (r, g, b);
    }

    [DisplayFact]
    public void TheGradientIsRedUpBlueDownAndGreenAtTheCentreOfEverySide()
    {
        var baker = new RenderToHDRCubemap { data = Gradient() };
        var cube = new CubeTexture(Size);
        Assert.True(RunBake(() => baker.Render(cube, null, false)));

        Assert.True(Near(Centre(cube, CubeFace.PositiveY), (255, 0, 0), 2), $"+Y {Centre(cube, CubeFace.PositiveY)}");
        Assert.True(Near(Centre(cube, CubeFace.NegativeY), (0, 0, 255), 2), $"-Y {Centre(cube, CubeFace.NegativeY)}");
        foreach (var side in new[] { CubeFace.PositiveX, CubeFace.NegativeX, CubeFace.PositiveZ, CubeFace.NegativeZ })
        {
            Assert.True(Near(Centre(cube, side), (0, 255, 0), 2), $"{side} {Centre(cube, side)}");
            // The upper edge of a side leans to red, the lower to blue: the faces are upright.
            var (tr, _, tb, _) = cube.GetPixel(side, Size / 2, Size - 1).ToBytes();
            var (br, _, bb, _) = cube.GetPixel(side, Size / 2, 0).ToBytes();
            Assert.True(tr > 100 && tb < 5 && bb > 100 && br < 5, $"{side}: top ({tr}, {tb}), bottom ({br}, {bb})");
        }
        Assert.Same(cube, Shader.GetGlobalTexture("_VrokHdr"));
        baker.Release();
        Assert.Null(baker.from);
    }

    [DisplayFact]
    public void AWhiteStampTowardForwardLandsOnTheFrontFaceOnly()
    {
        var brush = new Texture2D(4, 4) { name = "white brush" };
        brush.Fill(Color.white);
        brush.Apply();
        var data = new VrokHDRData { topColor = Color.black, midColor = Color.black, buttomColor = Color.black };
        data.elements.Add(new VrokHDRElement { direct = Vector3.UnitZ, scale = new Vector3(1, 1, 1), brushIndex = 0 });
        // A stamp without a valid brush is left out rather than painting the engine's default texture.
        data.elements.Add(new VrokHDRElement { direct = -Vector3.UnitZ, brushIndex = 3 });
        var baker = new RenderToHDRCubemap { data = data, brushMarks = [brush] };
        var cube = new CubeTexture(Size);
        Assert.True(RunBake(() => baker.Render(cube, null, false)));

        Assert.Equal((255, 255, 255), Centre(cube, CubeFace.PositiveZ));
        for (int f = 0; f < 6; f++)
        {
            if ((CubeFace)f == CubeFace.PositiveZ) continue;
            var pixels = cube.GetPixels((CubeFace)f);
            Assert.All(pixels, p => Assert.True(p.r + p.g + p.b < 0.01f, $"{(CubeFace)f}: {p}"));
        }
        // Three units out and two wide, seen through a 90 degree view: the middle third of the front.
        var front = cube.GetPixels(CubeFace.PositiveZ);
        int lit = front.Count(p => p.r > 0.9f);
        Assert.InRange(lit, 5 * 5, 7 * 7);
        baker.Release();
    }

    [DisplayFact]
    public void SelectingNoStampGivesSixBlackFaces()
    {
        var data = Gradient();
        data.elements.Add(new VrokHDRElement { direct = Vector3.UnitZ });
        var baker = new RenderToHDRCubemap { data = data };
        var cube = new CubeTexture(Size);
        for (int f = 0; f < 6; f++)
            for (int i = 0; i < Size * Size; i++) cube.SetPixel((CubeFace)f, i % Size, i / Size, Color.white);
        Assert.True(RunBake(() => baker.RenderSelect(cube, -1, false)));
        for (int f = 0; f < 6; f++)
            Assert.All(cube.GetPixels((CubeFace)f), p => Assert.Equal((0, 0, 0), (p.ToBytes().r, p.ToBytes().g, p.ToBytes().b)));
        Assert.NotNull(baker.tempTex2);
        baker.Release();
    }
}
