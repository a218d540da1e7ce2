using System.Numerics;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

public sealed class CFrustumTests
{
    /// <summary>Eye at the origin looking along +Z, 90° vertical field, aspect 2, depths 0.5 to 100.</summary>
    private static CFrustum Straight()
    {
        var f = new CFrustum();
        f.Build(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        f.SetPerspective(90, 2, 0.5f, 100);
        return f;
    }

    [Fact]
    public void SetPerspectiveTakesTheHalfAngleTangentAndTheAspect()
    {
        var f = new CFrustum();
        f.SetPerspective(60, 1.5f, 0.3f, 500);
        Assert.Equal(MathF.Tan(30 * 0.017453292f), f.uFactor);
        Assert.Equal(f.uFactor * 1.5f, f.rFactor);
        Assert.Equal((0.3f, 500f), (f.NearZ, f.FarZ));
        f.Build(new Vector3(1, 2, 3), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Assert.Equal((new Vector3(1, 2, 3), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (f.EyePosition, f.ForwardVector, f.RightVector, f.UpVector));
    }

    [Theory]
    [InlineData(-1, -1, 5, 1, 1, 6, true)]              // in front
    [InlineData(-1, -1, -6, 1, 1, -5, false)]           // wholly behind: every corner beyond the near plane
    [InlineData(-1, -0.5f, -1, 1, 0.5f, 1, true)]       // holds the eye; its far corners are inside
    [InlineData(-100, -100, -1, 100, 100, 1, true)]     // holds the eye, no corner inside, corners beyond different planes
    [InlineData(-1000, -0.1f, 10, 1000, 0.1f, 11, true)] // crosses the view from left to right without a corner inside
    [InlineData(-1, -1, 200, 1, 1, 201, false)]         // beyond the far plane
    [InlineData(-1, -1, 90, 1, 1, 110, true)]           // across the far plane
    [InlineData(-100, -1, 5, -50, 1, 6, false)]         // left of the view
    [InlineData(50, -1, 5, 100, 1, 6, false)]           // right of the view
    [InlineData(-1, 50, 5, 1, 60, 6, false)]            // above
    [InlineData(-1, -60, 5, 1, -50, 6, false)]          // below
    [InlineData(-1, -1, 0.1f, 1, 1, 0.4f, false)]       // in front of the near plane
    [InlineData(1, 1, 2, 1, 1, 2, true)]                // a point inside
    public void BoxesAgainstAStraightFrustum(float x0, float y0, float z0, float x1, float y1, float z1, bool visible)
    {
        Assert.Equal(visible, Straight().IsAABBIn(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Fact]
    public void ACornerOnASidePlaneIsInsideItAndOneStepBeyondIsNot()
    {
        var f = Straight();
        float edge = f.rFactor * 10;
        Assert.True(f.IsAABBIn(new Vector3(edge, 0, 10), new Vector3(edge, 0, 10)));
        Assert.True(f.IsAABBIn(new Vector3(edge, 0, 10), new Vector3(edge + 5, 1, 11)));
        float beyond = MathF.BitIncrement(edge);
        Assert.False(f.IsAABBIn(new Vector3(beyond, 0, 10), new Vector3(beyond, 0, 10)));
        float top = f.uFactor * 10;
        Assert.True(f.IsAABBIn(new Vector3(0, -top, 10), new Vector3(0, -top, 10)));
        Assert.False(f.IsAABBIn(new Vector3(0, MathF.BitIncrement(top), 10), new Vector3(0, MathF.BitIncrement(top), 10)));
        Assert.True(f.IsAABBIn(new Vector3(0, 0, 0.5f), new Vector3(0, 0, 0.5f)));
        Assert.True(f.IsAABBIn(new Vector3(0, 0, 100), new Vector3(0, 0, 100)));
    }

    /// <summary>The box test written again from its rules: one corner inside all six planes, or no plane with all eight beyond it.</summary>
    private static bool Reference(CFrustum f, Vector3 min, Vector3 max)
    {
        bool anyInside = false;
        int beyondAll = 0b111111;
        foreach (float x in new[] { min.X, max.X })
        foreach (float y in new[] { min.Y, max.Y })
        foreach (float z in new[] { min.Z, max.Z })
        {
            var p = new Vector3(x, y, z) - f.EyePosition;
            float depth = p.X * f.ForwardVector.X + p.Y * f.ForwardVector.Y + p.Z * f.ForwardVector.Z;
            float h = p.X * f.RightVector.X + p.Y * f.RightVector.Y + p.Z * f.RightVector.Z;
            float v = p.X * f.UpVector.X + p.Y * f.UpVector.Y + p.Z * f.UpVector.Z;
            int beyond = (h < -(f.rFactor * depth) ? 1 : 0) | (h > f.rFactor * depth ? 2 : 0)
                | (v < -(f.uFactor * depth) ? 4 : 0) | (v > f.uFactor * depth ? 8 : 0)
                | (depth < f.NearZ ? 16 : 0) | (depth > f.FarZ ? 32 : 0);
            if (beyond == 0) anyInside = true;
            beyondAll &= beyond;
        }
        return anyInside || beyondAll == 0;
    }

    private static bool PointInside(CFrustum f, Vector3 point)
    {
        var p = point - f.EyePosition;
        float depth = Vector3.Dot(p, f.ForwardVector), h = Vector3.Dot(p, f.RightVector), v = Vector3.Dot(p, f.UpVector);
        // A margin keeps rounding out of the question: these points are clearly inside.
        float m = 1e-3f;
        return depth > f.NearZ + m && depth < f.FarZ - m && MathF.Abs(h) < f.rFactor * depth - m && MathF.Abs(v) < f.uFactor * depth - m;
    }

    private static CFrustum RandomFrustum(Random rng)
    {
        var rot = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
        var f = new CFrustum();
        f.Build(new Vector3(rng.Next(-50, 51), rng.Next(-50, 51), rng.Next(-50, 51)), MathUtil.Forward(rot), MathUtil.Right(rot), MathUtil.Up(rot));
        f.SetPerspective(rng.Next(20, 121), 0.5f + (float)rng.NextDouble() * 2, 0.1f + (float)rng.NextDouble() * 2, rng.Next(10, 201));
        return f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomBoxesMatchTheRulesAndNoBoxInViewIsDropped(int seed)
    {
        var rng = new Random(seed);
        int visible = 0, hidden = 0;
        for (int i = 0; i < 20_000; i++)
        {
            var f = RandomFrustum(rng);
            var center = f.EyePosition + new Vector3(rng.Next(-120, 121), rng.Next(-120, 121), rng.Next(-120, 121));
            var half = new Vector3((float)rng.NextDouble() * 30, (float)rng.NextDouble() * 30, (float)rng.NextDouble() * 30);
            var min = center - half;
            var max = center + half;
            bool result = f.IsAABBIn(min, max);
            Assert.Equal(Reference(f, min, max), result);
            if (result) visible++;
            else hidden++;

            if (!result)
            {
                // Nothing of a dropped box may be in view, and a box inside it is dropped too.
                for (int k = 0; k < 8; k++)
                {
                    var t = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
                    Assert.False(PointInside(f, min + (max - min) * t), "a dropped box holds a point in view");
                }
                var inner = min + (max - min) * 0.25f;
                Assert.False(f.IsAABBIn(inner, inner + (max - min) * 0.5f));
            }
            else
            {
                // A box around a kept box is kept.
                var grow = new Vector3((float)rng.NextDouble() * 10, (float)rng.NextDouble() * 10, (float)rng.NextDouble() * 10);
                Assert.True(f.IsAABBIn(min - grow, max + grow));
            }
        }
        Assert.True(visible > 2000 && hidden > 2000, $"{visible} visible, {hidden} hidden");
    }
}
