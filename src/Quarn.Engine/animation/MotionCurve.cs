namespace Quarn.Engine.Animation;

/// <summary>
/// One animated value of a clip: which object (<see cref="path"/> below the animated object, empty for
/// the object itself), which component (its type's short name, or "Transform"), which member, and its
/// keys in time order. Transform members are "localPosition.x|y|z" and "localScale.x|y|z"; other
/// components' members are public float or bool fields and properties (a bool is true where the value
/// is not 0 and always steps from key to key).
/// </summary>
public sealed class MotionCurve
{
    public string path = "";
    public string component = "";
    public string property = "";
    public KeyBlend blend = KeyBlend.Linear;
    public List<MotionKey> keys = [];

    /// <summary>The curve's value at <paramref name="t"/> seconds: the first key's before it, the last key's after it.</summary>
    public float Evaluate(float t) => Evaluate(t, blend);

    internal float Evaluate(float t, KeyBlend mode)
    {
        var k = keys;
        int n = k.Count;
        if (n == 0) return 0f;
        if (t <= k[0].time || n == 1) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        // The last key at or before t (binary search: clips of many keys stay cheap).
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        if (mode == KeyBlend.Held) return a.value;
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        return a.value + (b.value - a.value) * ((t - a.time) / span);
    }

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => keys.Count == 0 ? 0f : keys[^1].time;
}
