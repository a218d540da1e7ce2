using System.Diagnostics;
using System.Numerics;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Bench;

/// <summary>
/// The area of interest with 10,000 objects and 200 watchers, every one of them moving every frame,
/// against a brute-force reference in the same run that rescans every object for every watcher.
/// Positions are all positive, where the zone's view is exactly the box of the view range cut by the
/// disc of its larger half, so both compute the same views (checked). Measured per frame: the moves
/// (the zone's moves include marking the watchers an object may have entered or left) and the search;
/// and the managed bytes allocated per frame, of the zone and of the scripts' manager reporting to two
/// script functions.
/// </summary>
public static class AoiBench
{
    private const int Objects = 10_000, Watchers = 200, Range = 100, Period = 20;

    private sealed class World
    {
        public readonly int[] BaseX, BaseY, StepX, StepY;

        public World(int count, int map, Random rng)
        {
            BaseX = new int[count];
            BaseY = new int[count];
            StepX = new int[count];
            StepY = new int[count];
            for (int i = 0; i < count; i++)
            {
                BaseX[i] = rng.Next(Range, map - Range);
                BaseY[i] = rng.Next(Range, map - Range);
                StepX[i] = rng.Next(-3, 4);
                StepY[i] = rng.Next(-3, 4);
            }
        }

        /// <summary>A triangle wave: Period / 2 frames one way, then back.</summary>
        private static int Phase(int frame)
        {
            int p = frame % Period;
            return p < Period / 2 ? p : Period - p;
        }

        public int X(int i, int frame) => BaseX[i] + StepX[i] * Phase(frame);
        public int Y(int i, int frame) => BaseY[i] + StepY[i] * Phase(frame);
    }

    /// <summary>Every object against every watcher each frame; the view and previous view swap like the zone's.</summary>
    private sealed class BruteForce
    {
        private readonly int[] _ox = new int[Objects], _oy = new int[Objects];
        private readonly int[] _wx = new int[Watchers], _wy = new int[Watchers];
        private readonly HashSet<int>[] _view = new HashSet<int>[Watchers], _back = new HashSet<int>[Watchers];
        public long Changes, ViewTotal;

        public BruteForce()
        {
            for (int w = 0; w < Watchers; w++)
            {
                _view[w] = [];
                _back[w] = [];
            }
        }

        public void Move(World objects, World watchers, int frame)
        {
            for (int i = 0; i < Objects; i++)
            {
                _ox[i] = objects.X(i, frame);
                _oy[i] = objects.Y(i, frame);
            }
            for (int w = 0; w < Watchers; w++)
            {
                _wx[w] = watchers.X(w, frame);
                _wy[w] = watchers.Y(w, frame);
            }
        }

        public void Search()
        {
            ViewTotal = 0;
            for (int w = 0; w < Watchers; w++)
            {
                (_view[w], _back[w]) = (_back[w], _view[w]);
                var view = _view[w];
                view.Clear();
                int wx = _wx[w], wy = _wy[w];
                for (int i = 0; i < Objects; i++)
                {
                    int dx = _ox[i] - wx, dy = _oy[i] - wy;
                    if (dx <= Range && dx >= -Range && dy <= Range && dy >= -Range && dx * dx + dy * dy <= Range * Range) view.Add(i);
                }
                foreach (var id in view) if (!_back[w].Contains(id)) Changes++;
                foreach (var id in _back[w]) if (!view.Contains(id)) Changes++;
                ViewTotal += view.Count;
            }
        }
    }

    public static void Run()
    {
        // A dense map, where a view's band along one axis holds a tenth of all objects, and a sparser one.
        Scenario(2000);
        Scenario(8000);
        ManagerAllocations();
    }

    private static void Scenario(int map)
    {
        var rng = new Random(1);
        var objects = new World(Objects, map, rng);
        var watchers = new World(Watchers, map, rng);

        var zone = new AoiZone();
        var objectKeys = new int[Objects];
        var watcherKeys = new int[Watchers];
        for (int i = 0; i < Objects; i++) objectKeys[i] = zone.AddObject(i, objects.X(i, 0), objects.Y(i, 0), 1);
        for (int w = 0; w < Watchers; w++) watcherKeys[w] = zone.AddWatcher(watchers.X(w, 0), watchers.Y(w, 0), new Vector2(Range, Range), 1);
        zone.Update();
        zone.ClearChnList();
        var brute = new BruteForce();
        brute.Move(objects, watchers, 0);
        brute.Search();

        long zoneChanges = 0;
        long moveTicks = 0, searchTicks = 0;
        int frame = 0;
        void ZoneFrame()
        {
            frame++;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Objects; i++) zone.UpdateObject(objectKeys[i], objects.X(i, frame), objects.Y(i, frame));
            for (int w = 0; w < Watchers; w++) zone.UpdateWatcher(watcherKeys[w], watchers.X(w, frame), watchers.Y(w, frame));
            long t1 = Stopwatch.GetTimestamp();
            zone.Update();
            foreach (var e in zone.GetChnList())
                zoneChanges += AoiCount(e.ViewEntity, e.ViewEntityBak) + AoiCount(e.ViewEntityBak, e.ViewEntity);
            zone.ClearChnList();
            long t2 = Stopwatch.GetTimestamp();
            moveTicks += t1 - t0;
            searchTicks += t2 - t1;
        }

        long bruteMoveTicks = 0, bruteSearchTicks = 0;
        int bruteFrame = 0;
        void BruteFrame()
        {
            bruteFrame++;
            long t0 = Stopwatch.GetTimestamp();
            brute.Move(objects, watchers, bruteFrame);
            long t1 = Stopwatch.GetTimestamp();
            brute.Search();
            long t2 = Stopwatch.GetTimestamp();
            bruteMoveTicks += t1 - t0;
            bruteSearchTicks += t2 - t1;
        }

        // Warm up both, then run the same frames and compare what they found.
        for (int i = 0; i < Period * 2; i++)
        {
            ZoneFrame();
            BruteFrame();
        }
        const int frames = Period * 10;
        moveTicks = searchTicks = bruteMoveTicks = bruteSearchTicks = 0;
        zoneChanges = 0;
        brute.Changes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) ZoneFrame();
        long zoneBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < frames; i++) BruteFrame();

        long zoneViews = watcherKeys.Sum(k => (long)zone[k]!.ViewEntity.Count);
        bool agree = zoneViews == brute.ViewTotal && zoneChanges == brute.Changes;

        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        double zoneTotal = Ms(moveTicks + searchTicks), bruteTotal = Ms(bruteMoveTicks + bruteSearchTicks);
        Console.WriteLine($"{Objects} objects, {Watchers} watchers on a {map} x {map} map, range {Range}, all moving every frame; {frames} frames");
        Console.WriteLine($"views agree with the brute force:   {(agree ? "yes" : "NO")} ({zoneViews / Watchers} objects per view, {zoneChanges / frames} entered or left per frame)");
        Console.WriteLine($"zone moves and marking:             {Ms(moveTicks),9:F3} ms/frame");
        Console.WriteLine($"zone search (Update):               {Ms(searchTicks),9:F3} ms/frame");
        Console.WriteLine($"brute force moves:                  {Ms(bruteMoveTicks),9:F3} ms/frame");
        Console.WriteLine($"brute force search:                 {Ms(bruteSearchTicks),9:F3} ms/frame");
        Console.WriteLine($"search ratio brute/zone:            {Ms(bruteSearchTicks) / Ms(searchTicks),9:F1}x");
        Console.WriteLine($"frame ratio brute/zone:             {bruteTotal / zoneTotal,9:F2}x");
        Console.WriteLine($"zone managed allocation:            {zoneBytes / (double)frames,9:F1} B/frame");
    }

    private static int AoiCount(HashSet<int> a, HashSet<int> b)
    {
        int n = 0;
        foreach (var id in a) if (!b.Contains(id)) n++;
        return n;
    }

    /// <summary>The scripts' manager with two (empty) script functions: managed bytes per Update in the steady state.</summary>
    private static void ManagerAllocations()
    {
        using var lua = new LuaState();
        SceneVisibilityBindings.Register(lua);
        var m = (AoiManager)lua.DoString("local m = QuarnClient.AoiManager.New() m:RegisterLuaHandler(function(k, t) end, function(k, t) end) return m")[0]!;
        var rng = new Random(2);
        var world = new World(2000, 2000, rng);
        var keys = new int[2000];
        for (int i = 0; i < keys.Length; i++) keys[i] = m.AddObj(world.X(i, 0) / 4, world.Y(i, 0) / 4, 1, i);
        for (int w = 0; w < 20; w++) m.AddWatcher(rng.Next(50, 450), rng.Next(50, 450), 60, 60, 1);
        void Frame(int f)
        {
            for (int i = 0; i < keys.Length; i++) m.UpdateObj(keys[i], world.X(i, f) / 4, world.Y(i, f) / 4);
            m.Update();
        }
        for (int f = 0; f < Period * 2; f++) Frame(f);
        const int frames = Period * 10;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) Frame(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"manager Update with script functions: {bytes / (double)frames,7:F1} B/frame (2000 objects, 20 watchers)");
        m.Clear();
    }
}
