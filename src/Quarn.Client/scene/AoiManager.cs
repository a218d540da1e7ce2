using System.Globalization;
using System.Numerics;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// The scripts' area of interest: owns an <see cref="AoiZone"/> and, when the scripts call
/// <see cref="Update"/>, tells them through their enter and leave functions which object ids came into
/// and went out of each searched watcher's view (watcher key and a table of ids at keys 1, 2, 3 …).
/// Scripts may also make managers of their own (each with its own zone); keys are shared by all zones.
/// </summary>
public sealed class AoiManager : Singleton<AoiManager>
{
    /// <summary>The zone of this manager.</summary>
    public readonly AoiZone m_zone = new();

    private readonly List<AoiEntity> _reporting = [];
    private bool _reportRunning;
    private bool _updateAgain;

    public AoiManager() { }

    /// <summary>Receives (watcher key, ids that entered); none until registered.</summary>
    public LuaFunction? mEnterFunc { get; private set; }

    /// <summary>Receives (watcher key, ids that left); none until registered.</summary>
    public LuaFunction? mLeaveFunc { get; private set; }

    public static AoiManager GetInstance() => Instance;

    /// <summary>Stores both functions; a later call replaces them.</summary>
    public void RegisterLuaHandler(LuaFunction? enterFunc, LuaFunction? leaveFunc)
    {
        mEnterFunc = enterFunc;
        mLeaveFunc = leaveFunc;
    }

    /// <summary>Adds an object: <paramref name="type"/> is its mask, <paramref name="userData"/> its id. Returns its key (the present key for an id already added).</summary>
    public int AddObj(int x, int y, int type, int userData) => m_zone.AddObject(userData, x, y, type);

    /// <summary>Moves the object with key <paramref name="id"/>.</summary>
    public void UpdateObj(int id, int x, int y) => m_zone.UpdateObject(id, x, y);

    public void DelObj(int id) => m_zone.DelObject(id);

    /// <summary>Adds a watcher seeing <paramref name="w"/> along x and <paramref name="h"/> along y; returns its key.</summary>
    public int AddWatcher(int x, int y, int w, int h, int mask) => m_zone.AddWatcher(x, y, new Vector2(w, h), mask);

    /// <summary>Moves the watcher with key <paramref name="id"/>.</summary>
    public void UpdateWatcher(int id, int x, int y) => m_zone.UpdateWatcher(id, x, y);

    /// <summary>Reports one watcher's changes of its last search (no new search); a deleted or missing entity does nothing.</summary>
    public void UpdateWatcher(AoiEntity? entity)
    {
        if (entity is not null && !entity.IsDisposed) Report(entity);
    }

    public void DelWatcher(int id) => m_zone.DelWatcher(id);

    /// <summary>
    /// Searches the marked watchers and reports, watcher by watcher in search order, the entered ids and
    /// then the left ids. The functions may call back into this manager: the reports walk a copy of the
    /// searched list and skip watchers deleted meanwhile, and an <see cref="Update"/> asked for while
    /// reports are running runs right after them, before this call returns, so every watcher's reports
    /// reach the scripts in the order of its searches.
    /// </summary>
    public void Update()
    {
        if (_reportRunning)
        {
            _updateAgain = true;
            return;
        }
        _reportRunning = true;
        try
        {
            do
            {
                _updateAgain = false;
                m_zone.Update();
                _reporting.AddRange(m_zone.GetChnList());
                m_zone.ClearChnList();
                for (int i = 0; i < _reporting.Count; i++)
                {
                    var w = _reporting[i];
                    if (!w.IsDisposed) Report(w);
                }
                _reporting.Clear();
            }
            while (_updateAgain);
        }
        finally
        {
            _reportRunning = false;
            _reporting.Clear();
        }
    }

    /// <summary>Calls <paramref name="luaFunc"/> (key, ids) with the entity's last view, when it is not empty.</summary>
    public void GetAoiZoneObjs(int id, LuaFunction? luaFunc) => m_zone.GetZoneObjs(id, luaFunc);

    public void Clear() => m_zone.Clear();

    /// <summary>
    /// Starts the keys again at 1. Refused, with a log line, while any entity is alive (in this zone or
    /// another): the counter would give out keys that live entities hold.
    /// </summary>
    public void ResetAOIKey()
    {
        if (AoiEntity.LiveCount > 0)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"AoiManager: ResetAOIKey refused while {AoiEntity.LiveCount} entities are alive; call Clear first"));
            return;
        }
        AoiEntity.AOI_KEY = 0;
    }

    /// <summary>
    /// The scripts dropped this manager (their last reference to it was collected): nothing can reach
    /// its entities any more, so they are released and no longer block <see cref="ResetAOIKey"/>. The
    /// shared manager keeps its entities: <see cref="GetInstance"/> hands the same one out again.
    /// </summary>
    internal void ReleaseUnreachable()
    {
        if (ReferenceEquals(this, _Instance)) return;
        m_zone.ReleaseAll();
    }

    /// <summary>Kept for the scripts' calls; the zone needs no map or cell sizes.</summary>
    public void InitAoiInfo(int mapW, int mapH, int zoneW, int zoneH) { }

    private void Report(AoiEntity w)
    {
        int entered = AoiEntity.CountMinus(w.ViewEntity, w.ViewEntityBak);
        if (entered > 0 && mEnterFunc is { } enter)
            SceneScriptCalls.CallWithIds(enter, w.Key, w.ViewEntity, w.ViewEntityBak, entered, "AoiManager: enter function failed: ");
        // The enter function may have deleted this watcher (its sets are back in the pool then).
        if (w.IsDisposed) return;
        int left = AoiEntity.CountMinus(w.ViewEntityBak, w.ViewEntity);
        if (left > 0 && mLeaveFunc is { } leave)
            SceneScriptCalls.CallWithIds(leave, w.Key, w.ViewEntityBak, w.ViewEntity, left, "AoiManager: leave function failed: ");
    }
}
