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
/// The bloom on GL pixels: one white pixel on black spreads into its neighbours after the six copies.
/// With QUARN_TEST_ARTIFACTS set the picture is blur.png.
/// </summary>
public sealed class BlurEffectWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 64;

    private static Camera Camera(string name, float depth)
    {
        var camera = PictureCamera(name, depth, new Vector3(0, 0, -5), Size);
        camera.orthographic = true;
        camera.orthographicSize = 0.5f;
        return camera;
    }

    [DisplayFact]
    public void OneBrightPixelSpreadsIntoItsNeighbours()
    {
        OpenWindow(Size, Size, "quarn bloom");
        // One pixel: the view is one unit across 64 pixels, the quad a 64th of it over pixel (32, 32).
        var dot = MakeDrawer("dot", "Quarn/Unlit", new Vector3(0.5f / Size, 0.5f / Size, 0), MeshShapes.Quad());
        dot.transform.localScale = new Vector3(1f / Size, 1f / Size, 1);
        var bloomed = Camera("bloomed", 0);
        var blur = bloomed.gameObject.AddComponent<BlurEffect>();
        blur.brightness = 16;
        blur.bloomPower = 4;
        var plain = Camera("plain", 1);
        StepFrames(3);

        var after = bloomed.GetComponent<CameraPicture>()!;
        TasqGlobalFogWindowTests.WriteArtifact("blur.png", after.Picture!);
        var before = plain.GetComponent<CameraPicture>()!;
        Assert.Equal((255, 255, 255), before.At(32, 32));
        int litBefore = 0, litAfter = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                if (before.At(x, y).r > 8) litBefore++;
                if (after.At(x, y).r > 8) litAfter++;
            }
        Assert.Equal(1, litBefore);
        Assert.True(litAfter > 25, $"only {litAfter} pixels lit after the bloom");
        Assert.Equal((255, 255, 255), after.At(32, 32));
        // Brighter near the pixel than further out, alike on each side, and nothing far away.
        foreach (var (dx, dy) in new[] { (3, 0), (-3, 0), (0, 3), (0, -3) })
            Assert.True(after.At(32 + dx, 32 + dy).r > after.At(32 + 3 * dx, 32 + 3 * dy).r, $"({dx},{dy})");
        Assert.Equal((0, 0, 0), after.At(2, 2));
    }
}
