using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Client.Tests.StartupViews;
using Quarn.TestDisplay;
using QuarnClient;
using static Quarn.Client.Tests.Render.Font.FontFixtures;

namespace Quarn.Client.Tests.Render.Font;

/// <summary>
/// The floating numbers on GL pixels: a camera 10 units in front of the origin reads back its picture,
/// and a number spawned at the origin shows around the picture's centre.
/// </summary>
public sealed class GpuFontWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 200;
    private const int Centre = Size / 2;

    private (Camera camera, GpuFont2d spawner) Scene(params Quarn.Engine.Animation.MotionController[] controllers)
    {
        OpenWindow(Size, Size, "quarn floating numbers");
        var camera = PictureCamera("main", 0, new Vector3(0, 0, -10), Size);
        camera.gameObject.tag = "MainCamera";
        var spawner = Spawner(controllers);
        return (camera, spawner);
    }

    private static (int r, int g, int b) Bytes(Color c) => Bytes(new Vector3(c.r, c.g, c.b));

    /// <summary>The columns of a row that are not black, as (first, last), or null when all are.</summary>
    private static (int first, int last)? Lit(CameraPicture p, int y)
    {
        int first = -1, last = -1;
        for (int x = 0; x < Size; x++)
        {
            var (r, g, b) = p.At(x, y);
            if (r + g + b <= 30) continue;
            if (first < 0) first = x;
            last = x;
        }
        return first < 0 ? null : (first, last);
    }

    [DisplayFact]
    public void ANumberShowsItsDigitColoursLeftToRightAroundTheProjectedPoint()
    {
        var (camera, spawner) = Scene(Stay());
        StepFrames(2);
        spawner.CreateFont(0, 0, 0, Set, 99, 1234, 0, false);
        StepFrames(2);
        var picture = camera.GetComponent<CameraPicture>()!;
        Assert.NotNull(picture.Picture);
        if (Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "gpufont.png"), picture.Picture!.EncodeToPNG());
        }

        // Four 16-pixel digits from -0.35 x (64 - 32) = -11.2, advancing 11: each later one over the one before.
        int[] inside = [-14, -3, 8, 22];
        for (int i = 0; i < 4; i++)
        {
            var got = picture.At(Centre + inside[i], Centre);
            Assert.True(Near(got, Bytes(DigitColors[i + 1]), 8), $"digit {i + 1} at {inside[i]}: got {got}");
        }
        // The number spans -19.2 .. 29.8 pixels across the point, and 24 pixels up and down about it.
        var span = Lit(picture, Centre);
        Assert.NotNull(span);
        Assert.InRange(span!.Value.first - Centre, -21, -18);
        Assert.InRange(span.Value.last - Centre, 28, 31);
        Assert.NotNull(Lit(picture, Centre + 10));
        Assert.NotNull(Lit(picture, Centre - 10));
        Assert.Null(Lit(picture, Centre + 14));
        Assert.Null(Lit(picture, Centre - 14));
    }

    [DisplayFact]
    public void WithAClipTheNumberRisesAndFadesThenVanishesAndItsObjectGoesBackToThePool()
    {
        var (camera, spawner) = Scene(RiseAndFade(1));
        StepFrames(2);
        var number = spawner.CreateFont(0, 0, 0, Set, 99, 2, 0, false)!;
        var picture = camera.GetComponent<CameraPicture>()!;
        Host.Step();
        var early = Row(picture, out int earlyY);
        // Three quarters of the way: two thirds of the rise done, alpha at one half.
        StepFrames(20);
        var late = Row(picture, out int lateY);
        Assert.True(lateY > earlyY + 15, $"the number rose: row {earlyY} then {lateY}");
        Assert.True(late.b < early.b * 0.8 && late.b > early.b * 0.2, $"the number faded: blue {early.b} then {late.b}");

        StepFrames(12);
        Assert.Null(Enumerable.Range(0, Size).Select(y => Lit(picture, y)).FirstOrDefault(r => r is not null));
        Assert.Empty(spawner.mgr!.activedFonts);
        Assert.Contains(number, GPUFont.fonts);
        Assert.False(number.transform.parent!.gameObject.activeSelf);
    }

    /// <summary>The middle row of the lit part of the picture and its colour at the lit part's centre column.</summary>
    private static (int r, int g, int b) Row(CameraPicture p, out int y)
    {
        var rows = Enumerable.Range(0, Size).Where(r => Lit(p, r) is not null).ToArray();
        Assert.NotEmpty(rows);
        y = (rows[0] + rows[^1]) / 2;
        var (first, last) = Lit(p, y)!.Value;
        return p.At((first + last) / 2, y);
    }
}
