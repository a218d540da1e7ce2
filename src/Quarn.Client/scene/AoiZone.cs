using System.Numerics;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// An area-of-interest zone on the ground plane: every object and watcher has a tower in the x list and
/// one in the y list. A watcher's view is found by walking outward from its own nodes along each axis
/// (<see cref="Find"/>); an object's move marks only the watchers for which it may have come into or
/// gone out of view, and <see cref="Update"/> searches the marked ones.
/// Axis distances are the difference of the absolute values, | |a| - |b| |, so coordinates of opposite
/// sign count as nearer than they are; the search's distance test keeps such objects out of a view
/// unless they are truly within range.
/// </summary>
public sealed class AoiZone
{
    internal readonly AoiLinkedList _xLinks;
    internal readonly AoiLinkedList _yLinks;
    internal readonly Dictionary<int, AoiEntity> _entityList = [];
    internal readonly Dictionary<int, AoiEntity> _watcherList = [];
    internal readonly Dictionary<int, AoiEntity> _idList = [];
    internal readonly HashSet<int> _updateList = [];
    internal readonly List<AoiEntity> _chnList = [];

    // The watchers again, as a list: every object move walks them all, and a list walks fastest.
    private readonly List<AoiEntity> _watchers = [];

    public AoiZone() : this(8, 0, 0) { }

    public AoiZone(int xLinksLimit, int yLinksLimit) : this(8, xLinksLimit, yLinksLimit) { }

    public AoiZone(int maxLayer, int xLinksLimit, int yLinksLimit)
    {
        _xLinks = new AoiLinkedList(maxLayer, xLinksLimit);
        _yLinks = new AoiLinkedList(maxLayer, yLinksLimit);
    }

    /// <summary>With given coin sources for both lists (tests rebuild the same shapes with them).</summary>
    internal AoiZone(int maxLayer, Random xRandom, Random yRandom)
    {
        _xLinks = new AoiLinkedList(maxLayer, 0, xRandom);
        _yLinks = new AoiLinkedList(maxLayer, 0, yRandom);
    }

    /// <summary>Live objects and watchers.</summary>
    public int Count => _entityList.Count;

    /// <summary>The live entity with <paramref name="key"/>, or null.</summary>
    public AoiEntity? this[int key] => _entityList.GetValueOrDefault(key);

    /// <summary>The watchers searched by the last <see cref="Update"/>, in search order, until <see cref="ClearChnList"/>.</summary>
    public List<AoiEntity> GetChnList() => _chnList;

    public void ClearChnList() => _chnList.Clear();

    // ---- objects and watchers -------------------------------------------------------------------

    /// <summary>
    /// Adds an object with the scripts' <paramref name="id"/>; returns its key. An id already present
    /// returns that object's key and changes nothing (position and mask are ignored).
    /// </summary>
    public int AddObject(int id, int x, int y, int mask)
    {
        if (_idList.TryGetValue(id, out var present)) return present.Key;
        var e = AddEntity(id, x, y, mask, false);
        _idList[id] = e;
        return e.Key;
    }

    /// <summary>Adds a watcher with the view range <paramref name="area"/>; it is marked, so the next <see cref="Update"/> reports every object already in view.</summary>
    public int AddWatcher(int x, int y, Vector2 area, int mask)
    {
        var e = AddEntity(0, x, y, mask, true);
        e.area = area;
        _watcherList[e.Key] = e;
        _watchers.Add(e);
        Mark(e);
        return e.Key;
    }

    /// <summary>
    /// Moves an object and marks every interested watcher whose last view disagrees with the object's new
    /// place in its view box (strict bounds, no distance test). The key of a watcher does nothing here,
    /// as an object's key does nothing in <see cref="UpdateWatcher"/>: moving a watcher without marking it
    /// would leave its view stale.
    /// </summary>
    public void UpdateObject(int key, int x, int y)
    {
        if (!_entityList.TryGetValue(key, out var e) || e.isWatch) return;
        UpdateEntity(e, x, y);
        var watchers = _watchers;
        for (int i = 0; i < watchers.Count; i++)
        {
            var w = watchers[i];
            // A watcher already marked stays marked whatever the tests say, so they need not run.
            if (w.Marked || (w.mask & e.mask) <= 0) continue;
            bool inside = w.area.X > (double)CalculateSub(x, w.X.Value) && w.area.Y > (double)CalculateSub(y, w.Y.Value);
            if (inside != w.ViewEntity.Contains(e.Value)) Mark(w);
        }
    }

    /// <summary>Moves a watcher; marks it when it moved. Keys of objects and unknown keys do nothing.</summary>
    public void UpdateWatcher(int key, int x, int y)
    {
        if (_watcherList.TryGetValue(key, out var w) && UpdateEntity(w, x, y)) Mark(w);
    }

    /// <summary>Deletes the object or watcher with <paramref name="key"/>; an unknown key does nothing.</summary>
    public void DelObject(int key)
    {
        if (_entityList.TryGetValue(key, out var e)) DelEntity(e);
    }

    /// <summary>Deletes the object or watcher with <paramref name="key"/>; an unknown key does nothing.</summary>
    public void DelWatcher(int key)
    {
        if (_entityList.TryGetValue(key, out var e)) DelEntity(e);
    }

    /// <summary>Searches every marked watcher once (in <see cref="GetChnList"/>) and unmarks them all.</summary>
    public void Update()
    {
        FindWatcher();
        foreach (var w in _chnList) Find(w, w.area);
        _updateList.Clear();
    }

    /// <summary>Removes every entity (their sets go back to the pool once each) and logs; keys go on counting.</summary>
    public void Clear()
    {
        ReleaseAll();
        Log.Info("=============> Clear AoiZone");
    }

    /// <summary>What <see cref="Clear"/> does, without its log line: every entity's towers out, its sets back to the pool, the maps emptied.</summary>
    internal void ReleaseAll()
    {
        foreach (var e in _entityList.Values)
        {
            _xLinks.Remove(e.X);
            _yLinks.Remove(e.Y);
            e.Dispose();
        }
        _idList.Clear();
        _watcherList.Clear();
        _watchers.Clear();
        _updateList.Clear();
        _entityList.Clear();
    }

    /// <summary>Calls <paramref name="callback"/> (key, table of ids) with the entity's view of its last search, when that view is not empty; no new search runs.</summary>
    public void GetZoneObjs(int key, LuaFunction? callback)
    {
        if (callback is null || !_entityList.TryGetValue(key, out var e) || e.ViewEntity.Count == 0) return;
        SceneScriptCalls.CallWithIds(callback, key, e.ViewEntity, null, e.ViewEntity.Count, "AoiZone: GetZoneObjs function failed: ");
    }

    /// <summary>Searches the entity with <paramref name="area"/> now and returns it; null for an unknown key.</summary>
    public AoiEntity? GetZoneObjs(int key, Vector2 area) => Refresh(key, area);

    /// <summary>Searches the entity with <paramref name="area"/> now and returns it; null for an unknown key.</summary>
    public AoiEntity? Refresh(int key, Vector2 area)
    {
        if (!_entityList.TryGetValue(key, out var e)) return null;
        Find(e, area);
        return e;
    }

    /// <summary>Searches the entity with its own range now and returns it; null for an unknown key.</summary>
    public AoiEntity? GetZoneObjDiff(int key) => _entityList.TryGetValue(key, out var e) ? GetZoneObjDiff(e) : null;

    /// <summary>Searches <paramref name="e"/> with its own range now and returns it.</summary>
    public AoiEntity GetZoneObjDiff(AoiEntity e)
    {
        Find(e, e.area);
        return e;
    }

    // ---- inside the zone ------------------------------------------------------------------------

    private AoiEntity AddEntity(int value, int x, int y, int mask, bool flag)
    {
        var e = new AoiEntity(value, flag) { mask = mask };
        e.X = _xLinks.Add(x, e);
        e.Y = _yLinks.Add(y, e);
        e.X.Other = y;
        e.Y.Other = x;
        _entityList[e.Key] = e;
        return e;
    }

    /// <summary>Moves the towers whose value changed; true when either moved.</summary>
    private bool UpdateEntity(AoiEntity e, int x, int y)
    {
        bool moved = false;
        if (e.X.Value != x)
        {
            _xLinks.Move(e.X, x);
            moved = true;
        }
        if (e.Y.Value != y)
        {
            _yLinks.Move(e.Y, y);
            moved = true;
        }
        e.X.Other = y;
        e.Y.Other = x;
        return moved;
    }

    /// <summary>
    /// Removes the entity from both lists and every map, and returns its sets to the pool. For a deleted
    /// object, the watchers whose last view holds its id are marked, so its leaving is reported at the
    /// next <see cref="Update"/> rather than whenever those watchers happen to be searched again.
    /// </summary>
    private void DelEntity(AoiEntity e)
    {
        _xLinks.Remove(e.X);
        _yLinks.Remove(e.Y);
        _entityList.Remove(e.Key);
        if (e.isWatch)
        {
            _watcherList.Remove(e.Key);
            _watchers.Remove(e);
        }
        else
        {
            if (_idList.TryGetValue(e.Value, out var o) && ReferenceEquals(o, e)) _idList.Remove(e.Value);
            foreach (var w in _watchers)
                if (!w.Marked && w.ViewEntity.Contains(e.Value)) Mark(w);
        }
        _updateList.Remove(e.Key);
        e.Marked = false;
        e.Dispose();
    }

    /// <summary>Marks a watcher for the next search.</summary>
    private void Mark(AoiEntity w)
    {
        w.Marked = true;
        _updateList.Add(w.Key);
    }

    /// <summary>Appends to the search list every marked key that is still live, and unmarks it.</summary>
    private void FindWatcher()
    {
        foreach (var key in _updateList)
        {
            if (_entityList.TryGetValue(key, out var e))
            {
                e.Marked = false;
                _chnList.Add(e);
            }
        }
    }

    /// <summary>
    /// Searches one watcher: the previous view goes to <see cref="AoiEntity.ViewEntityBak"/>, and the new
    /// view is the union of a walk along the x list (stopping, in each direction, at the first node farther
    /// than <c>area.X</c> on that axis) and one along the y list (likewise with <c>area.Y</c>).
    /// </summary>
    private void Find(AoiEntity w, Vector2 area)
    {
        SwapViewEntity(ref w.ViewEntity, ref w.ViewEntityBak);
        var view = w.ViewEntity;
        Walk(w, w.X, w.Y.Value, area.X, area.Y, xPass: true, view);
        Walk(w, w.Y, w.X.Value, area.Y, area.X, xPass: false, view);
    }

    /// <summary>
    /// One pass, right then left from <paramref name="self"/> along its layer 1; <paramref name="along"/>
    /// ends the walk and is the distance limit, <paramref name="across"/> bounds the other axis.
    /// </summary>
    private static void Walk(AoiEntity w, AoiNode self, long otherOwn, double along, double across, bool xPass, HashSet<int> view)
    {
        long own = self.Value;
        int mask = w.mask;
        for (int dir = 0; dir < 2; dir++)
        {
            // Only the header's layer-1 node has no left neighbour: it ends every walk to the left.
            for (var n = dir == 0 ? self.Right : self.Left; n is { Left: not null }; n = dir == 0 ? n.Right : n.Left)
            {
                if (CalculateSub(n.Value, own) > along) break;
                if (CalculateSub(n.Other, otherOwn) > across) continue;
                var e = n.Entity!;
                if (e.isWatch || (e.mask & mask) <= 0) continue;
                var p = xPass ? new Vector2(n.Value, n.Other) : new Vector2(n.Other, n.Value);
                var q = xPass ? new Vector2(own, otherOwn) : new Vector2(otherOwn, own);
                if (Distance(p, q) > along) continue;
                view.Add(e.Value);
            }
        }
    }

    /// <summary>Empties the back set and exchanges the two: the back set holds the previous view, the view is empty.</summary>
    public static void SwapViewEntity(ref HashSet<int> view, ref HashSet<int> back)
    {
        back.Clear();
        (view, back) = (back, view);
    }

    /// <summary>Axis distance: the absolute difference of the absolute values, in 64 bits.</summary>
    public static long CalculateSub(long a, long b) => Math.Abs(Math.Abs(a) - Math.Abs(b));

    /// <summary>Euclidean distance of two points, from their true differences: the square root (correctly rounded) of dx² + dy².</summary>
    public static double Distance(Vector2 a, Vector2 b)
    {
        double dx = (double)a.X - b.X, dy = (double)a.Y - b.Y;
        return Math.Sqrt(dx * dx + dy * dy);
    }
}
