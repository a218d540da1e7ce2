using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;

namespace Quarn.Engine.Animation;

/// <summary>
/// A clip: curves that animate members of components on an object and its children, over
/// <see cref="length"/> seconds (0 in the record: the last key's time), played once or looped.
/// A bundle record of type "MotionClip".
/// </summary>
public sealed class MotionClip : ScriptableAsset, IRecordLoaded
{
    public float length;
    public bool loop;
    public List<MotionCurve> curves = [];

    /// <summary>The clip's length: as given, or the last key of any curve when none is given.</summary>
    public float duration
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var c in curves) end = MathF.Max(end, c.EndTime);
            return end;
        }
    }

    public void OnRecordLoaded()
    {
        // Keys out of order would make the search between keys pick the wrong pair.
        foreach (var c in curves) c.keys.Sort(static (a, b) => a.time.CompareTo(b.time));
    }
}
