/*
 * Maps a tween's linear progress to eased progress with pure functions that share no state.
 * Evaluate settles both ends exactly, then EvaluateRaw picks the formula, and the bounce eases all
 * reuse OutBounce. Tween.EaseValue calls in here when no custom curve is set.
 */
namespace Quarn.Engine.Tweening;

/// <summary>The curves themselves: progress 0..1 in, eased progress out (Back and Elastic leave 0..1 on the way).</summary>
public static class EasingCurves
{
    /// <summary>
    /// Sets how far Back leaves the range: InBack dips to about -0.1 near t = 0.42, and OutBack
    /// mirrors that above 1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// InOutBack halves each half's output, so the larger factor keeps its dip at about 0.1 as
    /// well.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of the sine's phase. The phase runs at 10t, so a full swing takes 0.3 of
    /// the progress; InOutElastic runs at 20t and swings once per 0.225.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Easing ease, float t)
    {
        // Every curve starts at 0 and ends at 1; clamping here keeps float noise out of the end values.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return EvaluateRaw(ease, t);
    }

    private static float EvaluateRaw(Easing ease, float t)
    {
        switch (ease)
        {
            // Tween.EaseValue replaces Unset with the default ease first, so this case serves
            // direct callers and a default that is itself Unset.
            case Easing.Unset:
            case Easing.Linear: return t;
            case Easing.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Easing.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Easing.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Easing.InQuad: return t * t;
            case Easing.OutQuad: return 1f - (1f - t) * (1f - t);
            // The InOut power curves scale each half to meet at 0.5 and mirror each other: t =
            // 0.25 gives 0.125, and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
            case Easing.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Easing.InCubic: return t * t * t;
            case Easing.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Easing.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Easing.InQuart: return t * t * t * t;
            case Easing.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Easing.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Easing.InQuint: return t * t * t * t * t;
            case Easing.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Easing.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case Easing.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Easing.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Easing.InOutExpo:
                return t == 0f ? 0f : t == 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Easing.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Easing.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Easing.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            case Easing.InElastic:
                return t == 0f ? 0f : t == 1f ? 1f : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Easing.OutElastic:
                return t == 0f ? 0f : t == 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Easing.InOutElastic:
                if (t == 0f || t == 1f) return t;
                // Both branches give 0.5 at t = 0.5, where the phase is -1.125 * 2π / 4.5 = -π/2
                // and the sine is -1; changing 11.125 or the period alone would break the join.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f;
            case Easing.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Easing.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Easing.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((BackOvershootInOut + 1f) * 2f * t - BackOvershootInOut) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((BackOvershootInOut + 1f) * (t * 2f - 2f) + BackOvershootInOut) + 2f) / 2f;
            // Runs OutBounce backwards and upside down, so the small bounces come first.
            case Easing.InBounce: return 1f - OutBounce(1f - t);
            case Easing.OutBounce: return OutBounce(t);
            case Easing.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // Four parabolas of equal steepness meet at height 1. Since n is d squared, the first
        // reaches 1 at t = 1/d; each later one is shifted to its own low point, for example 0.75
        // at t = 1.5/2.75, about 0.545.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
