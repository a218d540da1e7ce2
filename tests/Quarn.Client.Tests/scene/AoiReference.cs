using System.Numerics;

namespace Quarn.Client.Tests.Scene;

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
