using QuarnClient;

namespace Quarn.Client.Tests.Scene;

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
