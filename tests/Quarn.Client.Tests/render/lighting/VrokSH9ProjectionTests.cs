using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The authoring side of the role lighting: skies projected onto the nine-term basis and converted to the
/// seven shader vectors, checked against what a role shader computes from those vectors.
/// </summary>
public sealed class VrokSH9ProjectionTests
{
    // The direction of texel (row i, column j) of each face, as the cube layout of the projection defines it.
    private static Vector3 Direction(int face, int i, int j, int n)
    {
        float u = (2f * j + 1) / n - 1, v = (2f * i + 1) / n - 1;
        var d = face switch
        {
            0 => new Vector3(1, -v, -u),
            1 => new Vector3(-1, -v, u),
            2 => new Vector3(u, 1, v),
            3 => new Vector3(u, -1, -v),
            4 => new Vector3(u, -v, 1),
            _ => new Vector3(-u, -v, -1),
        };
        return Vector3.Normalize(d);
    }

    private static CubeTexture Sky(int n, Func<Vector3, Color> radiance)
    {
        var cube = new CubeTexture(n, highRange: true);
        for (int f = 0; f < 6; f++)
        {
            var px = new Color[n * n];
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++) px[j + i * n] = radiance(Direction(f, i, j, n));
            cube.SetPixels(px, (CubeFace)f);
        }
        return cube;
    }

    private static Color Grey(float g) => new(g, g, g, 1);

    /// <summary>What a role shader lights a surface of normal <paramref name="n"/> with, from the seven vectors (one channel).</summary>
    private static float Shade(Vector4[] v, Vector3 n, int channel)
    {
        var a = v[channel];
        var b = v[3 + channel];
        float c = channel == 0 ? v[6].X : channel == 1 ? v[6].Y : v[6].Z;
        return Vector4.Dot(a, new Vector4(n, 1)) + Vector4.Dot(b, new Vector4(n.X * n.Y, n.Y * n.Z, n.Z * n.Z, n.Z * n.X)) + c * (n.X * n.X - n.Y * n.Y);
    }

    [Theory]
    [InlineData(1f, false, 3.5449077f)]
    [InlineData(0.5f, false, 1.7724539f)]
    // With the gamma flag a stored 0.5 is about 0.214 in linear light.
    [InlineData(0.5f, true, 0.75876f)]
    public void AUniformSkyHasOnlyTheConstantTerm(float level, bool gamma, float expected)
    {
        var sh = VrokSH9.sphericalHarmonicsFromCubemap9(Sky(16, _ => Grey(level)), gamma);
        Assert.Equal(9, sh.Length);
        foreach (var channel in new[] { sh[0].X, sh[0].Y, sh[0].Z }) Assert.Equal(expected, channel, 1e-3f);
        for (int k = 1; k < 9; k++) Assert.True(sh[k].Length() < 2e-3f, $"coefficient {k} = {sh[k]}");
    }

    [Fact]
    public void AWhiteSkyLightsEveryNormalWithOne()
    {
        var v = VrokSH9.ConvertSHConstants(VrokSH9.sphericalHarmonicsFromCubemap9(Sky(16, _ => Color.white), false));
        Assert.Equal(7, v.Length);
        Assert.Equal(1f, v[6].W);
        for (int c = 0; c < 3; c++) Assert.Equal(VrokSH9.fC0 * 3.5449077f, v[c].W, 3);
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 2, -3)) })
            for (int c = 0; c < 3; c++) Assert.Equal(1f, Shade(v, n, c), 3);
    }

    /// <summary>
    /// A lit face shows up in the first-order terms with the sign of its axis: this pins the face order
    /// and each face's orientation without knowing the texel layout.
    /// </summary>
    [Theory]
    [InlineData(CubeFace.PositiveX, 3, -1)]
    [InlineData(CubeFace.NegativeX, 3, 1)]
    [InlineData(CubeFace.PositiveY, 1, -1)]
    [InlineData(CubeFace.NegativeY, 1, 1)]
    [InlineData(CubeFace.PositiveZ, 2, 1)]
    [InlineData(CubeFace.NegativeZ, 2, -1)]
    public void ALitFaceShowsInTheFirstOrderTermOfItsAxis(CubeFace lit, int term, int sign)
    {
        var cube = new CubeTexture(8);
        cube.SetPixels(Enumerable.Repeat(Color.white, 64).ToArray(), lit);
        var sh = VrokSH9.sphericalHarmonicsFromCubemap9(cube, false);
        for (int k = 1; k <= 3; k++)
        {
            if (k == term) Assert.Equal(sign, MathF.Sign(sh[k].X));
            else Assert.Equal(0f, sh[k].X, 1e-4f);
        }
    }

    [Fact]
    public void ABandTwoSkyProjectsBackToItsCoefficients()
    {
        float[] red = [0.8f, -0.3f, 0.5f, 0.2f, 0.1f, -0.4f, 0.25f, 0.15f, -0.2f];
        float[] green = [.. red.Select((c, k) => c * (k % 2 == 0 ? 0.5f : -1f))];
        float[] blue = [.. red.Reverse()];
        var basis = new float[9];
        var sky = Sky(32, d =>
        {
            VrokSH9.sphericalHarmonicsEvaluateDirection9(basis, d);
            float r = 0, g = 0, b = 0;
            for (int k = 0; k < 9; k++) { r += red[k] * basis[k]; g += green[k] * basis[k]; b += blue[k] * basis[k]; }
            return new Color(r, g, b, 1);
        });
        var sh = VrokSH9.sphericalHarmonicsFromCubemap9(sky, false);
        for (int k = 0; k < 9; k++)
        {
            Assert.Equal(red[k], sh[k].X, 5e-3f);
            Assert.Equal(green[k], sh[k].Y, 5e-3f);
            Assert.Equal(blue[k], sh[k].Z, 5e-3f);
        }
    }

    /// <summary>
    /// Skies of known radiance and the diffuse light a role shader then computes from the vectors: the
    /// constant term passes as it is, first-order terms are scaled by 2/3, second-order ones by 1/4.
    /// </summary>
    [Theory]
    [InlineData("1 + y", 0, 1, 0, 1 + 2f / 3)]
    [InlineData("1 + y", 0, -1, 0, 1 - 2f / 3)]
    [InlineData("1 + y", 1, 0, 0, 1)]
    [InlineData("1 + x - z", 1, 0, 0, 1 + 2f / 3)]
    [InlineData("1 + x - z", 0, 0, 1, 1 - 2f / 3)]
    [InlineData("x2 - y2", 1, 0, 0, 0.25f)]
    [InlineData("x2 - y2", 0, 1, 0, -0.25f)]
    [InlineData("z2", 0, 0, 1, 1f / 3 + 0.25f * (2f / 3))]
    [InlineData("z2", 1, 0, 0, 1f / 3 - 0.25f / 3)]
    [InlineData("xy", 0.70710677f, 0.70710677f, 0, 0.25f * 0.5f)]
    public void TheShaderVectorsGiveTheDiffuseLightOfTheSky(string sky, float nx, float ny, float nz, float expected)
    {
        Func<Vector3, float> f = sky switch
        {
            "1 + y" => d => 1 + d.Y,
            "1 + x - z" => d => 1 + d.X - d.Z,
            "x2 - y2" => d => d.X * d.X - d.Y * d.Y,
            "z2" => d => d.Z * d.Z,
            _ => d => d.X * d.Y,
        };
        var v = VrokSH9.ConvertSHConstants(VrokSH9.sphericalHarmonicsFromCubemap9(Sky(32, d => Grey(f(d))), false));
        Assert.Equal(expected, Shade(v, new Vector3(nx, ny, nz), 1), 5e-3f);
    }

    [Fact]
    public void TheConversionPlacesEachTermWhereTheShaderReadsIt()
    {
        var sh = new Vector3[9];
        for (int k = 0; k < 9; k++) sh[k] = new Vector3(k + 1, 10 * (k + 1), 100 * (k + 1));
        var v = VrokSH9.ConvertSHConstants(sh);
        float fC0 = VrokSH9.fC0, fC1 = VrokSH9.fC1, fC2 = VrokSH9.fC2, fC3 = VrokSH9.fC3, fC4 = VrokSH9.fC4;
        for (int c = 0; c < 3; c++)
        {
            float s = MathF.Pow(10, c);
            Near(new Vector4(-fC1 * 4 * s, -fC1 * 2 * s, fC1 * 3 * s, fC0 * 1 * s - fC3 * 7 * s), v[c]);
            Near(new Vector4(fC2 * 5 * s, -fC2 * 6 * s, 3 * fC3 * 7 * s, -fC2 * 8 * s), v[3 + c]);
        }
        Near(new Vector4(fC4 * 9, fC4 * 90, fC4 * 900, 1), v[6]);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), VrokSH9.DecodeHDR(new Color(1, 2, 3, 0.5f)));
    }

    private static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) <= 1e-4f * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 1, false, 0.5f, 0.5f)]
    [InlineData(0, 1, 0, false, 0.5f, 0f)]
    [InlineData(0, 1, 0, true, 0.5f, 1f)]
    [InlineData(0, -1, 0, true, 0.5f, 0f)]
    [InlineData(1, 0, 0, false, 0.75f, 0.5f)]
    [InlineData(-1, 0, 0, false, 0.25f, 0.5f)]
    [InlineData(0, 0, 0, false, 0.5f, 0.5f)]
    public void DirectionsLandOnThePictureAfterAQuarterTurn(float x, float y, float z, bool topFirst, float u, float v)
    {
        var uv = VrokSH9.ToRadialCoords(new Vector3(x, y, z), topFirst);
        Assert.Equal(u, uv.X, 1e-4f);
        Assert.Equal(v, uv.Y, 1e-4f);
    }

    [Theory]
    [InlineData(8, 4)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void AUniformPictureOfAnySizeProjectsLikeAUniformSky(int width, int height)
    {
        // Exactly width x height pixels: a direction at the picture's edge must read the last column or row.
        var pixels = Enumerable.Repeat(Color.white, width * height).ToArray();
        var sh = VrokSH9.sphericalHarmonicsFromHDRI(pixels, width, height, false, false, true);
        Assert.Equal(3.5449077f, sh[0].Y, 1e-3f);
        for (int k = 1; k < 9; k++) Assert.True(sh[k].Length() < 2e-3f, $"coefficient {k} = {sh[k]}");
        Assert.Equal(6, VrokSH9.UVtoTextureIndex(new Vector2(0.5f, 0.5f), 4, 2));
    }

    [Fact]
    public void APictureBrightAboveLightsUpwardNormalsMore()
    {
        // Picture rows stored from the bottom: the upper half (rows 2 and 3 of 4) is the bright sky.
        var tex = new FloatTexture(8, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y >= 2 ? Color.white : Color.black);
        var v = VrokSH9.ConvertSHConstants(VrokSH9.sphericalHarmonicsFromHDRI(tex, false, false));
        float up = Shade(v, Vector3.UnitY, 0), down = Shade(v, -Vector3.UnitY, 0);
        Assert.True(up > 0.9f && down < 0.1f, $"up {up}, down {down}");
    }
}
