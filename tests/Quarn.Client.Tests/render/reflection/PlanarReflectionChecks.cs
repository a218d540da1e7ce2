using System.Numerics;

namespace Quarn.Client.Tests.Render;

/// <summary>What a mirror matrix and an oblique reflection projection must do, checked on sample points.</summary>
public static class PlanarReflectionChecks
{
    private static (Vector3 u, Vector3 v) Across(Vector3 n)
    {
        var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        return (u, Vector3.Cross(n, u));
    }

    /// <summary>Points of the plane stay put, a point off it goes to the other side at the same distance, and twice is nothing.</summary>
    public static void AssertMirror(Matrix4x4 r, Vector3 n, Vector3 onPlane)
    {
        var (u, v) = Across(n);
        foreach (var (s, t) in new[] { (0f, 0f), (2f, -1f), (-3.5f, 4f) })
        {
            var q = onPlane + u * s + v * t;
            AssertNear(q, Vector3.Transform(q, r));
            var above = q + n * 1.5f;
            AssertNear(q - n * 1.5f, Vector3.Transform(above, r));
        }
        var twice = r * r;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(i == j ? 1f : 0f, twice[i, j], 3);
    }

    /// <summary>
    /// Seen through the mirrored view and the oblique projection, points of the clip plane land at NDC
    /// z = −1, points just above it inside the depth range, and points below it in front of the near plane (clipped).
    /// </summary>
    public static void AssertObliqueClip(Matrix4x4 view, Matrix4x4 projection, Vector3 n, Vector3 onPlane)
    {
        var (u, v) = Across(n);
        foreach (var (s, t) in new[] { (0f, 0f), (1f, 0.5f), (-0.7f, 1.2f) })
        {
            var q = onPlane + u * s + v * t;
            var clip = Vector4.Transform(new Vector4(q, 1), view * projection);
            Assert.True(clip.W > 0, $"the plane point {q} is behind the mirrored camera");
            Assert.Equal(-1f, clip.Z / clip.W, 3);
            var above = Vector4.Transform(new Vector4(q + n * 0.5f, 1), view * projection);
            Assert.InRange(above.Z / above.W, -1f, 1f);
            var below = Vector4.Transform(new Vector4(q - n * 0.5f, 1), view * projection);
            Assert.True(below.Z < -below.W, $"a point below the plane is not clipped: z {below.Z}, w {below.W}");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }
}
