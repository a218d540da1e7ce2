using System.Numerics;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

/// <summary>
/// Base of the area-of-interest tests: keys start at 1, every zone made through <see cref="NewZone"/> is
/// cleared at the end (so no entity outlives its test and key resets are not refused later), and the
/// manager singleton is dropped.
/// </summary>
public abstract class AoiTest : IDisposable
{
    private readonly List<AoiZone> _zones = [];

    protected AoiTest()
    {
        Logs = new CaptureLogSink();
        AoiEntity.AOI_KEY = 0;
    }

    protected CaptureLogSink Logs { get; }

    protected AoiZone NewZone(int seed = 1)
    {
        var zone = new AoiZone(8, new Random(seed), new Random(seed + 1000));
        _zones.Add(zone);
        return zone;
    }

    protected void Track(AoiZone zone) => _zones.Add(zone);

    protected virtual void OnDispose() { }

    public void Dispose()
    {
        OnDispose();
        foreach (var z in _zones) z.Clear();
        AoiManager.Instance.Clear();
        AoiManager.DestroyInstance();
        AoiEntity.AOI_KEY = 0;
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static HashSet<int> Set(params int[] ids) => [.. ids];
}

/// <summary>
/// The area of interest written straight from its rules, without skip lists: a walk along an axis
/// reaches, besides the nodes equal to the watcher's own value, the nodes between it and the nearest
/// value present on each side whose axis distance exceeds the range (the header ends the left walk);
/// a reached object is in view when it is no watcher, the masks share a bit (positive signed AND), its
/// axis distance on the other axis is within that range and its distance within the walk's range.
/// </summary>
public sealed class AoiReference
{
    public sealed class Entity
    {
        public required int Key;
        public required bool IsWatch;
        public required int Id;
        public required int X, Y, Mask;
        public Vector2 Area;
        public HashSet<int> View = [];
    }

    public readonly Dictionary<int, Entity> Entities = [];
    public readonly Dictionary<int, int> IdToKey = [];
    public readonly HashSet<int> Marked = [];
    public int LastKey;

    public AoiReference(int lastKey) => LastKey = lastKey;

    public IEnumerable<Entity> Watchers => Entities.Values.Where(e => e.IsWatch);

    public static long Sub(long a, long b) => Math.Abs(Math.Abs(a) - Math.Abs(b));

    public int AddObject(int id, int x, int y, int mask)
    {
        if (IdToKey.TryGetValue(id, out var key)) return key;
        var e = new Entity { Key = ++LastKey, IsWatch = false, Id = id, X = x, Y = y, Mask = mask };
        Entities[e.Key] = e;
        IdToKey[id] = e.Key;
        return e.Key;
    }

    public int AddWatcher(int x, int y, Vector2 area, int mask)
    {
        var e = new Entity { Key = ++LastKey, IsWatch = true, Id = 0, X = x, Y = y, Mask = mask, Area = area };
        Entities[e.Key] = e;
        Marked.Add(e.Key);
        return e.Key;
    }

    public void UpdateObject(int key, int x, int y)
    {
        if (!Entities.TryGetValue(key, out var e) || e.IsWatch) return;
        e.X = x;
        e.Y = y;
        foreach (var w in Watchers)
        {
            if ((w.Mask & e.Mask) <= 0) continue;
            bool inside = w.Area.X > (double)Sub(x, w.X) && w.Area.Y > (double)Sub(y, w.Y);
            if (inside != w.View.Contains(e.Id)) Marked.Add(w.Key);
        }
    }

    public void UpdateWatcher(int key, int x, int y)
    {
        if (!Entities.TryGetValue(key, out var w) || !w.IsWatch || (w.X == x && w.Y == y)) return;
        w.X = x;
        w.Y = y;
        Marked.Add(key);
    }

    public void Delete(int key)
    {
        if (!Entities.Remove(key, out var e)) return;
        if (!e.IsWatch)
        {
            IdToKey.Remove(e.Id);
            foreach (var w in Watchers)
                if (w.View.Contains(e.Id)) Marked.Add(w.Key);
        }
        Marked.Remove(key);
    }

    public void Clear()
    {
        Entities.Clear();
        IdToKey.Clear();
        Marked.Clear();
    }

    /// <summary>Searches the marked watchers: key → (new view, entered, left).</summary>
    public Dictionary<int, (HashSet<int> View, HashSet<int> Entered, HashSet<int> Left)> Update()
    {
        var result = new Dictionary<int, (HashSet<int>, HashSet<int>, HashSet<int>)>();
        foreach (var key in Marked)
        {
            if (!Entities.TryGetValue(key, out var w)) continue;
            var old = w.View;
            var now = Search(w, w.Area);
            w.View = now;
            result[key] = (now, [.. now.Except(old)], [.. old.Except(now)]);
        }
        Marked.Clear();
        return result;
    }

    /// <summary>A search outside <see cref="Update"/> (the zone's Refresh and GetZoneObjDiff).</summary>
    public void Refresh(int key, Vector2 area)
    {
        if (Entities.TryGetValue(key, out var e)) e.View = Search(e, area);
    }

    public HashSet<int> Search(Entity w, Vector2 area)
    {
        var view = new HashSet<int>();
        Pass(w, area.X, area.Y, e => e.X, e => e.Y, view);
        Pass(w, area.Y, area.X, e => e.Y, e => e.X, view);
        return view;
    }

    private void Pass(Entity w, double along, double across, Func<Entity, long> axis, Func<Entity, long> other, HashSet<int> view)
    {
        if (along < 0) return; // the first neighbour already ends both walks
        long own = axis(w);
        var values = Entities.Values.Select(axis).ToArray();
        long rightStop = values.Where(v => v > own && Sub(v, own) > along).DefaultIfEmpty(long.MaxValue).Min();
        long leftStop = values.Where(v => v < own && Sub(v, own) > along).DefaultIfEmpty(long.MinValue).Max();
        foreach (var e in Entities.Values)
        {
            if (ReferenceEquals(e, w)) continue;
            long v = axis(e);
            if (!(v < rightStop && v > leftStop)) continue;
            if (e.IsWatch || (e.Mask & w.Mask) <= 0) continue;
            if (Sub(other(e), other(w)) > across) continue;
            double dx = (double)(float)e.X - (float)w.X, dy = (double)(float)e.Y - (float)w.Y;
            if (Math.Sqrt(dx * dx + dy * dy) > along) continue;
            view.Add(e.Id);
        }
    }
}

/// <summary>Structure of a zone and its lists, checked link by link (messages are built only on failure).</summary>
public static class AoiStructure
{
    /// <summary>Checks one list: header tower, every layer sorted and doubly linked, towers whole, upper layers in the order of the layers below, the count. Returns layer 1.</summary>
    public static List<AoiNode> CheckList(AoiLinkedList list)
    {
        int layers = list.MaxLayer;
        var header = new AoiNode[layers + 1];
        var h = list._header;
        for (int layer = layers; layer >= 1; layer--)
        {
            if (h is null || h.Layer != layer || h.Value != AoiLinkedList.HeaderValue || h.Entity is not null || h.Left is not null) Fail($"header node of layer {layer}");
            header[layer] = h!;
            if (layer < layers) Check(ReferenceEquals(h!.Top, header[layer + 1]), "header tower up link");
            h = h!.Down;
        }
        Check(h is null, "header tower is taller than the layer count");
        Check(header[layers].Top is null, "header top");

        var bottom = new List<AoiNode>();
        for (int layer = 1; layer <= layers; layer++)
        {
            var prev = header[layer];
            // Every upper layer must list its towers in the order of the layer below: follow that layer along.
            AoiNode? below = layer > 1 ? header[layer - 1] : null;
            for (var n = prev.Right; n is not null; n = n.Right)
            {
                if (!ReferenceEquals(n.Left, prev)) Fail($"left link on layer {layer} at {n}");
                if (n.Layer != layer) Fail($"layer number {n.Layer} on layer {layer}");
                if (n.Entity is null) Fail("entity node without entity");
                if (n.Value < prev.Value) Fail($"layer {layer} not sorted at {n}");
                if (layer == 1)
                {
                    if (n.Down is not null) Fail("layer-1 node with a down link");
                    bottom.Add(n);
                }
                else
                {
                    var d = n.Down;
                    if (d is null || !ReferenceEquals(d.Top, n) || d.Value != n.Value || !ReferenceEquals(d.Entity, n.Entity)) Fail($"tower link below {n}");
                    do below = below!.Right;
                    while (below is not null && !ReferenceEquals(below, d));
                    if (below is null) Fail($"layer {layer} out of the order of layer {layer - 1} at {n}");
                }
                if (n.Top is not null && !ReferenceEquals(n.Top.Down, n)) Fail($"tower link above {n}");
                prev = n;
            }
        }
        if (bottom.Count != list.Count) Fail($"count {list.Count}, layer 1 holds {bottom.Count}");
        return bottom;
    }

    /// <summary>Checks the zone against the reference: lists, maps, marks and every entity's position and view.</summary>
    public static void CheckZone(AoiZone zone, AoiReference reference)
    {
        int count = reference.Entities.Count;
        foreach (var (list, isX) in new[] { (zone._xLinks, true), (zone._yLinks, false) })
        {
            var bottom = CheckList(list);
            if (bottom.Count != count) Fail($"tower count {bottom.Count}, expected {count}");
            // With the counts equal, each layer-1 node owned by a distinct live entity makes the towers match the entities one to one.
            foreach (var n in bottom)
            {
                if (!ReferenceEquals(zone[n.Entity!.Key], n.Entity) || !ReferenceEquals(isX ? n.Entity.X : n.Entity.Y, n)) Fail($"node {n} belongs to no live entity");
                if (n.Other != (isX ? n.Entity.Y.Value : n.Entity.X.Value)) Fail($"node {n} keeps {n.Other} as the other coordinate");
            }
        }
        if (zone.Count != count) Fail($"entity map count {zone.Count}, expected {count}");
        int watchers = 0;
        foreach (var r in reference.Entities.Values)
        {
            var e = zone[r.Key];
            if (e is null || e.IsDisposed) Fail($"entity {r.Key} missing");
            if (e!.isWatch != r.IsWatch || e.Value != r.Id || e.mask != r.Mask) Fail($"entity {r.Key} fields");
            if (e.X.Value != r.X || e.Y.Value != r.Y) Fail($"entity {r.Key} at ({e.X.Value}, {e.Y.Value}), expected ({r.X}, {r.Y})");
            if (!e.ViewEntity.SetEquals(r.View)) Fail($"entity {r.Key} view [{string.Join(",", e.ViewEntity)}], expected [{string.Join(",", r.View)}]");
            if (zone._watcherList.ContainsKey(r.Key) != r.IsWatch) Fail($"watcher map for {r.Key}");
            if (e.Marked != zone._updateList.Contains(r.Key)) Fail($"mark flag of {r.Key}");
            if (r.IsWatch)
            {
                watchers++;
                if (e.area != r.Area) Fail($"area of {r.Key}");
            }
            else if (!zone._idList.TryGetValue(r.Id, out var byId) || !ReferenceEquals(byId, e)) Fail($"id map for {r.Id}");
        }
        if (zone._watcherList.Count != watchers) Fail("watcher map count");
        if (zone._idList.Count != reference.IdToKey.Count) Fail("id map count");
        if (!zone._updateList.SetEquals(reference.Marked)) Fail($"marks [{string.Join(",", zone._updateList)}], expected [{string.Join(",", reference.Marked)}]");
    }

    public static void Check(bool ok, string what)
    {
        if (!ok) Fail(what);
    }

    public static void Fail(string what) => throw new Xunit.Sdk.XunitException("structure: " + what);
}

/// <summary>
/// Watches that every view set is either held by exactly one live entity or waiting in the pool exactly
/// once: a set lost, returned twice or shared shows up here.
/// </summary>
public sealed class PoolLedger
{
    private readonly HashSet<HashSet<int>> _known = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<HashSet<int>> _pooled = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<HashSet<int>> _held = new(ReferenceEqualityComparer.Instance);

    public PoolLedger()
    {
        foreach (var s in Pool<HashSet<int>>.PoolQueue) _known.Add(s);
    }

    public void Check(IEnumerable<AoiEntity> live)
    {
        _pooled.Clear();
        _held.Clear();
        foreach (var s in Pool<HashSet<int>>.PoolQueue)
        {
            if (!_pooled.Add(s)) AoiStructure.Fail("a set is in the pool twice");
            if (s.Count != 0) AoiStructure.Fail("a pooled set is not empty");
            _known.Add(s);
        }
        int liveCount = 0;
        foreach (var e in live)
        {
            liveCount++;
            if (!_held.Add(e.ViewEntity) || !_held.Add(e.ViewEntityBak)) AoiStructure.Fail($"entity {e.Key} shares a set");
            if (_pooled.Contains(e.ViewEntity) || _pooled.Contains(e.ViewEntityBak)) AoiStructure.Fail($"entity {e.Key} holds a pooled set");
            _known.Add(e.ViewEntity);
            _known.Add(e.ViewEntityBak);
        }
        if (_pooled.Count + 2 * liveCount != _known.Count) AoiStructure.Fail($"sets lost: {_known.Count} known, {_pooled.Count} pooled, {2 * liveCount} held");
    }
}
