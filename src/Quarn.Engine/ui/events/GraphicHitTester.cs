using System.Numerics;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// Raycasts the graphics of the canvas on its object: those whose nearest canvas it is (a nested canvas
/// needs a raycaster of its own). A graphic is hit when it is a raycast target, the point is inside its
/// rectangle (less its padding), it faces the camera (unless <see cref="ignoreReversedGraphics"/> is off)
/// and the components above it agree (<see cref="Graphic.Raycast"/>: canvas groups that block raycasts,
/// masks, alpha thresholds). Hits come out front first: later in the drawing order first.
/// </summary>
public class GraphicHitTester : PointerHitTester
{
    public enum HitBlockers { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

    public bool ignoreReversedGraphics { get; set; } = true;

    /// <summary>Only None is supported: scene colliders do not block UI hits.</summary>
    public HitBlockers blockers { get; set; } = HitBlockers.None;

    public int blockingMask { get; set; } = -1;

    public Canvas? canvas => GetComponent<Canvas>();

    public override Camera? eventCamera => canvas?.eventCamera;

    public override int sortOrderPriority => canvas is { isOverlay: true } c ? c.sortingCanvas.sortingOrder : int.MinValue;

    public override int renderOrderPriority => canvas is { isOverlay: true } c ? c.renderOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<PointerHit> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var cv = canvas;
        if (cv is null || !cv.isActiveAndEnabled) return;
        var cam = eventCamera;
        var pos = eventData.position;
        if (cam is not null && !cam.pixelRect.Contains(pos)) return;

        var order = CanvasOrder.Build();
        var hits = new List<(Graphic g, int depth, CanvasOrder.Group group)>();
        foreach (var (entry, group) in order.GraphicsOf(cv))
        {
            var g = entry.Graphic;
            if (!g.receivesHits || g.IsDestroyed || !g.isActiveAndEnabled) continue;
            if (!RectMath.RectangleContainsScreenPoint(g.rectTransform, pos, cam, g.raycastPadding)) continue;
            if (cam is not null && cam.WorldToScreenPoint(g.rectTransform.position).Z > cam.farClipPlane) continue;
            if (!g.Raycast(pos, cam)) continue;
            hits.Add((g, entry.Depth, group));
        }
        hits.Sort((a, b) => b.depth.CompareTo(a.depth));

        var ray = RectMath.ScreenPointToRay(cam, pos);
        foreach (var (g, depth, group) in hits)
        {
            var t = g.transform;
            var forward = Vector3.Transform(Vector3.UnitZ, t.rotation);
            if (ignoreReversedGraphics)
            {
                var look = cam is null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
                if (Vector3.Dot(look, forward) <= 0) continue;
            }
            float distance = 0;
            if (cam is not null && !cv.isOverlay)
            {
                float denom = Vector3.Dot(forward, ray.direction);
                distance = MathF.Abs(denom) < 1e-8f ? 0 : Vector3.Dot(forward, t.position - ray.origin) / denom;
                if (distance < 0) continue;
            }
            resultAppendList.Add(new PointerHit
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = pos,
                index = resultAppendList.Count,
                depth = depth,
                sortingLayer = group.Canvas.sortingLayerID,
                sortingOrder = group.Canvas.sortingOrder,
                sortingGroupOrder = group.Rank,
                worldPosition = cam is null || cv.isOverlay ? new Vector3(pos, t.position.Z) : ray.GetPoint(distance),
                worldNormal = -forward,
            });
        }
    }
}
