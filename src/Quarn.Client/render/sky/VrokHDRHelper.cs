using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>
/// Conversions between directions and picture coordinates of a sky laid out by longitude and latitude,
/// and the flat quads the sky bake paints stamps with.
/// </summary>
public static class VrokHDRHelper
{
    /// <summary>Picture coordinates (0..1) to angles: longitude and latitude in radians.</summary>
    public static readonly Vector2 ae2n = new(2 * MathF.PI, MathF.PI);

    /// <summary>Angles to picture coordinates.</summary>
    public static readonly Vector2 n2e = new(1 / (2 * MathF.PI), 1 / MathF.PI);

    /// <summary>
    /// The direction a point of the picture shows: u runs once round the horizon, v from straight down
    /// (0) to straight up (1). The exact inverse of <see cref="ToRadialCoords"/>.
    /// </summary>
    public static Vector3 ToCubeMapCoords(Vector2 uv)
    {
        float a = Frac(uv.X) * ae2n.X, b = Frac(uv.Y) * ae2n.Y;
        float sa = MathF.Sin(a), ca = MathF.Cos(a), sb = MathF.Sin(b), cb = MathF.Cos(b);
        return new Vector3(-sb * ca, -cb, sb * sa);
    }

    /// <summary>The point of the picture that shows a direction (any length above 0.00001).</summary>
    public static Vector2 ToRadialCoords(Vector3 coords)
    {
        float length = coords.Length();
        var n = length <= 0.00001f ? Vector3.Zero : coords / length;
        float latitude = MathF.Acos(Math.Clamp(n.Y, -1f, 1f));
        float longitude = MathF.Atan2(n.Z, n.X);
        return new Vector2(0.5f - longitude * n2e.X, 1 - latitude * n2e.Y);
    }

    /// <summary>One quad over -1..1 facing -z, texture coordinates 0..1.</summary>
    public static Mesh CreateFace() => new()
    {
        name = "sky stamp face",
        storageFlags = StorageFlags.DontSave,
        vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)],
        normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        triangles = [0, 2, 1, 2, 3, 1],
    };

    /// <summary>
    /// <paramref name="count"/> x <paramref name="count"/> separate quads over -1..1, each with its own
    /// four corners, so a stamp bends with the sky's curve when its corners are moved one by one.
    /// </summary>
    public static Mesh CreateFace(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "a face needs at least one quad each way");
        var vertices = new Vector3[count * count * 4];
        var uvs = new Vector2[vertices.Length];
        var triangles = new int[count * count * 6];
        int v = 0, t = 0;
        for (int i = 0; i < count; i++)
            for (int j = 0; j < count; j++)
            {
                float u0 = (float)i / count, u1 = (float)(i + 1) / count;
                float v0 = (float)j / count, v1 = (float)(j + 1) / count;
                int a = v;
                vertices[v] = new(2 * u0 - 1, 2 * v0 - 1, 0); uvs[v++] = new(u0, v0);
                vertices[v] = new(2 * u1 - 1, 2 * v0 - 1, 0); uvs[v++] = new(u1, v0);
                vertices[v] = new(2 * u0 - 1, 2 * v1 - 1, 0); uvs[v++] = new(u0, v1);
                vertices[v] = new(2 * u1 - 1, 2 * v1 - 1, 0); uvs[v++] = new(u1, v1);
                triangles[t++] = a; triangles[t++] = a + 2; triangles[t++] = a + 1;
                triangles[t++] = a + 2; triangles[t++] = a + 3; triangles[t++] = a + 1;
            }
        var mesh = new Mesh { name = "sky stamp grid", storageFlags = StorageFlags.DontSave, vertices = vertices, uv = uvs, triangles = triangles };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A grid of <paramref name="count"/> x <paramref name="count"/> quads over -1..1 sharing their corners.</summary>
    public static Mesh CreateFace2(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "a face needs at least one quad each way");
        int side = count + 1;
        var vertices = new Vector3[side * side];
        var uvs = new Vector2[vertices.Length];
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                float u = (float)i / count, w = (float)j / count;
                vertices[j * side + i] = new(2 * u - 1, 2 * w - 1, 0);
                uvs[j * side + i] = new(u, w);
            }
        var triangles = new int[count * count * 6];
        int t = 0;
        for (int j = 0; j < count; j++)
            for (int i = 0; i < count; i++)
            {
                int a = j * side + i, b = a + 1, c = a + side, d = c + 1;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = c; triangles[t++] = d; triangles[t++] = b;
            }
        var mesh = new Mesh { name = "sky stamp shared grid", storageFlags = StorageFlags.DontSave, vertices = vertices, uv = uvs, triangles = triangles };
        mesh.RecalculateNormals();
        return mesh;
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
