using System.Numerics;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>Directions and picture coordinates of the sky, and the stamp quads.</summary>
public sealed class VrokHDRHelperTests
{
    public static TheoryData<float, float> Points => new()
    {
        { 0.1f, 0.2f }, { 0.25f, 0.5f }, { 0.5f, 0.75f }, { 0.8f, 0.3f }, { 0.95f, 0.9f }, { 0.6f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void APointOfThePictureAndItsDirectionTurnIntoEachOther(float u, float v)
    {
        var direction = VrokHDRHelper.ToCubeMapCoords(new Vector2(u, v));
        Assert.Equal(1, direction.Length(), 4);
        var back = VrokHDRHelper.ToRadialCoords(direction);
        Assert.Equal(u, back.X, 4);
        Assert.Equal(v, back.Y, 4);
        // Any length gives the same point; whole turns of u give the same direction.
        Assert.True(Vector2.Distance(back, VrokHDRHelper.ToRadialCoords(direction * 7.5f)) < 1e-5f);
        Assert.True(Vector3.Distance(direction, VrokHDRHelper.ToCubeMapCoords(new Vector2(u + 2, v))) < 1e-4f);
    }

    public static TheoryData<Vector3, Vector2> Directions => new()
    {
        // u = 0.5 looks along +x, a quarter turn less along +z; the top and bottom rows of the
        // picture are straight up and down (at the poles u is whatever the angle's sign gives).
        { Vector3.UnitY, new Vector2(0.5f, 1) },
        { new Vector3(1e-6f, -1, 0), new Vector2(0.5f, 0) },
        { Vector3.UnitX, new Vector2(0.5f, 0.5f) },
        { Vector3.UnitZ, new Vector2(0.25f, 0.5f) },
        { -Vector3.UnitZ, new Vector2(0.75f, 0.5f) },
        { Vector3.Zero, new Vector2(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void DirectionsLandWhereTheLayoutPutsThem(Vector3 direction, Vector2 uv)
    {
        var got = VrokHDRHelper.ToRadialCoords(direction);
        Assert.Equal(uv.X, got.X, 4);
        Assert.Equal(uv.Y, got.Y, 4);
    }

    [Fact]
    public void TheSingleFaceIsOneQuadFacingBack()
    {
        var face = VrokHDRHelper.CreateFace();
        Assert.Equal([new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)], face.vertices);
        Assert.Equal([0, 2, 1, 2, 3, 1], face.triangles);
        Assert.All(face.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], face.uv);
    }

    [Fact]
    public void TheFourByFourFaceIsSixteenSeparateQuadsOverTheSameSquare()
    {
        var face = VrokHDRHelper.CreateFace(4);
        Assert.Equal(64, face.vertexCount);
        Assert.Equal(96, face.triangles.Length);
        var (min, max) = face.bounds;
        Assert.Equal((new Vector3(-1, -1, 0), new Vector3(1, 1, 0)), (min, max));
        // Each quad: its own four corners, a quarter wide, its texture coordinates its share of 0..1,
        // wound like the single face (so its normals, recalculated, face the same way).
        var seen = new HashSet<(int, int)>();
        for (int q = 0; q < 16; q++)
        {
            int a = q * 4;
            Assert.Equal([a, a + 2, a + 1, a + 2, a + 3, a + 1], face.triangles[(q * 6)..(q * 6 + 6)]);
            var p0 = face.vertices[a];
            Assert.Equal(p0 + new Vector3(0.5f, 0, 0), face.vertices[a + 1]);
            Assert.Equal(p0 + new Vector3(0, 0.5f, 0), face.vertices[a + 2]);
            Assert.Equal(p0 + new Vector3(0.5f, 0.5f, 0), face.vertices[a + 3]);
            for (int k = 0; k < 4; k++)
            {
                var p = face.vertices[a + k];
                Assert.Equal(new Vector2((p.X + 1) / 2, (p.Y + 1) / 2), face.uv[a + k]);
                Assert.True(Vector3.Distance(-Vector3.UnitZ, face.normals[a + k]) < 1e-5f, $"normal {face.normals[a + k]}");
            }
            seen.Add(((int)MathF.Round((p0.X + 1) * 2), (int)MathF.Round((p0.Y + 1) * 2)));
        }
        Assert.Equal(16, seen.Count);
    }
}
