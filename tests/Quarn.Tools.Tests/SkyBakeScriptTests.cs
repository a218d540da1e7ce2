/*
 * Runs the sky bake script as a child process and inspects the TGA files it leaves. Bake writes
 * the description, starts bash and returns the exit code with the combined output, which the tests
 * use as the failure message. The faces are checked at byte level for the header and by decoded
 * pixels for the colours, and a wrong description must end with code 2 and no output folder.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Quarn.Tools.Tests;

/// <summary>
/// tools/sky-bake.sh as an author runs it: a gradient description in, six TGA faces out (on a virtual
/// display when there is none), decoded by an independent reader.
/// </summary>
public sealed class SkyBakeScriptTests : IDisposable
{
    /// <summary>
    /// Odd, so that a face has a true centre pixel: 17 / 2 = 8, with eight pixels on either side.
    /// </summary>
    private const int Size = 17;
    private static readonly string[] Faces = ["front", "back", "right", "left", "up", "down"];
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (int code, string output) Bake(string description, string outDir, params string[] options)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Repo.Root, "tools", "sky-bake.sh"));
        psi.ArgumentList.Add(_temp.WriteText("desc.json", description));
        psi.ArgumentList.Add(outDir);
        foreach (var o in options) psi.ArgumentList.Add(o);
        // The test run built the tool already (the project reference orders it).
        psi.Environment["QUARN_NO_BUILD"] = "1";
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // child that fills the error pipe would block, and neither side would go on.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the bake did not end");
        return (p.ExitCode, output + err.Result);
    }

    private static (int r, int g, int b) Centre(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Size, Size), (image.Width, image.Height));
        // Four bytes per pixel: (8 * 17 + 8) * 4 = 576 is the red byte of the centre.
        int i = (Size / 2 * Size + Size / 2) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Allows a difference of 2 per channel, since the centre is a rendered and rounded colour.
    /// </summary>
    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) <= 2 && Math.Abs(a.g - b.g) <= 2 && Math.Abs(a.b - b.b) <= 2;

    [Fact]
    public void TheGradientBakesIntoSixFacesAliveInBothEncodings()
    {
        // "buttomColor" is the spelling the tool accepts; an unknown member name ends the bake
        // with an error.
        const string gradient = """{ "topColor": [1, 0, 0, 1], "midColor": [0, 1, 0, 1], "buttomColor": [0, 0, 1, 1] }""";
        string raw = _temp["raw"], rle = _temp["rle"];
        var (code, output) = Bake(gradient, raw, "--size", Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(code == 0, output);
        (code, output) = Bake(gradient, rle, "--size", Size.ToString(System.Globalization.CultureInfo.InvariantCulture), "--rle");
        Assert.True(code == 0, output);

        foreach (var face in Faces)
        {
            var plainFile = File.ReadAllBytes(Path.Combine(raw, face + ".tga"));
            var packedFile = File.ReadAllBytes(Path.Combine(rle, face + ".tga"));
            // Byte 2 of a TGA header is the image type: 2 is uncompressed true colour, 10 the
            // run-length encoded form. Byte 16 is the bits per pixel.
            Assert.Equal((2, 10), (plainFile[2], packedFile[2]));
            Assert.Equal((32, 32), (plainFile[16], packedFile[16]));
            // Header, pixels and footer: 18 + 17 * 17 * 4 + 26 = 1200 bytes.
            Assert.Equal(18 + Size * Size * 4 + 26, plainFile.Length);
            var a = ImageResult.FromMemory(plainFile, ColorComponents.RedGreenBlueAlpha);
            var b = ImageResult.FromMemory(packedFile, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(a.Data, b.Data);
            // The centre of "up" shows the top colour, that of "down" the bottom one, and the four
            // side faces look at the horizon, which has the middle colour.
            var want = face switch { "up" => (255, 0, 0), "down" => (0, 0, 255), _ => (0, 255, 0) };
            Assert.True(Near(Centre(Path.Combine(raw, face + ".tga")), want), $"{face}: {Centre(Path.Combine(raw, face + ".tga"))}");
        }
    }

    [Fact]
    public void SelectingAStampWhereThereAreNoneGivesSixBlackFaces()
    {
        string outDir = _temp["black"];
        // The top colour is white, so any gradient that still got drawn would show up as a pixel
        // that is not black.
        var (code, output) = Bake("""{ "topColor": [1, 1, 1, 1] }""", outDir, "--size", "8", "--select", "0");
        Assert.True(code == 0, output);
        foreach (var face in Faces)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(outDir, face + ".tga")), ColorComponents.RedGreenBlueAlpha);
            for (int i = 0; i < image.Data.Length; i += 4)
                Assert.True(image.Data[i] == 0 && image.Data[i + 1] == 0 && image.Data[i + 2] == 0, $"{face}: pixel {i / 4} is not black");
        }
    }

    [Theory]
    [InlineData("""{ "topColour": [1, 0, 0, 1] }""", "no member 'topColour'")]
    [InlineData("""{ "topColor": [1, 0, 0, 1] """, "cannot be read")]
    public void AWrongDescriptionIsNamedAndNothingIsWritten(string description, string why)
    {
        string outDir = _temp["none"];
        var (code, output) = Bake(description, outDir);
        Assert.Equal(2, code);
        Assert.Contains(why, output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(outDir));
    }
}
