/*
 * Assertions that compare vectors, rotations and angles within a tolerance, and a parser for
 * vectors written as text.
 */
using System.Numerics;

namespace Quarn.Engine.Tests;

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // Both are normalized first, so a difference in length alone does not fail the check.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (1 - dot > tolerance) Assert.Fail($"expected rotation {expected}, got {actual}");
    }

    /// <summary>Angles equal modulo 360 degrees.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 0.01f)
    {
        // The result lies between 0 and 180. Adding 540 keeps the value positive, as % keeps the
        // sign: for 1 and 359, -358 + 540 = 182, less 180 is 2.
        float d = MathF.Abs(((expected - actual) % 360f + 540f) % 360f - 180f);
        if (d > tolerance) Assert.Fail($"expected angle {expected}, got {actual}");
    }

    public static Vector3 V(string text)
    {
        var p = text.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }
}
