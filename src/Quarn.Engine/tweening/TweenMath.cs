/*
 * Supplies, for each tweenable value type, the arithmetic ValueTween runs on: every render lerps
 * from start to end by the eased progress, while Add, Sub and Scale only serve to shift both ends
 * in incremental loops.
 */
using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Tweening;

/// <summary>Arithmetic of the tweenable value kinds.</summary>
public static class TweenMath
{
    /// <summary>
    /// With Incremental false, ValueTween skips the shift by loop times (end - start), so each loop
    /// covers the same range.
    /// </summary>
    public sealed record Ops<T>(Func<T, T, float, T> Lerp, Func<T, T, T> Add, Func<T, T, T> Sub, Func<T, float, T> Scale, bool Incremental = true);

    public static readonly Ops<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    public static readonly Ops<Vector2> Vec2 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    public static readonly Ops<Vector3> Vec3 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    public static readonly Ops<Vector4> Vec4 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);

    /// <summary>Colours are not clamped on the way, so overshooting eases overshoot here too.</summary>
    public static readonly Ops<Color> Colour = new(
        (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t),
        (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a),
        (a, b) => new Color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a),
        (a, k) => new Color(a.r * k, a.g * k, a.b * k, a.a * k));

    /// <summary>
    /// Scale ignores its factor, so loop 3 would be shifted no further than loop 1; hence
    /// Incremental is off.
    /// </summary>
    public static readonly Ops<Quaternion> Rotation = new(
        (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t)),
        (a, b) => Quaternion.Concatenate(a, b),
        (a, b) => Quaternion.Concatenate(Quaternion.Inverse(b), a),
        (a, _) => a,
        Incremental: false);
}
