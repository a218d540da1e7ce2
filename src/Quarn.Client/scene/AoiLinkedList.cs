namespace QuarnClient;

/// <summary>
/// The skip list of one axis of an <see cref="AoiZone"/>: layer 1 holds every tower's bottom node in
/// ascending order of value, each layer above holds the towers that reach it, and a header tower holding
/// the smallest 32-bit integer starts every layer. A search along the axis walks layer 1 from an
/// entity's own node, so the zone never scans all entities.
/// </summary>
public sealed class AoiLinkedList
{
    /// <summary>The value of the header tower: the smallest 32-bit integer, held in the 64-bit field.</summary>
    public const long HeaderValue = int.MinValue;

    /// <summary>Top node of the header tower.</summary>
    internal readonly AoiNode _header;

    private readonly Random _random;

    /// <summary>Tolerance of the two lookups by value; 0 in every zone the client makes.</summary>
    internal readonly int _limit;

    /// <summary>Number of layers.</summary>
    internal readonly int _maxLayer;

    public AoiLinkedList(int maxLayer, int limit) : this(maxLayer, limit, new Random()) { }

    /// <summary>With a given coin source: tests use a seeded one to rebuild the same shapes.</summary>
    internal AoiLinkedList(int maxLayer, int limit, Random random)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLayer, 1);
        _maxLayer = maxLayer;
        _limit = limit;
        _random = random;
        _header = new AoiNode(HeaderValue, maxLayer, null);
        var above = _header;
        for (int layer = maxLayer - 1; layer >= 1; layer--)
        {
            var n = new AoiNode(HeaderValue, layer, null) { Top = above };
            above.Down = n;
            above = n;
        }
    }

    /// <summary>Towers added minus towers removed (the header tower is not counted).</summary>
    public int Count { get; private set; }

    public int MaxLayer => _maxLayer;

    public int Limit => _limit;

    /// <summary>Level of a new tower: 1 plus the number of leading zero coin flips, at most the layer count.</summary>
    private int RandomLevel()
    {
        int level = 1;
        while (level < _maxLayer && _random.Next(2) == 0) level++;
        return level;
    }

    /// <summary>
    /// Adds a tower holding <paramref name="target"/> for <paramref name="entity"/>; on every layer it
    /// reaches, its node goes before every node holding an equal value. Returns the layer-1 node.
    /// </summary>
    public AoiNode Add(long target, AoiEntity? entity)
    {
        int level = RandomLevel();
        AoiNode cur = _header;
        AoiNode? above = null;
        for (int layer = _maxLayer; ; layer--)
        {
            while (cur.Right is { } r && r.Value < target) cur = r;
            if (layer <= level)
            {
                var n = new AoiNode(target, layer, entity) { Left = cur, Right = cur.Right };
                if (cur.Right is not null) cur.Right.Left = n;
                cur.Right = n;
                if (above is not null)
                {
                    above.Down = n;
                    n.Top = above;
                }
                above = n;
            }
            if (layer == 1) break;
            cur = cur.Down!;
        }
        Count++;
        return above!;
    }

    /// <summary>
    /// Gives the tower of <paramref name="node"/> (its layer-1 node) the value <paramref name="target"/>,
    /// relinking each layer by itself and walking only over the nodes passed: a node moving right goes
    /// before any node equal to the target, one moving left goes after any such node.
    /// </summary>
    public void Move(AoiNode node, int target)
    {
        if (node.Left is null) throw new ArgumentException("a header node or an unlinked node cannot move", nameof(node));
        for (AoiNode? n = node; n is not null; n = n.Top)
        {
            if (n.Value < target)
            {
                var p = n.Right;
                if (p is not null && p.Value < target)
                {
                    while (p.Right is { } r && r.Value < target) p = r;
                    Unlink(n);
                    LinkAfter(p, n);
                }
            }
            else
            {
                // A linked entity node always has a left neighbour, and the header's value is never
                // greater than a 32-bit target, so both walks end at or before the header.
                var p = n.Left!;
                if (p.Value > target)
                {
                    while (p.Left!.Value > target) p = p.Left;
                    Unlink(n);
                    LinkBefore(p, n);
                }
            }
            n.Value = target;
        }
    }

    /// <summary>Unlinks the whole tower of <paramref name="node"/>; false (and no change) for a header or an already removed tower.</summary>
    public bool Remove(AoiNode node)
    {
        var bottom = node;
        while (bottom.Down is not null) bottom = bottom.Down;
        if (bottom.Entity is null || bottom.Left is null) return false;
        for (AoiNode? n = bottom; n is not null; n = n.Top) Unlink(n);
        Count--;
        return true;
    }

    /// <summary>Unlinks one node from its layer (its tower links stay as they are).</summary>
    public void CircuitBreaker(AoiNode node) => Unlink(node);

    /// <summary>Does nothing: the zone removes its towers one by one, and the header towers stay.</summary>
    public void Clear() { }

    /// <summary>
    /// Looks for a node whose value differs from <paramref name="target"/> by less than the list's limit,
    /// going down from the top layer; true with that tower's layer-1 node. With limit 0 it always fails.
    /// </summary>
    public bool TryGetValue(float target, out AoiNode? node)
    {
        var cur = _header;
        while (true)
        {
            while (cur.Right is { } r && r.Value < (double)target) cur = r;
            if (cur.Right is { } near && Math.Abs(near.Value - (double)target) < _limit)
            {
                while (near.Down is not null) near = near.Down;
                node = near;
                return true;
            }
            if (cur.Down is null) break;
            cur = cur.Down;
        }
        node = null;
        return false;
    }

    /// <summary>
    /// Unlinks, on every layer, the node of the entity with <paramref name="key"/> among the nodes at or
    /// beyond <paramref name="target"/> by at most the limit. Every node of that run is looked at (not only
    /// the first), so equal values held by other entities cannot leave the tower half unlinked; the count
    /// falls only when the tower's layer-1 node was found. True when it was.
    /// </summary>
    public bool Remove(int key, long target)
    {
        var cur = _header;
        bool removed = false;
        while (true)
        {
            while (cur.Right is { } r && r.Value < target) cur = r;
            for (var p = cur.Right; p is not null && p.Value - target <= _limit; p = p.Right)
            {
                if (p.Entity is { } e && e.Key == key)
                {
                    if (p.Layer == 1) removed = true;
                    Unlink(p);
                    break;
                }
            }
            if (cur.Down is null) break;
            cur = cur.Down;
        }
        if (removed) Count--;
        return removed;
    }

    private static void Unlink(AoiNode n)
    {
        if (n.Left is not null) n.Left.Right = n.Right;
        if (n.Right is not null) n.Right.Left = n.Left;
        n.Left = null;
        n.Right = null;
    }

    private static void LinkAfter(AoiNode p, AoiNode n)
    {
        n.Left = p;
        n.Right = p.Right;
        if (p.Right is not null) p.Right.Left = n;
        p.Right = n;
    }

    private static void LinkBefore(AoiNode p, AoiNode n)
    {
        n.Right = p;
        n.Left = p.Left;
        p.Left!.Right = n;
        p.Left = n;
    }
}
