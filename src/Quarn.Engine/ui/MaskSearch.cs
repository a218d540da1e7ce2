using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>How masks around a graphic are found.</summary>
public static class MaskSearch
{
    internal static Mask? EnabledMask(GameObject go)
    {
        foreach (var m in go.GetComponents<Mask>())
            if (m.MaskEnabled()) return m;
        return null;
    }

    /// <summary>The number of enabled masks above <paramref name="t"/> (its own object not counted), up to and including <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform t, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(t, stopAfter)) return 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            if (EnabledMask(p.gameObject) is not null) depth++;
            if (ReferenceEquals(p, stopAfter)) break;
        }
        return depth;
    }

    /// <summary>The intersection of the screen rectangles of the enabled rect masks at and above <paramref name="t"/> up to <paramref name="stopAfter"/>; null when there are none.</summary>
    public static RectF? ClipRect(Transform t, Transform? stopAfter, Camera? cam)
    {
        RectF? clip = null;
        for (var p = t; p is not null; p = p.parent)
        {
            foreach (var m in p.gameObject.GetComponents<RectClip>())
            {
                if (!m.isActiveAndEnabled) continue;
                var r = m.ScreenRect(cam);
                clip = clip is { } c ? RectMath.Intersect(c, r) : r;
            }
            if (ReferenceEquals(p, stopAfter)) break;
        }
        return clip;
    }
}
