using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

internal static class UIUtil
{
    /// <summary>UI components need a rect transform; a plain one is swapped for it the first time it is asked for.</summary>
    public static RectTransform EnsureRect(Component c) =>
        c.transform as RectTransform ?? c.gameObject.AddComponent<RectTransform>();
}
