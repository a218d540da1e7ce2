using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>A hit of a raycast: what was hit, by which raycaster, and how it sorts.</summary>
public struct PointerHit
{
    public GameObject? gameObject { get; set; }
    public PointerHitTester? module { get; set; }
    /// <summary>World distance from the event camera (0 for overlay canvases).</summary>
    public float distance { get; set; }
    /// <summary>Order of the hit within the raycaster's results.</summary>
    public int index { get; set; }
    /// <summary>The graphic's drawing depth within its sorting canvas (higher: drawn later, on top).</summary>
    public int depth { get; set; }
    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; }
    /// <summary>The place of the hit's sorting canvas in the drawing order of all canvases (higher: on top); -1 when not known.</summary>
    public int sortingGroupOrder { get; set; }
    public Vector3 worldPosition { get; set; }
    public Vector3 worldNormal { get; set; }
    public Vector2 screenPosition { get; set; }
    public int displayIndex { get; set; }

    public readonly bool isValid => module is not null && gameObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        $"{gameObject?.name ?? "null"} (module {module?.name ?? "null"}, depth {depth}, distance {distance}, order {sortingGroupOrder}/{sortingLayer}/{sortingOrder})";
}
