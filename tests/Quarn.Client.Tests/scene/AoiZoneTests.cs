/*
 * Exercises AoiZone, which tracks which objects lie in the range of which watchers, through small
 * hand-made scenes. Adding or moving a watcher marks it, and so does an object change that
 * conflicts with its view; Update then searches the marked watchers and lists them in GetChnList.
 * The usual test adds entities, runs one search, changes something, then reads the mark set, the
 * view and the entered and left ids. Refresh, GetZoneObjs and GetZoneObjDiff are checked as well,
 * with the entity pool, the constructors and the axis distance.
 */
using System.Numerics;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

/// <summary>
/// xUnit builds a new instance for each case, so the base class resets the key counter and clears
/// the tracked zones around every theory row too.
/// </summary>
public sealed class AoiZoneTests : AoiTest
{
    /// <summary>
    /// Runs one update and returns the watcher it searched. Exactly one watcher may be marked when
    /// this is called, since Assert.Single fails on none or several. The result is the live entity,
    /// so its sets change with later searches.
    /// </summary>
    private static AoiEntity Searched(AoiZone zone, int key)
    {
        zone.Update();
        var w = Assert.Single(zone.GetChnList());
        Assert.Equal(key, w.Key);
        // Emptied here so that a later look at the list shows only what the next update put there.
        zone.ClearChnList();
        return w;
    }

    /// <summary>
    /// One watcher and one object: whether the object is in view after the first search, and whether an
    /// UpdateObj call that leaves it where it is marks the watcher again (its strict box test disagreeing
    /// with the view). A marked watcher's new search reports no change.
    /// </summary>
    [Theory]
    // range (10, 10): on the edge of the box is in view (and counts as outside for marking); the disc cuts corners
    [InlineData(0, 0, 10, 10, 1, 10, 0, 1, true, true)]
    [InlineData(0, 0, 10, 10, 1, -10, 0, 1, true, true)]
    [InlineData(0, 0, 10, 10, 1, 8, 8, 1, false, true)]
    [InlineData(0, 0, 10, 10, 1, 11, 0, 1, false, false)]
    // range (10, 5): the x pass's disc has radius 10, the box stays 5 high
    [InlineData(0, 0, 10, 5, 1, 8, 4, 1, true, false)]
    [InlineData(0, 0, 10, 5, 1, 4, 6, 1, false, false)]
    [InlineData(0, 0, 10, 5, 1, 0, 5, 1, true, true)]
    // axis distance of opposite signs: (-3, 0) is 0 from (3, 0) on x, but 6 away
    [InlineData(3, 0, 5, 5, 1, -3, 0, 1, false, true)]
    [InlineData(3, 0, 7, 7, 1, -3, 0, 1, true, false)]
    // masks: a shared bit 31 alone is a negative AND and never counts; no shared bit never counts
    [InlineData(0, 0, 10, 10, int.MinValue | 1, 1, 1, int.MinValue | 2, false, false)]
    [InlineData(0, 0, 10, 10, -1, 1, 1, int.MinValue, false, false)]
    [InlineData(0, 0, 10, 10, 1, 1, 1, 2, false, false)]
    [InlineData(0, 0, 10, 10, int.MinValue | 4, 1, 1, 4, true, false)]
    [InlineData(0, 0, 10, 10, -1, 1, 1, int.MinValue | 4, false, false)]
    // same place as the watcher; a negative range sees nothing, not even there
    [InlineData(4, 4, 0, 0, 1, 4, 4, 1, true, true)]
    [InlineData(4, 4, -1, 5, 1, 4, 4, 1, false, false)]
    public void EdgeCasesOfTheSearchAndTheMarking(int wx, int wy, int aw, int ah, int wmask, int ox, int oy, int omask, bool inView, bool marksAgain)
    {
        var zone = NewZone();
        int obj = zone.AddObject(77, ox, oy, omask);
        int w = zone.AddWatcher(wx, wy, new Vector2(aw, ah), wmask);

        var watcher = Searched(zone, w);
        Assert.Equal(inView, watcher.ViewEntity.Contains(77));

        // The search accepts a distance equal to the range, the marking box does not. An object at
        // (10, 0) with range 10 is in view, yet 10 > 10 is false, so box and view disagree and the
        // watcher is marked. At (8, 8) it is the reverse: inside the box, but about 11.3 away and
        // out of view.
        zone.UpdateObject(obj, ox, oy);
        Assert.Equal(marksAgain, zone._updateList.Contains(w));
        zone.Update();
        // A searched watcher is listed even when its view stays the same, so the list alone does
        // not prove a change.
        Assert.Equal(marksAgain ? 1 : 0, zone.GetChnList().Count);
        if (marksAgain)
        {
            // Searched again, and nothing changed.
            Assert.Empty(watcher.Add);
            Assert.Empty(watcher.Leave);
        }
        Assert.Equal(inView, watcher.ViewEntity.Contains(77));
        zone.ClearChnList();
    }

    [Fact]
    public void ObjectsOnOneCoordinateAreAllFoundAndWatchersNever()
    {
        var zone = NewZone();
        zone.AddObject(1, 2, 2, 1);
        zone.AddObject(2, 2, 2, 1);
        zone.AddObject(3, 2, 2, 1);
        int other = zone.AddWatcher(2, 2, new Vector2(5, 5), 1);
        int w = zone.AddWatcher(2, 2, new Vector2(5, 5), 1);
        zone.Update();
        foreach (var e in zone.GetChnList()) Assert.Equal(Set(1, 2, 3), e.ViewEntity);
        // The loop above would pass on an empty list; this count proves that both watchers were
        // searched.
        Assert.Equal(2, zone.GetChnList().Count);
        zone.ClearChnList();
        // Watchers carry the value 0 and the objects here start at 1, so a 0 in a view would mean
        // that a watcher was picked up.
        Assert.DoesNotContain(0, zone[w]!.ViewEntity);
        Assert.DoesNotContain(0, zone[other]!.ViewEntity);
    }

    [Fact]
    public void AnAddedWatcherReportsEverythingInViewOnceThenNothing()
    {
        var zone = NewZone();
        zone.AddObject(5, 1, 1, 1);
        zone.AddObject(6, -2, 3, 1);
        zone.AddObject(7, 40, 0, 1);
        int w = zone.AddWatcher(0, 0, new Vector2(10, 10), 1);
        var watcher = Searched(zone, w);
        Assert.Equal(Set(5, 6), [.. watcher.Add]);
        Assert.Empty(watcher.Leave);

        // The first search used up the mark, so this update has no watcher to search.
        zone.Update();
        Assert.Empty(zone.GetChnList());
    }

    [Fact]
    public void MovingInAndOutIsReportedAsEnteredAndLeft()
    {
        var zone = NewZone();
        int obj = zone.AddObject(9, 50, 0, 1);
        int w = zone.AddWatcher(0, 0, new Vector2(10, 10), 1);
        Assert.Empty(Searched(zone, w).ViewEntity);

        zone.UpdateObject(obj, 5, 0);
        var watcher = Searched(zone, w);
        Assert.Equal(Set(9), [.. watcher.Add]);

        // 30 is outside the box height of 10 while the view still holds 9, so the move marks the
        // watcher. The id that left shows up in Move as well as in Leave.
        zone.UpdateObject(obj, 5, 30);
        watcher = Searched(zone, w);
        Assert.Equal(Set(9), [.. watcher.Leave]);
        Assert.Equal(Set(9), [.. watcher.Move]);

        // The watcher walks to the object: its own move marks it.
        zone.UpdateWatcher(w, 5, 25);
        watcher = Searched(zone, w);
        Assert.Equal(Set(9), [.. watcher.Add]);
        // Moving a watcher to the place it already has returns without marking it.
        zone.UpdateWatcher(w, 5, 25);
        Assert.Empty(zone._updateList);
    }

    [Fact]
    public void AnObjectOutOfTheDiscButInsideTheBoxStaysInViewUntilTheNextSearch()
    {
        var zone = NewZone();
        int obj = zone.AddObject(4, 1, 1, 1);
        int w = zone.AddWatcher(0, 0, new Vector2(10, 10), 1);
        Searched(zone, w);
        // (9, 9) is within the box of 10, which agrees with the view, so no mark is set although
        // the distance is about 12.7. GetZoneObjDiff searches without needing a mark and so finds
        // the leave.
        zone.UpdateObject(obj, 9, 9);
        Assert.Empty(zone._updateList);
        Assert.Contains(4, zone[w]!.ViewEntity);
        Assert.Equal(Set(4), [.. zone.GetZoneObjDiff(w)!.Leave]);
    }

    [Fact]
    public void DeletingAnObjectInViewMarksItsWatchersAndReportsTheLeave()
    {
        var zone = NewZone();
        int obj = zone.AddObject(3, 1, 1, 1);
        zone.AddObject(4, 2, 2, 1);
        int seeing = zone.AddWatcher(0, 0, new Vector2(10, 10), 1);
        int far = zone.AddWatcher(500, 500, new Vector2(10, 10), 1);
        zone.Update();
        zone.ClearChnList();

        zone.DelObject(obj);
        // Only watchers whose view holds the deleted id are marked; the far one sees nothing and
        // stays unmarked.
        Assert.Equal(Set(seeing), zone._updateList);
        var watcher = Searched(zone, seeing);
        Assert.Equal(Set(3), [.. watcher.Leave]);
        Assert.Equal(Set(4), watcher.ViewEntity);
        Assert.NotNull(zone[far]);
    }

    [Fact]
    public void AnIdAlreadyPresentKeepsItsKeyPlaceAndMask()
    {
        var zone = NewZone();
        int first = zone.AddObject(8, 0, 0, 1);
        // A known id returns its existing key and the new position and mask are ignored.
        Assert.Equal(first, zone.AddObject(8, 100, 100, 2));
        Assert.Equal(1, zone.Count);
        Assert.Equal(0, zone[first]!.X.Value);
        Assert.Equal(1, zone[first]!.mask);

        zone.DelObject(first);
        // Deleting frees the id but not the key: the counter moves on, and the old key finds
        // nothing.
        int second = zone.AddObject(8, 0, 0, 1);
        Assert.NotEqual(first, second);
        Assert.Null(zone[first]);
    }

    [Fact]
    public void KeysOfTheOtherKindAndUnknownKeysDoNothingExceptDeletion()
    {
        var zone = NewZone();
        int obj = zone.AddObject(1, 0, 0, 1);
        int w = zone.AddWatcher(3, 3, new Vector2(5, 5), 1);
        // Uses up the mark from adding the watcher, so the empty mark set checked below speaks
        // only for the two mismatched calls.
        zone.Update();
        zone.ClearChnList();

        zone.UpdateWatcher(obj, 20, 20);
        Assert.Equal(0, zone[obj]!.X.Value);
        zone.UpdateObject(w, 20, 20);
        Assert.Equal(3, zone[w]!.X.Value);
        Assert.Empty(zone._updateList);
        zone.UpdateObject(999, 1, 1);
        zone.UpdateWatcher(999, 1, 1);
        zone.DelObject(999);
        Assert.Null(zone.Refresh(999, new Vector2(1, 1)));
        Assert.Null(zone.GetZoneObjDiff(999));
        Assert.Equal(2, zone.Count);

        // Either delete removes either kind.
        zone.DelObject(w);
        zone.DelWatcher(obj);
        Assert.Equal(0, zone.Count);
        // Each delete went through the method named for the other kind, so the maps are empty only
        // if cleanup follows the entity's real kind.
        Assert.Empty(zone._watcherList);
        Assert.Empty(zone._idList);
    }

    /// <summary>
    /// With range 100 no value to the left is far enough away to stop the walk: the objects are
    /// only 5 and 2 from the watcher. Only the header can end it.
    /// </summary>
    [Fact]
    public void AWatcherNextToTheHeaderValueEndsItsWalkAtTheHeader()
    {
        var zone = NewZone();
        zone.AddObject(1, int.MinValue, 0, 1);
        zone.AddObject(2, int.MinValue + 3, 0, 1);
        int w = zone.AddWatcher(int.MinValue + 5, 0, new Vector2(100, 100), 1);
        Assert.Equal(Set(1, 2), Searched(zone, w).ViewEntity);
    }

    [Fact]
    public void ClearReturnsEverySetOnceLogsAndKeepsCounting()
    {
        var zone = NewZone();
        var ledger = new PoolLedger();
        // Must be read before any entity is added, because each one rents two sets from this pool.
        int pooled = Pool<HashSet<int>>.Count;
        for (int i = 0; i < 5; i++) zone.AddObject(i, i, i, 1);
        int last = zone.AddWatcher(0, 0, new Vector2(3, 3), 1);
        zone.Update();
        zone.ClearChnList();

        zone.Clear();
        Assert.Equal(0, zone.Count);
        Assert.Equal(0, zone._xLinks.Count);
        Assert.Null(zone._xLinks._header.Right);
        Assert.Null(zone._yLinks._header.Down!.Right);
        // Six entities return 12 sets. With 3 pooled at the start, those are reused and 9 are
        // created, leaving 12; with 20 pooled, 8 remain and 12 come back, leaving 20.
        Assert.Equal(Math.Max(pooled, 12), Pool<HashSet<int>>.Count);
        ledger.Check([]);
        Assert.True(Logs.Has(LogLevel.Log, "=============> Clear AoiZone"));
        Assert.Equal(last + 1, zone.AddObject(1, 0, 0, 1));
    }

    [Fact]
    public void EntitiesRentTheirSetsFromThePoolAndDisposeReturnsThemOnce()
    {
        // Starts from an empty pool so that the count of 2 below is exact.
        Pool<HashSet<int>>.Clear();
        var e = new AoiEntity(3, false);
        var view = e.ViewEntity;
        var back = e.ViewEntityBak;
        view.Add(1);
        e.Dispose();
        // The second call must do nothing; returning the sets again would put each in the pool
        // twice and let two entities share one.
        e.Dispose();
        Assert.True(e.IsDisposed);
        Assert.Equal(2, Pool<HashSet<int>>.Count);
        Assert.Empty(view);

        var again = new AoiEntity(4, true);
        // Both sets come back in the same roles, so the order of returning must match the order of
        // renting.
        Assert.Same(view, again.ViewEntity);
        Assert.Same(back, again.ViewEntityBak);
        Assert.Equal(e.Key + 1, again.Key);
        // This entity belongs to no zone, so the base class cleanup would not return its sets.
        again.Dispose();
    }

    [Fact]
    public void GetZoneObjsWithARangeSearchesNowWithThatRange()
    {
        var zone = NewZone();
        zone.AddObject(1, 3, 0, 1);
        zone.AddObject(2, 8, 0, 1);
        int w = zone.AddWatcher(0, 0, new Vector2(4, 4), 1);
        Assert.Equal(Set(1, 2), zone.GetZoneObjs(w, new Vector2(9, 9))!.ViewEntity);
        // The range passed above served that one search only. This one uses the watcher's own
        // range of 4, so the object at 8 leaves again.
        Assert.Equal(Set(1), zone.GetZoneObjDiff(w)!.ViewEntity);
        Assert.Equal(Set(2), [.. zone[w]!.Leave]);
        Assert.Null(zone.GetZoneObjs(12345, new Vector2(9, 9)));
    }

    /// <summary>
    /// Two arguments are the x and y limits with 8 layers as the default; with three, the layer
    /// count comes first.
    /// </summary>
    [Fact]
    public void TheLayerCountAndLimitsOfTheConstructorsReachTheLists()
    {
        var plain = new AoiZone();
        var limits = new AoiZone(2, 3);
        var layered = new AoiZone(4, 1, 2);
        Assert.Equal((8, 0, 8, 0), (plain._xLinks.MaxLayer, plain._xLinks.Limit, plain._yLinks.MaxLayer, plain._yLinks.Limit));
        Assert.Equal((8, 2, 8, 3), (limits._xLinks.MaxLayer, limits._xLinks.Limit, limits._yLinks.MaxLayer, limits._yLinks.Limit));
        Assert.Equal((4, 1, 4, 2), (layered._xLinks.MaxLayer, layered._xLinks.Limit, layered._yLinks.MaxLayer, layered._yLinks.Limit));
    }

    /// <summary>
    /// Signs are dropped before subtracting, so 3 and -3 are 0 apart. The arguments are long
    /// because the absolute value of int.MinValue, 2147483648, does not fit an int; against
    /// int.MaxValue it gives 1.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(-5, 3, 2)]
    [InlineData(-5, -3, 2)]
    [InlineData(3, -3, 0)]
    [InlineData(int.MinValue, int.MaxValue, 1)]
    [InlineData(int.MinValue, int.MinValue, 0)]
    public void TheAxisDistanceIsTheDifferenceOfTheAbsoluteValues(long a, long b, long expected)
    {
        Assert.Equal(expected, AoiZone.CalculateSub(a, b));
        Assert.Equal(expected, AoiZone.CalculateSub(b, a));
    }
}
