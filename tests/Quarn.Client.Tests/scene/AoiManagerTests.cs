/*
 * Tests AoiManager from the side of its Lua callers: scripts add and move objects and watchers,
 * Update searches, and the registered functions get tables of entered and left ids. The
 * constructor installs recording functions in a Lua state of its own, and tests compare their
 * records with expected lines. Some tests go to m_zone directly to search without reporting.
 * Entity keys and the live count are shared by all managers, so OnDispose clears the script-made
 * one. The last two tests compare random operations with a reference and measure allocation.
 */
using System.Globalization;
using System.Numerics;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

/// <summary>
/// The manager as the scripts use it. The prelude's enter and leave functions check that every table
/// is a non-empty sequence of integers at keys 1, 2, 3 … and record "e{key}:{sorted ids}" or
/// "l{key}:{sorted ids}"; <see cref="Take"/> returns and forgets the records in call order.
/// </summary>
public sealed class AoiManagerTests : AoiTest
{
    private readonly LuaState _lua = new();

    public AoiManagerTests()
    {
        // Has to come before the prelude, whose first line already reads QuarnClient.AoiManager.
        SceneVisibilityBindings.Register(_lua);
        _lua.DoString("""
            M = QuarnClient.AoiManager
            calls = {}
            function seq(t)
              local n = 0
              for k, v in pairs(t) do
                n = n + 1
                assert(math.type(k) == "integer" and k >= 1 and k <= #t, "key " .. tostring(k))
                assert(math.type(v) == "integer", "value " .. tostring(v))
              end
              assert(n == #t and n > 0, "not a non-empty sequence from 1")
              local c = {}
              for i = 1, #t do c[i] = t[i] end
              table.sort(c)
              return table.concat(c, ",")
            end
            function onEnter(key, t) calls[#calls + 1] = "e" .. key .. ":" .. seq(t) end
            function onLeave(key, t) calls[#calls + 1] = "l" .. key .. ":" .. seq(t) end
            function take() local c = calls calls = {} return table.concat(c, ";") end
            """);
    }

    protected override void OnDispose()
    {
        // Entities left alive here would make ResetAOIKey refuse elsewhere, because it looks at
        // all managers.
        if (_lua.GetGlobal("aoi") is AoiManager scripts) scripts.Clear();
        // Dropped before the state is disposed, so the static field does not keep pointing at a
        // dead state.
        SceneVisibilityBindings.Lua = null;
        _lua.Dispose();
    }

    private string[] Take()
    {
        var text = (string)_lua.DoString("return take()")[0]!;
        // Splitting an empty text would give one empty record instead of none.
        return text.Length == 0 ? [] : text.Split(';');
    }

    /// <summary>
    /// The manager is stored in the global aoi, which keeps Lua from collecting it and lets
    /// OnDispose find it.
    /// </summary>
    private AoiManager ScriptManager(string handlers = "aoi:RegisterLuaHandler(onEnter, onLeave)")
    {
        var m = (AoiManager)_lua.DoString("aoi = M.New() " + handlers + " return aoi")[0]!;
        return m;
    }

    /// <summary>
    /// Ids are sorted as numbers, as table.sort does in the prelude, so 9 comes before 10 on both
    /// sides.
    /// </summary>
    private static string Line(char kind, int key, IEnumerable<int> ids) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind}{key}:{string.Join(",", ids.Order())}");

    [Fact]
    public void AScriptRegistersItsFunctionsAndHearsEnteringAndLeaving()
    {
        // AddObj returns a key, while the reports carry the id given as its last argument: near
        // holds a key, and the record names 101. The second Update has nothing new to tell and
        // calls no function. After the watcher moves to 30, 28, the object at 30, 30 is inside its
        // area and the one at 2, 0 is not, so one update yields an enter and a leave.
        var result = _lua.DoString("""
            aoi = M.New()
            aoi:RegisterLuaHandler(onEnter, onLeave)
            local near = aoi:AddObj(1, 1, 1, 101)
            local far = aoi:AddObj(50, 0, 1, 102)
            aoi:AddObj(2, 2, 2, 103)                  -- no shared mask bit
            local w = aoi:AddWatcher(0, 0, 10, 10, 1)
            aoi:Update()
            assert(take() == "e" .. w .. ":101")
            aoi:Update()
            assert(take() == "")

            aoi:UpdateObj(far, 2, 0)
            aoi:UpdateObj(near, 30, 30)
            aoi:Update()
            assert(take() == "e" .. w .. ":102;l" .. w .. ":101")

            local got
            aoi:GetAoiZoneObjs(w, function(k, t) got = k .. ":" .. seq(t) end)
            assert(got == w .. ":102")
            got = nil
            aoi:GetAoiZoneObjs(near, function(k, t) got = k end)   -- an object's view is empty
            assert(got == nil)

            aoi:UpdateWatcher(w, 30, 28)
            aoi:Update()
            assert(take() == "e" .. w .. ":101;l" .. w .. ":102")
            aoi:DelObj(near)
            aoi:Update()
            assert(take() == "l" .. w .. ":101")
            aoi:DelWatcher(w)
            aoi:InitAoiInfo(1024, 1024, 32, 32)
            return true
            """);
        Assert.Equal(true, result[0]);
    }

    [Fact]
    public void TheSingletonAndScriptMadeManagersHaveTheirOwnZones()
    {
        var r = _lua.DoString("""
            local a, b = M.GetInstance(), M.GetInstance()
            aoi = M.New()
            a:AddObj(0, 0, 1, 1)
            return a == b, a ~= aoi
            """);
        Assert.Equal([true, true], r);
        Assert.Same(AoiManager.Instance, AoiManager.GetInstance());
        // The object went into the shared zone only; the script's own manager still counts 0.
        Assert.Equal(1, AoiManager.Instance.m_zone.Count);
        Assert.Equal(0, ((AoiManager)_lua.GetGlobal("aoi")!).m_zone.Count);
    }

    [Fact]
    public void FunctionsNeverRegisteredAreSkippedAndALaterRegistrationReplaces()
    {
        var m = ScriptManager(handlers: "");
        m.AddObj(0, 0, 1, 5);
        int w = m.AddWatcher(0, 0, 4, 4, 1);
        // With no function registered, the entering of id 5 is used up in silence. That is why the
        // later registration hears only of id 6.
        m.Update();
        Assert.Empty(Take());

        _lua.DoString("aoi:RegisterLuaHandler(function(k, t) onEnter(k, t) end, nil)");
        int obj = m.AddObj(1, 1, 1, 6);
        m.UpdateObj(obj, 1, 1);
        m.Update();
        Assert.Equal([Line('e', w, [6])], Take());
        // The object leaves the area, but the second registration passed nil for leaving, which
        // also cleared the stored function.
        m.UpdateObj(obj, 100, 1);
        m.Update();
        Assert.Empty(Take());
        Assert.Null(m.mLeaveFunc);
    }

    [Fact]
    public void FunctionsMayCallBackUpdateDeleteAndAddDuringTheReports()
    {
        var r = _lua.DoString("""
            aoi = M.New()
            aoi:AddObj(1, 1, 1, 11)
            wa = aoi:AddWatcher(0, 0, 10, 10, 1)
            wb = aoi:AddWatcher(0, 0, 10, 10, 1)
            aoi:RegisterLuaHandler(function(key, t)
              onEnter(key, t)
              if not added then
                aoi:DelWatcher(key == wa and wb or wa)
                added = aoi:AddWatcher(1, 1, 10, 10, 1)
                aoi:Update()   -- runs once these reports are done
                calls[#calls + 1] = "after nested update"
              end
            end, onLeave)
            aoi:Update()
            return wa, wb, added
            """);
        int wa = (int)(long)r[0]!, wb = (int)(long)r[1]!, added = (int)(long)r[2]!;
        var calls = Take();
        // Whichever watcher reports first deletes the other, whose pending report is then dropped.
        // That leaves the first report, the marker and the report of the added watcher. The marker
        // stands before the last one because the nested Update returns at once and runs only after
        // the current reports.
        Assert.Equal(3, calls.Length);
        // The order in which the two watchers report is not fixed, so either may be first.
        Assert.Contains(calls[0], new[] { Line('e', wa, [11]), Line('e', wb, [11]) });
        Assert.Equal("after nested update", calls[1]);
        Assert.Equal(Line('e', added, [11]), calls[2]);
        // The watcher that reported first and the one it added.
        Assert.Equal(2, ((AoiManager)_lua.GetGlobal("aoi")!).m_zone._watcherList.Count);
    }

    [Fact]
    public void ClearInsideAReportSkipsTheRestAndAFailingFunctionDoesNotStopTheOthers()
    {
        var m = ScriptManager("aoi:RegisterLuaHandler(function(k, t) onEnter(k, t) aoi:Clear() end, onLeave)");
        m.AddObj(0, 0, 1, 1);
        m.AddWatcher(0, 0, 5, 5, 1);
        m.AddWatcher(1, 0, 5, 5, 1);
        m.Update();
        // Both watchers had id 1 to report, but the first report cleared the zone, so the second
        // is skipped.
        Assert.Single(Take());
        Assert.Equal(0, m.m_zone.Count);
        Assert.True(Logs.Has(LogLevel.Log, "=============> Clear AoiZone"));

        _lua.DoString("aoi:RegisterLuaHandler(function(k, t) onEnter(k, t) error('enter broke') end, onLeave)");
        m.AddObj(0, 0, 1, 1);
        m.AddWatcher(0, 0, 5, 5, 1);
        m.AddWatcher(1, 0, 5, 5, 1);
        m.Update();
        // The error is raised after recording, so two records show that the second watcher was
        // still called.
        Assert.Equal(2, Take().Length);
        Assert.True(Logs.Has(LogLevel.Error, "enter broke"));
        // Failed calls must leave nothing on the Lua stack, or it would grow with each error.
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void AWatcherDeletedByItsEnterFunctionGetsNoLeaveReport()
    {
        var m = ScriptManager("aoi:RegisterLuaHandler(function(k, t) onEnter(k, t) aoi:DelWatcher(k) end, onLeave)");
        int a = m.AddObj(1, 1, 1, 1);
        // Searching through the zone and dropping the change list puts id 1 into the watcher's
        // view without a report. The next update then has both an entered id 2 and a left id 1,
        // and the enter function's delete must suppress the second.
        int w = m.m_zone.AddWatcher(0, 0, new Vector2(5, 5), 1);
        m.m_zone.Update();
        m.m_zone.ClearChnList();
        m.UpdateObj(a, 50, 50);
        m.AddObj(2, 2, 1, 2);
        m.UpdateObj(m.m_zone._idList[2].Key, 2, 2);
        m.Update();
        Assert.Equal([Line('e', w, [2])], Take());
        Assert.Null(m.m_zone[w]);
    }

    [Fact]
    public void KeysStartAgainOnlyWhenNoEntityIsAlive()
    {
        var m = ScriptManager();
        int first = m.AddObj(0, 0, 1, 5);
        Assert.Equal(1, first);
        m.ResetAOIKey();
        Assert.True(Logs.Has(LogLevel.Warning, "ResetAOIKey refused"));
        // The refused reset leaves the counter running on.
        Assert.Equal(first + 1, m.AddObj(0, 0, 1, 6));

        m.Clear();
        m.ResetAOIKey();
        Assert.Equal(1, m.AddObj(0, 0, 1, 7));
        Assert.Equal(2, m.AddWatcher(0, 0, 1, 1, 1));
    }

    [Fact]
    public void AManagerTheScriptsDroppedNoLongerBlocksTheKeyReset()
    {
        // The collection releases the dropped manager together with its object and watcher.
        // Without that release the two entities would still count as alive and the reset would be
        // refused.
        var r = _lua.DoString("""
            local dropped = M.New()
            dropped:AddObj(0, 0, 1, 5)
            dropped:AddWatcher(0, 0, 5, 5, 1)
            dropped = nil
            collectgarbage()
            collectgarbage()
            local shared = M.GetInstance()
            shared:ResetAOIKey()
            return shared:AddObj(3, 3, 1, 9)
            """);
        Assert.Equal(1L, r[0]);
        Assert.False(Logs.Has(LogLevel.Warning, "ResetAOIKey refused"));
        Assert.False(Logs.Contains("Clear AoiZone")); // released quietly, not a script's Clear
    }

    [Fact]
    public void AManagerTheScriptsStillHoldAndTheSharedOneKeepTheirEntities()
    {
        _lua.DoString("""
            kept = M.New()
            kept:AddObj(0, 0, 1, 5)
            local shared = M.GetInstance()
            shared:AddObj(1, 1, 1, 6)
            shared = nil
            collectgarbage()
            collectgarbage()
            """);
        // The shared manager's userdata went, but the host hands the same manager out again.
        Assert.Single(AoiManager.Instance.m_zone._idList);
        // Two entities are alive, with keys 1 and 2 in different managers, so the reset is refused
        // and the next key is 3.
        _lua.DoString("kept:ResetAOIKey()");
        Assert.True(Logs.Has(LogLevel.Warning, "ResetAOIKey refused"));
        Assert.Equal(3L, _lua.DoString("return kept:AddObj(2, 2, 1, 7)")[0]);

        // Both zones have to be emptied first, since an entity in either one blocks the reset.
        _lua.DoString("kept:Clear() M.GetInstance():Clear() kept = nil collectgarbage() M.GetInstance():ResetAOIKey()");
        Assert.Equal(1, AoiManager.Instance.AddObj(0, 0, 1, 8));
    }

    [Fact]
    public void UpdateWatcherWithAnEntityReportsItsLastSearch()
    {
        var m = ScriptManager();
        m.AddObj(1, 1, 1, 8);
        int w = m.AddWatcher(0, 0, 5, 5, 1);
        m.m_zone.Update();
        // Taken before the change list is emptied; the entity keeps the results of its last search
        // afterwards.
        var watcher = m.m_zone.GetChnList()[0];
        m.m_zone.ClearChnList();
        m.UpdateWatcher(watcher);
        // Reporting does not use up the result, so the same ids are reported again.
        m.UpdateWatcher(watcher);
        Assert.Equal([Line('e', w, [8]), Line('e', w, [8])], Take());
        m.DelWatcher(w);
        // A deleted watcher and a null one are both passed over without a report.
        m.UpdateWatcher(watcher);
        m.UpdateWatcher((AoiEntity?)null);
        Assert.Empty(Take());
    }

    [Fact]
    public void EntitiesMakeTheirTablesOnTheRegisteredState()
    {
        var zone = NewZone();
        zone.AddObject(4, 1, 0, 1);
        zone.AddObject(5, 2, 0, 1);
        int w = zone.AddWatcher(0, 0, new Vector2(5, 5), 1);
        // The call returns the watcher with a search done, so its view and entered ids both hold
        // the two objects and its left ids are empty.
        var e = zone.GetZoneObjDiff(w)!;
        var view = e.ToViewTable();
        Assert.Equal(2, view.Length);
        // The view has no fixed order, so both sides are sorted. Lua integers arrive as long,
        // hence the 4L and 5L.
        Assert.Equal(new object?[] { 4L, 5L }.Order(), view.ArrayValues().Order());
        Assert.Equal(2, e.ToAddTable().Length);
        Assert.Equal(0, e.ToLeaveTable().Length);
        Assert.Equal(new object?[] { 7L, 3L }, AoiEntity.ToLuaTable(_lua, [7, 3]).ArrayValues());
    }

    /// <summary>Random operations through the manager with the script functions, against the reference.</summary>
    [Fact]
    public void TheReportsMatchTheReferenceOverRandomOperations()
    {
        var m = ScriptManager();
        var reference = new AoiReference(AoiEntity.AOI_KEY);
        var rng = new Random(7);
        int reports = 0;
        int Key(bool watcher)
        {
            var keys = reference.Entities.Values.Where(e => e.IsWatch == watcher).Select(e => e.Key).ToArray();
            // One time in ten, or when no entity of the wanted kind exists, any number up to
            // LastKey + 1 is used, which may be a deleted, unused or wrong-kind key.
            return keys.Length == 0 || rng.Next(10) == 0 ? rng.Next(reference.LastKey + 2) : keys[rng.Next(keys.Length)];
        }
        for (int op = 0; op < 3000; op++)
        {
            // Adds that meet their cap fall through: with 50 entities alive, a roll of 10 adds a
            // watcher, or moves an object if there are six watchers already.
            int roll = rng.Next(100), x = rng.Next(-12, 13), y = rng.Next(-12, 13);
            if (roll < 15 && reference.Entities.Count < 50)
            {
                int id = rng.Next(60), mask = rng.Next(1, 4);
                Assert.Equal(reference.AddObject(id, x, y, mask), m.AddObj(x, y, mask, id));
            }
            else if (roll < 20 && reference.Watchers.Count() < 6)
            {
                // Widths and heights start at -1, so negative and empty areas are covered as well.
                int w = rng.Next(-1, 9), h = rng.Next(-1, 9), mask = rng.Next(1, 4);
                Assert.Equal(reference.AddWatcher(x, y, new Vector2(w, h), mask), m.AddWatcher(x, y, w, h, mask));
            }
            else if (roll < 55)
            {
                int key = Key(false);
                reference.UpdateObject(key, x, y);
                m.UpdateObj(key, x, y);
            }
            else if (roll < 70)
            {
                int key = Key(true);
                reference.UpdateWatcher(key, x, y);
                m.UpdateWatcher(key, x, y);
            }
            else if (roll < 80)
            {
                int key = Key(rng.Next(4) == 0);
                reference.Delete(key);
                // Both calls are expected to delete either kind of entity, just as the reference
                // has one Delete for both.
                if (rng.Next(2) == 0) m.DelObj(key);
                else m.DelWatcher(key);
            }
            else
            {
                var expected = new List<string>();
                foreach (var (key, (_, entered, left)) in reference.Update())
                {
                    if (entered.Count > 0) expected.Add(Line('e', key, entered));
                    if (left.Count > 0) expected.Add(Line('l', key, left));
                }
                m.Update();
                var calls = Take();
                // Sorted on both sides because the order among watchers is left open; the loop
                // below checks the one order that matters.
                Assert.Equal(expected.Order(), calls.Order());
                // A watcher's entered ids come before its left ids.
                foreach (var c in calls.Where(c => c[0] == 'l'))
                {
                    // Finds the enter record with the same watcher key. If there is none, the
                    // lookup gives null and its index is -1, which passes the check below.
                    int enter = Array.IndexOf(calls, calls.FirstOrDefault(e => e[0] == 'e' && e[1..e.IndexOf(':')] == c[1..c.IndexOf(':')]));
                    Assert.True(enter < Array.IndexOf(calls, c));
                }
                reports += calls.Length;
            }
            // Run after each operation, not only after updates, so damage shows at the step that
            // caused it.
            AoiStructure.CheckZone(m.m_zone, reference);
        }
        // About a fifth of the 3,000 operations are updates, so this guards against a run that
        // hardly reported anything.
        Assert.True(reports > 400, $"{reports} reports");
    }

    [Fact]
    public void AnUpdateInTheSteadyStateAllocatesNothing()
    {
        // The handlers are empty because the recording ones build strings and tables, which would
        // blur the measurement.
        var m = ScriptManager("aoi:RegisterLuaHandler(function(k, t) end, function(k, t) end)");
        var keys = new List<int>();
        // The objects fill a grid 40 wide, so 300 of them take rows 0 to 7, and the watchers stand
        // along row 3.
        for (int i = 0; i < 300; i++) keys.Add(m.AddObj(i % 40, i / 40, 1, i));
        for (int i = 0; i < 6; i++) m.AddWatcher(i * 6, 3, 8, 8, 1);
        void Frame(int f)
        {
            // Odd frames shift the grid by 9 and even frames shift it back, so objects keep
            // crossing the watchers' borders and the reporting path is measured too.
            for (int i = 0; i < keys.Count; i++) m.UpdateObj(keys[i], (i % 40) + (f & 1) * 9, i / 40);
            m.Update();
        }
        // Lets pools and collections grow to their working size first; the count that follows
        // covers managed allocation on this thread only.
        for (int f = 0; f < 20; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
