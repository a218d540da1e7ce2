using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>
/// The drawing order of every live canvas and graphic of the world at one moment: sorting canvases
/// (roots, and nested canvases that override sorting) back to front, each with its graphics in hierarchy
/// order (depth first, a parent before its children, siblings in order). The same order serves drawing
/// (back to front) and pointer raycasts (front to back), so what is drawn on top is what is hit first.
/// </summary>
internal sealed class CanvasOrder
{
    internal sealed class Group(Canvas canvas, Canvas root, int traversal)
    {
        public readonly Canvas Canvas = canvas;
        public readonly Canvas Root = root;
        public readonly int Traversal = traversal;
        public int Rank;
        public int GraphicCount;
        public readonly List<Entry> Entries = [];
    }

    /// <summary>A graphic in drawing order, or (<see cref="Pop"/>) the end of a stencil mask's branch.</summary>
    internal readonly record struct Entry(Graphic Graphic, Canvas Nearest, int Depth, bool Pop);

    private readonly List<Group> _groups = [];
    private readonly Dictionary<Graphic, (Group group, int depth)> _where = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Canvas, List<(Entry entry, Group group)>> _byNearest = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<Group> Sorted => _groups;

    private CanvasOrder(UIRegistry registry)
    {
        var roots = registry.Canvases
            .Where(c => c.isActiveAndEnabled && c.gameObject.activeInHierarchy && c.isRootCanvas)
            .Select(c => (canvas: c, key: HierarchyKey(c.transform)))
            .ToList();
        roots.Sort((a, b) => CompareKeys(a.key, b.key));
        foreach (var (root, _) in roots)
            Visit(root.gameObject, NewGroup(root, root), root, groupRoot: true);

        _groups.Sort(static (a, b) =>
        {
            int c = Tier(a).CompareTo(Tier(b));
            if (c != 0) return c;
            if (Tier(a) == 0)
            {
                c = CameraDepth(a).CompareTo(CameraDepth(b));
                if (c != 0) return c;
            }
            c = a.Canvas.cachedSortingLayerValue.CompareTo(b.Canvas.cachedSortingLayerValue);
            if (c != 0) return c;
            c = a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder);
            return c != 0 ? c : a.Traversal.CompareTo(b.Traversal);
        });
        for (int i = 0; i < _groups.Count; i++) _groups[i].Rank = i;
    }

    /// <summary>The shared order of the pass in progress, or a fresh one.</summary>
    public static CanvasOrder Build()
    {
        var ui = UIRegistry.Current;
        return ui.SharedOrder ?? new CanvasOrder(ui);
    }

    /// <summary>Shares one order among everything done until the result is disposed.</summary>
    public static Scope Share()
    {
        var ui = UIRegistry.Current;
        var previous = ui.SharedOrder;
        var order = new CanvasOrder(ui);
        ui.SharedOrder = order;
        return new Scope(ui, order, previous);
    }

    // The scope keeps the registry it changed, so ending it restores that world's order even when
    // another world became current meanwhile.
    internal readonly struct Scope(UIRegistry registry, CanvasOrder order, CanvasOrder? previous) : IDisposable
    {
        public CanvasOrder Order => order;
        public void Dispose() => registry.SharedOrder = previous;
    }

    private static int Tier(Group g) => g.Root.isOverlay ? 1 : 0;

    private static float CameraDepth(Group g) => g.Root.eventCamera?.depth ?? 0f;

    private Group NewGroup(Canvas canvas, Canvas root)
    {
        var g = new Group(canvas, root, _groups.Count);
        _groups.Add(g);
        return g;
    }

    private void Visit(GameObject go, Group group, Canvas nearest, bool groupRoot)
    {
        Mask? mask = null;
        foreach (var c in go.GetComponents<Canvas>())
        {
            if (!c.isActiveAndEnabled) continue;
            if (!groupRoot && c.overrideSorting)
            {
                Visit(go, NewGroup(c, group.Root), c, groupRoot: true);
                return;
            }
            nearest = c;
            break;
        }
        foreach (var comp in go.GetComponents<Component>())
        {
            if (comp is Graphic g && g.isActiveAndEnabled)
            {
                var e = new Entry(g, nearest, group.GraphicCount++, Pop: false);
                group.Entries.Add(e);
                _where[g] = (group, e.Depth);
                if (!_byNearest.TryGetValue(nearest, out var list)) _byNearest[nearest] = list = [];
                list.Add((e, group));
            }
            else if (comp is Mask m && mask is null && m.MaskEnabled())
            {
                mask = m;
            }
        }
        foreach (var child in go.transform.GetChildren().ToArray())
            if (child.gameObject.activeSelf && !child.gameObject.IsDestroyed) Visit(child.gameObject, group, nearest, groupRoot: false);
        if (mask?.graphic is { } mg && _where.ContainsKey(mg))
            group.Entries.Add(new Entry(mg, nearest, -1, Pop: true));
    }

    /// <summary>The graphic's depth in its sorting canvas; -1 when it is not drawn.</summary>
    public int DepthOf(Graphic g) => _where.TryGetValue(g, out var w) ? w.depth : -1;

    public Group? GroupOf(Graphic g) => _where.TryGetValue(g, out var w) ? w.group : null;

    /// <summary>The graphics whose nearest canvas is <paramref name="canvas"/> (what its raycaster tests), in drawing order.</summary>
    public IReadOnlyList<(Entry entry, Group group)> GraphicsOf(Canvas canvas) =>
        _byNearest.TryGetValue(canvas, out var list) ? list : [];

    public int RenderOrderOf(Canvas sortingCanvas)
    {
        foreach (var g in _groups)
            if (ReferenceEquals(g.Canvas, sortingCanvas)) return g.Rank;
        return -1;
    }

    private static int[] HierarchyKey(Transform t)
    {
        var path = new List<int>();
        for (var p = t; p is not null; p = p.parent) path.Add(p.GetSiblingIndex());
        path.Reverse();
        return path.ToArray();
    }

    private static int CompareKeys(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }
}
