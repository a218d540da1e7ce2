using System.Numerics;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// An object or a watcher of an <see cref="AoiZone"/>: its key, the scripts' id (objects), the interest
/// mask, a watcher's view range, its two towers and the sets of ids it saw at its last search and at the
/// search before. Both sets are rented from <see cref="Pool{T}"/> and go back exactly once, on
/// <see cref="Dispose"/>.
/// </summary>
public class AoiEntity : IDisposable
{
    /// <summary>The last key given out; 0 at start and after a reset.</summary>
    public static int AOI_KEY;

    /// <summary>Unique key: <see cref="AOI_KEY"/> + 1 at construction.</summary>
    public readonly int Key;

    /// <summary>For an object, the id the scripts gave it; 0 for a watcher.</summary>
    public readonly int Value;

    /// <summary>Interest bits: an object is seen by a watcher only when their masks share a bit, read as a positive signed AND.</summary>
    public int mask;

    /// <summary>True for a watcher.</summary>
    public readonly bool isWatch;

    /// <summary>A watcher's view range along x and along y; (0, 0) for an object.</summary>
    public Vector2 area;

    /// <summary>Layer-1 node of the x tower; set when a zone adds the entity.</summary>
    public AoiNode X = null!;

    /// <summary>Layer-1 node of the y tower; set when a zone adds the entity.</summary>
    public AoiNode Y = null!;

    /// <summary>Ids of the objects in view after the last search.</summary>
    public HashSet<int> ViewEntity;

    /// <summary>The same set as it was before the last search.</summary>
    public HashSet<int> ViewEntityBak;

    /// <summary>Whether the zone's update list holds this watcher's key (a quicker test than the set's).</summary>
    internal bool Marked;

    public AoiEntity(int value, bool flag)
    {
        Key = GetNextKey();
        Value = value;
        isWatch = flag;
        ViewEntity = Pool<HashSet<int>>.Rent();
        ViewEntityBak = Pool<HashSet<int>>.Rent();
        LiveCount++;
    }

    /// <summary>Entities made and not yet disposed, in every zone: their keys are taken.</summary>
    public static int LiveCount { get; private set; }

    /// <summary>True once the sets went back to the pool; the entity must not be used after that.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Advances <see cref="AOI_KEY"/> and returns the new value.</summary>
    public static int GetNextKey() => ++AOI_KEY;

    /// <summary>
    /// Clears both sets and returns them to the pool. A second call does nothing: the pool cannot tell
    /// a set returned twice, and two entities renting one set would share their views.
    /// </summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        LiveCount--;
        ViewEntity.Clear();
        ViewEntityBak.Clear();
        Pool<HashSet<int>>.Return(ViewEntity);
        Pool<HashSet<int>>.Return(ViewEntityBak);
        GC.SuppressFinalize(this);
    }

    /// <summary>Ids that entered the view at the last search: <see cref="ViewEntity"/> minus <see cref="ViewEntityBak"/>.</summary>
    public IEnumerable<int> Add => Minus(ViewEntity, ViewEntityBak);

    /// <summary>Ids that left the view at the last search: <see cref="ViewEntityBak"/> minus <see cref="ViewEntity"/>.</summary>
    public IEnumerable<int> Leave => Minus(ViewEntityBak, ViewEntity);

    /// <summary>Ids in view before or after the last search (the union of both sets).</summary>
    public IEnumerable<int> Move => ViewEntity.Concat(Minus(ViewEntityBak, ViewEntity));

    private static IEnumerable<int> Minus(HashSet<int> a, HashSet<int> b)
    {
        foreach (var id in a)
            if (!b.Contains(id)) yield return id;
    }

    /// <summary>How many ids of <paramref name="a"/> are not in <paramref name="b"/> (no allocation).</summary>
    internal static int CountMinus(HashSet<int> a, HashSet<int> b)
    {
        int n = 0;
        foreach (var id in a)
            if (!b.Contains(id)) n++;
        return n;
    }

    /// <summary>A new script table with the ids at keys 1, 2, 3 … in the order given, on the client's script state.</summary>
    public LuaTable ToLuaTable(IEnumerable<int> ids) => ToLuaTable(SceneVisibilityBindings.RequireLua(), ids);

    /// <summary>A new script table with the ids at keys 1, 2, 3 … in the order given, on <paramref name="lua"/>.</summary>
    public static LuaTable ToLuaTable(LuaState lua, IEnumerable<int> ids)
    {
        lua.CheckThread();
        var s = lua.Stack;
        int top = s.Top;
        s.NewTable();
        long i = 0;
        foreach (var id in ids)
        {
            s.PushInteger(id);
            s.RawSetI(-2, ++i);
        }
        var table = (LuaTable)s.ToAny(-1)!;
        s.SetTop(top);
        return table;
    }

    public LuaTable ToAddTable() => ToLuaTable(Add);

    public LuaTable ToLeaveTable() => ToLuaTable(Leave);

    public LuaTable ToViewTable() => ToLuaTable(ViewEntity);
}
