using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Tests;

public class MathUtilTests
{
    // Left-handed, +Y up, +Z forward, +X right; a positive turn about an axis is clockwise when seen
    // from the axis' positive end, so each axis carries the next one of the cycle X -> Y -> Z -> X.
    [Theory]
    [InlineData("0,90,0", "0,0,1", "1,0,0")]   // yaw right: forward becomes right
    [InlineData("0,90,0", "1,0,0", "0,0,-1")]
    [InlineData("0,-90,0", "0,0,1", "-1,0,0")]
    [InlineData("0,180,0", "0,0,1", "0,0,-1")]
    [InlineData("90,0,0", "0,0,1", "0,-1,0")]  // pitch down: forward becomes down
    [InlineData("90,0,0", "0,1,0", "0,0,1")]
    [InlineData("-90,0,0", "0,0,1", "0,1,0")]
    [InlineData("0,0,90", "1,0,0", "0,1,0")]   // roll: right becomes up
    [InlineData("0,0,90", "0,1,0", "-1,0,0")]
    [InlineData("90,90,0", "0,0,1", "0,-1,0")] // x before y: pitched down, then yaw leaves down alone
    [InlineData("0,90,90", "1,0,0", "0,1,0")]  // z before y: rolled up, then yaw leaves up alone
    [InlineData("90,0,90", "1,0,0", "0,0,1")]  // z before x: rolled up, then pitch turns up into forward
    public void EulerTurnsVectorsAsTheConventionSays(string euler, string input, string expected)
    {
        var q = MathUtil.Euler(Approx.V(euler));
        Approx.Equal(Approx.V(expected), Vector3.Transform(Approx.V(input), q));
    }

    [Fact]
    public void ToEulerGivesBackTheAnglesEulerWasBuiltFrom()
    {
        var rng = new Random(20240531);
        for (int i = 0; i < 2000; i++)
        {
            var angles = new Vector3(rng.NextSingle() * 178f - 89f, rng.NextSingle() * 720f - 360f, rng.NextSingle() * 720f - 360f);
            var q = MathUtil.Euler(angles);

            var back = MathUtil.ToEuler(q);

            Approx.SameAngle(angles.X, back.X, 0.02f);
            Approx.SameAngle(angles.Y, back.Y, 0.02f);
            Approx.SameAngle(angles.Z, back.Z, 0.02f);
            Assert.InRange(back.X, 0f, 360f - 1e-4f);
            Assert.InRange(back.Y, 0f, 360f - 1e-4f);
            Assert.InRange(back.Z, 0f, 360f - 1e-4f);
            Approx.SameRotation(q, MathUtil.Euler(back));
        }
    }

    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(90f, 0f, 0f)]
    public void ToEulerAtGimbalLockStillDescribesTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        Approx.SameRotation(q, MathUtil.Euler(MathUtil.ToEuler(q)));
    }

    [Theory]
    [InlineData("0,0,1")]
    [InlineData("1,0,0")]
    [InlineData("-3,2,5")]
    [InlineData("0,-1,0")]   // straight down: up is parallel to forward
    [InlineData("0,1,0")]
    [InlineData("0,-1,0.00001")]
    public void LookRotationPointsForwardAndKeepsAValidFrame(string forward)
    {
        var f = Vector3.Normalize(Approx.V(forward));

        var q = MathUtil.LookRotation(f, Vector3.UnitY);

        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W), $"rotation {q}");
        Approx.Equal(f, MathUtil.Forward(q));
        Assert.Equal(0f, Vector3.Dot(MathUtil.Up(q), f), 4);
        Assert.True(MathUtil.Up(q).Y >= -1e-4f, "up never turns upside down");
    }

    [Fact]
    public void LookRotationOfAYawOrPitchMatchesEuler()
    {
        Approx.SameRotation(MathUtil.Euler(0, 90, 0), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        Approx.SameRotation(MathUtil.Euler(30, 0, 0), MathUtil.LookRotation(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(30, 0, 0)), Vector3.UnitY));
        Approx.SameRotation(MathUtil.Euler(90, 0, 0), MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitY));
    }
}
