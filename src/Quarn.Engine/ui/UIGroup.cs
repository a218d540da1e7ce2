using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// Settings for a whole branch of UI: its graphics' alpha is multiplied by every enabled group above
/// them (up to and including the first that ignores parent groups); a group that does not block
/// raycasts lets the pointer through all graphics below it; <see cref="interactable"/> is read by
/// controls through <see cref="IsInteractable"/>.
/// </summary>
public sealed class UIGroup : FrameBehaviour, IHitFilter
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;

    public bool blocksHits { get; set; } = true;

    /// <summary>Groups above this one no longer count for its branch.</summary>
    public bool ignoreParentGroups { get; set; }

    public bool AcceptsHit(Vector2 screenPoint, Camera? eventCamera) => blocksHits;

    /// <summary>The product of the alphas of the enabled groups at and above <paramref name="t"/>.</summary>
    public static float GetGroupAlpha(Transform? t)
    {
        float a = 1f;
        for (; t is not null; t = t.parent)
        {
            foreach (var g in t.gameObject.GetComponents<UIGroup>())
            {
                if (!g.enabled) continue;
                a *= g._alpha;
                if (g.ignoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>False when an enabled group at or above the object (up to one that ignores its parents) is not interactable.</summary>
    public static bool IsInteractable(GameObject? go)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            foreach (var g in t.gameObject.GetComponents<UIGroup>())
            {
                if (!g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
