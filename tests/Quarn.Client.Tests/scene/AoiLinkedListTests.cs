/*
 * Tests the layered linked list that keeps entities sorted by value, where each entry is a tower
 * of nodes joined by Top and Down. Add returns the tower's bottom node, and Move and Remove take
 * that node. Order is checked on layer 1 through AoiStructure.CheckList, by fixed cases and by
 * random operations against a plain list. The lists get seeded random sources, so their tower
 * heights repeat from run to run.
 */
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

public sealed class AoiLinkedListTests : AoiTest
{
    private readonly List<AoiEntity> _entities = [];

    protected override void OnDispose()
    {
        foreach (var e in _entities) e.Dispose();
    }

    /// <summary>
    /// The key is the entity's index in _entities, which makes it unique within a test; the list
    /// also lets OnDispose release them.
    /// </summary>
    private AoiEntity Entity()
    {
        var e = new AoiEntity(_entities.Count, false);
        _entities.Add(e);
        return e;
    }

    private static List<AoiEntity> Bottom(AoiLinkedList list) => AoiStructure.CheckList(list).Select(n => n.Entity!).ToList();

    [Fact]
    public void ANewTowerGoesBeforeEqualValuesOnEveryLayer()
    {
        var list = new AoiLinkedList(8, 0, new Random(3));
        var a = Entity();
        var b = Entity();
        var c = Entity();
        list.Add(5, a);
        list.Add(9, c);
        var nb = list.Add(5, b);
        Assert.Equal([b, a, c], Bottom(list));
        Assert.Equal(1, nb.Layer);
        // Climbs the new tower: on each layer with a right neighbour, that neighbour is at least 5
        // and the left one is below 5, so no equal value stands before it.
        for (var n = nb; n is not null; n = n.Top)
            Assert.True(n.Right is null || n.Right.Value >= 5 && n.Left!.Value < 5);
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void MovesGoBeforeEqualsToTheRightAfterEqualsToTheLeftAndStayWhenTheyCan()
    {
        var list = new AoiLinkedList(8, 0, new Random(4));
        var e = Enumerable.Range(0, 5).Select(_ => Entity()).ToArray();
        var n = new AoiNode[5];
        int[] values = [0, 10, 10, 20, 30];
        // Filled from the right because Add goes before equal values: entity 2 enters at 10 first,
        // then entity 1 at 10 lands in front of it.
        for (int i = 4; i >= 0; i--) n[i] = list.Add(values[i], e[i]);
        Assert.Equal([e[0], e[1], e[2], e[3], e[4]], Bottom(list));

        list.Move(n[0], 10);  // right, onto equal values: before them
        Assert.Equal([e[0], e[1], e[2], e[3], e[4]], Bottom(list));
        list.Move(n[0], 25);  // right past both tens and the twenty
        Assert.Equal([e[1], e[2], e[3], e[0], e[4]], Bottom(list));
        list.Move(n[4], 10);  // left onto equal values: after them
        Assert.Equal([e[1], e[2], e[4], e[3], e[0]], Bottom(list));
        var left = n[3].Left;
        var right = n[3].Right;
        // The neighbours hold 10 and 25 at this point, so 12 fits between them and only the value
        // changes.
        list.Move(n[3], 12);  // stays: neighbours still bound it
        Assert.Same(left, n[3].Left);
        Assert.Same(right, n[3].Right);
        Assert.Equal(12, n[3].Value);
        list.Move(n[1], int.MinValue); // the header ends the walk left
        Assert.Equal([e[1], e[2], e[4], e[3], e[0]], Bottom(list));
        list.Move(n[1], int.MaxValue);
        Assert.Equal([e[2], e[4], e[3], e[0], e[1]], Bottom(list));
        Assert.Throws<ArgumentException>(() => list.Move(list._header, 3));
    }

    /// <summary>Random adds, moves and removals against a plain list kept by the same ordering rules.</summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void TheBottomLayerKeepsTheOrderOfThePlainRules(int seed)
    {
        // The list gets its own random source, so the tower heights do not disturb the stream of
        // operations.
        var rng = new Random(seed);
        var list = new AoiLinkedList(8, 0, new Random(seed + 1));
        var plain = new List<(AoiEntity E, long V)>();
        var nodes = new Dictionary<AoiEntity, AoiNode>();
        for (int op = 0; op < 4000; op++)
        {
            int roll = rng.Next(10);
            // Just 17 different values for up to 120 entries, so ties, where the ordering rules
            // matter, are frequent.
            int target = rng.Next(-8, 9);
            if (plain.Count == 0 || (roll < 3 && plain.Count < 120))
            {
                var e = Entity();
                nodes[e] = list.Add(target, e);
                // Before the first value not below the target, or at the end when there is none.
                int at = plain.FindIndex(p => p.V >= target);
                plain.Insert(at < 0 ? plain.Count : at, (e, target));
            }
            else if (roll >= 3 && roll < 9)
            {
                int i = rng.Next(plain.Count);
                var (e, v) = plain[i];
                list.Move(nodes[e], target);
                // An entry moves right only if its next neighbour is below the target. With 3
                // followed by 5, a target of 5 leaves it in place, while 6 takes it past the 5.
                bool right = v < target && i + 1 < plain.Count && plain[i + 1].V < target;
                // The mirror rule: it moves left only if the neighbour before it is above the
                // target, so an equal neighbour holds it in place.
                bool leftward = v >= target && i > 0 && plain[i - 1].V > target;
                if (right || leftward)
                {
                    plain.RemoveAt(i);
                    // Searched after the entry is taken out. Going right it lands before equal
                    // values, going left after them, hence the two comparisons.
                    int at = right ? plain.FindIndex(p => p.V >= target) : plain.FindIndex(p => p.V > target);
                    plain.Insert(at < 0 ? plain.Count : at, (e, target));
                }
                else plain[i] = (e, target);
            }
            else
            {
                // Rolls below 3 also end here once 120 entries stand, so a full list shrinks.
                int i = rng.Next(plain.Count);
                Assert.True(list.Remove(nodes[plain[i].E]));
                plain.RemoveAt(i);
            }
            var bottom = AoiStructure.CheckList(list);
            Assert.True(plain.Count == bottom.Count && plain.Select((p, k) => ReferenceEquals(p.E, bottom[k].Entity) && p.V == bottom[k].Value).All(ok => ok),
                $"operation {op}: layer 1 differs from the plain list");
        }
    }

    [Fact]
    public void TowerLevelsHalveFromLayerToLayerUpToTheLayerCount()
    {
        var list = new AoiLinkedList(8, 0, new Random(5));
        var e = Entity();
        // Index 0 stays unused, as heights run from 1 to 8.
        var perLevel = new int[9];
        const int towers = 40_000;
        for (int i = 0; i < towers; i++)
        {
            int level = 0;
            for (var n = list.Add(i, e); n is not null; n = n.Top) level++;
            perLevel[level]++;
        }
        for (int level = 1; level <= 7; level++)
        {
            // Half of all towers should stop at each level: 20,000 at level 1 down to 312.5 at
            // level 7. The extra 20 widens the range where counts are small.
            double expected = towers / Math.Pow(2, level);
            Assert.InRange(perLevel[level], expected * 0.85 - 20, expected * 1.15 + 20);
        }
        // The last layer also keeps the towers that would have grown taller.
        Assert.InRange(perLevel[8], towers / 128.0 * 0.7, towers / 128.0 * 1.3);
    }

    [Fact]
    public void RemovingATowerUnlinksEveryLayerOnce()
    {
        var list = new AoiLinkedList(8, 0, new Random(6));
        var a = Entity();
        var b = Entity();
        var na = list.Add(1, a);
        list.Add(2, b);
        Assert.True(list.Remove(na));
        for (var n = na; n is not null; n = n.Top) Assert.True(n.Left is null && n.Right is null);
        // A tower already unlinked, like the header, is refused with false and leaves the count
        // alone.
        Assert.False(list.Remove(na));
        Assert.False(list.Remove(list._header));
        Assert.Equal(1, list.Count);
        Assert.Equal([b], Bottom(list));
        // Clear leaves linked towers in place, as the unchanged bottom layer shows.
        list.Clear();
        Assert.Equal([b], Bottom(list));
    }

    [Fact]
    public void CircuitBreakerUnlinksOneNodeOfItsLayer()
    {
        // With a single layer each tower is one node, so unlinking that node takes the whole entry
        // out of the chain.
        var list = new AoiLinkedList(1, 0, new Random(7));
        var a = Entity();
        var b = Entity();
        var c = Entity();
        list.Add(1, a);
        var nb = list.Add(2, b);
        var nc = list.Add(3, c);
        list.CircuitBreaker(nb);
        Assert.Same(nc, list._header.Right!.Right);
        Assert.Same(list._header.Right, nc.Left);
        Assert.Null(nb.Left);
        Assert.Null(nb.Right);
    }

    /// <summary>
    /// The list holds 1, 5 and 12, and the distance must be strictly below the limit: limit 0
    /// rejects even an exact 5. For 5.5 the value looked at is 12, which is 6.5 away, although 5 is
    /// nearer. For 11 it is 12 again, at distance 1 and within the limit of 2.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, false, 0)]
    [InlineData(1, 5f, true, 5)]
    [InlineData(1, 5.5f, false, 0)]
    [InlineData(2, 5.5f, false, 0)] // only the first value at or beyond the target is looked at
    [InlineData(3, 3f, true, 5)]
    [InlineData(2, 11f, true, 12)]
    public void TheLookupByValueFindsValuesNearerThanTheLimit(int limit, float target, bool found, long value)
    {
        var list = new AoiLinkedList(8, limit, new Random(8));
        list.Add(1, Entity());
        list.Add(5, Entity());
        list.Add(12, Entity());
        Assert.Equal(found, list.TryGetValue(target, out var node));
        if (found)
        {
            Assert.Equal(value, node!.Value);
            Assert.Equal(1, node.Layer);
        }
        else Assert.Null(node);
    }

    [Fact]
    public void TheRemovalByKeyFindsItsTowerAmongEqualValuesAndCountsOnlyRealRemovals()
    {
        var list = new AoiLinkedList(8, 0, new Random(9));
        var target = Entity();
        var others = Enumerable.Range(0, 30).Select(_ => Entity()).ToArray();
        list.Add(4, target);
        // Added later, the others stand before it on every layer they reach.
        foreach (var o in others) list.Add(4, o);
        list.Add(9, Entity());

        // The value leads to a run of 31 equal entries, and the key has to pick out the last of
        // them.
        Assert.True(list.Remove(target.Key, 4));
        var bottom = AoiStructure.CheckList(list);
        Assert.Equal(31, list.Count);
        Assert.DoesNotContain(bottom, n => ReferenceEquals(n.Entity, target));
        // CheckList returned only layer 1, so the upper layers are walked here for leftover nodes
        // of the removed tower.
        for (int layer = 2; layer <= 8; layer++)
        {
            var h = list._header;
            while (h.Layer > layer) h = h.Down!;
            for (var n = h.Right; n is not null; n = n.Right) Assert.NotSame(target, n.Entity);
        }

        Assert.False(list.Remove(target.Key, 4));
        // Key and value must both match: this entity exists, but at 4.
        Assert.False(list.Remove(others[0].Key, 5));
        Assert.Equal(31, list.Count);
    }
}
