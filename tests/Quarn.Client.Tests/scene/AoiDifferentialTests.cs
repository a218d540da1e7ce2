/*
 * Feeds one seeded stream of random operations to an AoiZone and to a reference model and stops at
 * the first difference. Driver.Step rolls an operation and applies it to both sides with the same
 * arguments; Driver.Update compares the search results and then empties the zone's change list.
 * The test loop checks the structure after each step and puts seed and operation number into the
 * failure message, which is enough to replay it.
 */
using System.Numerics;
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

/// <summary>
/// Seeded random adds, moves and deletes of objects and watchers against <see cref="AoiReference"/>:
/// after every operation the lists, maps, marks, views and pooled sets are checked; after every
/// <see cref="AoiZone.Update"/> the searched watchers and their entered and left ids are compared.
/// </summary>
public sealed class AoiDifferentialTests : AoiTest
{
    /// <summary>
    /// Overlapping and disjoint small bits, all bits, and the sign bit alone or combined.
    /// int.MinValue &amp; -1 is negative, so testing a shared mask for greater than zero and for
    /// non-zero give different answers here.
    /// </summary>
    private static readonly int[] Masks = [1, 2, 3, 5, -1, int.MinValue, int.MinValue | 1, int.MinValue | 2, int.MaxValue];

    /// <summary>Drives a zone and the reference with the same operations.</summary>
    private sealed class Driver(AoiZone zone, AoiReference reference, Random rng)
    {
        public readonly AoiZone Zone = zone;
        public readonly AoiReference Reference = reference;
        /// <summary>
        /// Totals that let the test prove at its end that enough searching and reporting took
        /// place.
        /// </summary>
        public int Updates, Searched, Reported;

        /// <summary>
        /// One draw in twenty may land far out; the rest stay within 15 of the origin, which crowds
        /// the entities so that equal coordinates and overlapping areas are frequent.
        /// </summary>
        private int Coord() => rng.Next(20) == 0 ? rng.Next(-1000, 1001) : rng.Next(-15, 16);

        /// <summary>
        /// Three moves in four shift by at most 3 and so pass few neighbours or none; the others
        /// jump to a fresh coordinate.
        /// </summary>
        private int Near(int v) => rng.Next(4) == 0 ? Coord() : v + rng.Next(-3, 4);

        private Vector2 Area()
        {
            // Sides of -1 and 0 and sides ending in one half are mixed in among whole sides from 1
            // to 12.
            float F() => rng.Next(12) switch { 0 => -1, 1 => 0, 2 => rng.Next(0, 10) + 0.5f, _ => rng.Next(1, 13) };
            return new Vector2(F(), F());
        }

        private int Mask() => Masks[rng.Next(Masks.Length)];

        /// <summary>
        /// One time in twelve, or when nothing fits, the key is drawn from 0 to LastKey + 2 and may
        /// be deleted or not yet given out. The filter may draw random numbers itself; it runs once
        /// per entity, so a seed repeats the same draws.
        /// </summary>
        private int AnyKey(Func<AoiReference.Entity, bool> which)
        {
            var keys = Reference.Entities.Values.Where(which).Select(e => e.Key).ToArray();
            if (keys.Length == 0 || rng.Next(12) == 0) return rng.Next(0, Reference.LastKey + 3);
            return keys[rng.Next(keys.Length)];
        }

        public void Step()
        {
            int objects = Reference.Entities.Values.Count(e => !e.IsWatch);
            int watchers = Reference.Entities.Count - objects;
            // An add whose cap is reached falls through to a later branch: with 60 objects, a roll
            // of 100 adds a watcher, or moves an object if there are ten watchers as well. Rolls
            // from 772 up run an update, about 2,280 times in 10,000 steps.
            int roll = rng.Next(1000);
            if (roll < 170 && objects < 60)
            {
                // Ids come from only 90 values, so several living objects can share one. The
                // arguments are drawn into locals first because both sides must get the same ones.
                int id = rng.Next(0, 90), x = Coord(), y = Coord(), mask = Mask();
                Equal(Reference.AddObject(id, x, y, mask), Zone.AddObject(id, x, y, mask), "AddObject key");
            }
            else if (roll < 230 && watchers < 10)
            {
                int x = Coord(), y = Coord(), mask = Mask();
                var area = Area();
                Equal(Reference.AddWatcher(x, y, area, mask), Zone.AddWatcher(x, y, area, mask), "AddWatcher key");
            }
            else if (roll < 530)
            {
                // About one watcher in six passes the filter too, so the object call also meets
                // watcher keys.
                int key = AnyKey(e => !e.IsWatch || rng.Next(6) == 0);
                var e = Reference.Entities.GetValueOrDefault(key);
                int x = e is null ? Coord() : rng.Next(5) == 0 ? e.X : Near(e.X);
                int y = e is null ? Coord() : rng.Next(5) == 0 ? e.Y : Near(e.Y);
                Reference.UpdateObject(key, x, y);
                Zone.UpdateObject(key, x, y);
            }
            else if (roll < 650)
            {
                int key = AnyKey(e => e.IsWatch || rng.Next(6) == 0);
                var e = Reference.Entities.GetValueOrDefault(key);
                int x = e is null ? Coord() : rng.Next(4) == 0 ? e.X : Near(e.X);
                int y = e is null ? Coord() : rng.Next(4) == 0 ? e.Y : Near(e.Y);
                Reference.UpdateWatcher(key, x, y);
                Zone.UpdateWatcher(key, x, y);
            }
            else if (roll < 720 || (roll < 760 && objects >= 60))
            {
                int key = AnyKey(e => !e.IsWatch || rng.Next(10) == 0);
                Reference.Delete(key);
                Zone.DelObject(key);
            }
            else if (roll < 750)
            {
                int key = AnyKey(e => e.IsWatch);
                Reference.Delete(key);
                Zone.DelWatcher(key);
            }
            else if (roll < 770)
            {
                int key = AnyKey(_ => true);
                if (rng.Next(2) == 0)
                {
                    var area = Area();
                    Reference.Refresh(key, area);
                    Equal(Reference.Entities.ContainsKey(key), Zone.Refresh(key, area) is not null, "Refresh found");
                }
                else
                {
                    // The reference models GetZoneObjDiff as a refresh that keeps the watcher's
                    // area; an unknown key is passed with a default area.
                    Reference.Refresh(key, Reference.Entities.GetValueOrDefault(key)?.Area ?? default);
                    Equal(Reference.Entities.ContainsKey(key), Zone.GetZoneObjDiff(key) is not null, "GetZoneObjDiff found");
                }
            }
            else if (roll < 772)
            {
                Reference.Clear();
                Zone.Clear();
            }
            else Update();
        }

        public void Update()
        {
            var expected = Reference.Update();
            Zone.Update();
            var searched = Zone.GetChnList();
            // Equal counts, distinct keys and every searched key being expected together prove
            // that both sides searched the same watchers.
            Equal(expected.Count, searched.Count, "searched watchers");
            foreach (var w in searched)
            {
                if (!expected.TryGetValue(w.Key, out var exp)) AoiStructure.Fail($"watcher {w.Key} searched but not marked");
                if (!exp.View.SetEquals(w.ViewEntity)) AoiStructure.Fail($"watcher {w.Key} view");
                if (!exp.Entered.SetEquals(w.Add)) AoiStructure.Fail($"watcher {w.Key} entered [{string.Join(",", w.Add)}], expected [{string.Join(",", exp.Entered)}]");
                if (!exp.Left.SetEquals(w.Leave)) AoiStructure.Fail($"watcher {w.Key} left [{string.Join(",", w.Leave)}], expected [{string.Join(",", exp.Left)}]");
                Reported += exp.Entered.Count + exp.Left.Count;
            }
            Assert.Equal(searched.Count, searched.Select(w => w.Key).Distinct().Count());
            Searched += searched.Count;
            Zone.ClearChnList();
            Updates++;
        }

        private static void Equal<T>(T expected, T actual, string what)
        {
            if (!EqualityComparer<T>.Default.Equals(expected, actual)) AoiStructure.Fail($"{what}: {actual}, expected {expected}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheZoneMatchesTheReferenceOverRandomOperations(int seed)
    {
        var zone = NewZone(seed);
        var ledger = new PoolLedger();
        // The live count is shared by all zones, so only its growth from this starting value is
        // compared.
        int liveBefore = AoiEntity.LiveCount;
        // The reference continues from the current key counter, so both sides hand out the same
        // keys.
        var d = new Driver(zone, new AoiReference(AoiEntity.AOI_KEY), new Random(seed));
        for (int op = 0; op < 10_000; op++)
        {
            try
            {
                d.Step();
                AoiStructure.CheckZone(zone, d.Reference);
                ledger.Check(zone._entityList.Values);
                Assert.Equal(liveBefore + d.Reference.Entities.Count, AoiEntity.LiveCount);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new Xunit.Sdk.XunitException($"seed {seed}, operation {op}: {ex.Message}");
            }
        }
        // Compares what the last operations left marked, in case the run did not end on an update.
        d.Update();
        // The run must have exercised the searches, not only the bookkeeping.
        Assert.True(d.Updates > 1500 && d.Searched > 1500 && d.Reported > 1000, $"{d.Updates} updates, {d.Searched} searches, {d.Reported} reported ids");
    }
}
