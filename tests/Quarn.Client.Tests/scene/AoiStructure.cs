using QuarnClient;

namespace Quarn.Client.Tests.Scene;

/// <summary>Structure of a zone and its lists, checked link by link (messages are built only on failure).</summary>
public static class AoiStructure
{
    /// <summary>Checks one list: header tower, every layer sorted and doubly linked, towers whole, upper layers in the order of the layers below, the count. Returns layer 1.</summary>
    public static List<AoiNode> CheckList(AoiLinkedList list)
    {
        int layers = list.MaxLayer;
        var header = new AoiNode[layers + 1];
        var h = list._header;
        for (int layer = layers; layer >= 1; layer--)
        {
            if (h is null || h.Layer != layer || h.Value != AoiLinkedList.HeaderValue || h.Entity is not null || h.Left is not null) Fail($"header node of layer {layer}");
            header[layer] = h!;
            if (layer < layers) Check(ReferenceEquals(h!.Top, header[layer + 1]), "header tower up link");
            h = h!.Down;
        }
        Check(h is null, "header tower is taller than the layer count");
        Check(header[layers].Top is null, "header top");

        var bottom = new List<AoiNode>();
        for (int layer = 1; layer <= layers; layer++)
        {
            var prev = header[layer];
            // Every upper layer must list its towers in the order of the layer below: follow that layer along.
            AoiNode? below = layer > 1 ? header[layer - 1] : null;
            for (var n = prev.Right; n is not null; n = n.Right)
            {
                if (!ReferenceEquals(n.Left, prev)) Fail($"left link on layer {layer} at {n}");
                if (n.Layer != layer) Fail($"layer number {n.Layer} on layer {layer}");
                if (n.Entity is null) Fail("entity node without entity");
                if (n.Value < prev.Value) Fail($"layer {layer} not sorted at {n}");
                if (layer == 1)
                {
                    if (n.Down is not null) Fail("layer-1 node with a down link");
                    bottom.Add(n);
                }
                else
                {
                    var d = n.Down;
                    if (d is null || !ReferenceEquals(d.Top, n) || d.Value != n.Value || !ReferenceEquals(d.Entity, n.Entity)) Fail($"tower link below {n}");
                    do below = below!.Right;
                    while (below is not null && !ReferenceEquals(below, d));
                    if (below is null) Fail($"layer {layer} out of the order of layer {layer - 1} at {n}");
                }
                if (n.Top is not null && !ReferenceEquals(n.Top.Down, n)) Fail($"tower link above {n}");
                prev = n;
            }
        }
        if (bottom.Count != list.Count) Fail($"count {list.Count}, layer 1 holds {bottom.Count}");
        return bottom;
    }

    /// <summary>Checks the zone against the reference: lists, maps, marks and every entity's position and view.</summary>
    public static void CheckZone(AoiZone zone, AoiReference reference)
    {
        int count = reference.Entities.Count;
        foreach (var (list, isX) in new[] { (zone._xLinks, true), (zone._yLinks, false) })
        {
            var bottom = CheckList(list);
            if (bottom.Count != count) Fail($"tower count {bottom.Count}, expected {count}");
            // With the counts equal, each layer-1 node owned by a distinct live entity makes the towers match the entities one to one.
            foreach (var n in bottom)
            {
                if (!ReferenceEquals(zone[n.Entity!.Key], n.Entity) || !ReferenceEquals(isX ? n.Entity.X : n.Entity.Y, n)) Fail($"node {n} belongs to no live entity");
                if (n.Other != (isX ? n.Entity.Y.Value : n.Entity.X.Value)) Fail($"node {n} keeps {n.Other} as the other coordinate");
            }
        }
        if (zone.Count != count) Fail($"entity map count {zone.Count}, expected {count}");
        int watchers = 0;
        foreach (var r in reference.Entities.Values)
        {
            var e = zone[r.Key];
            if (e is null || e.IsDisposed) Fail($"entity {r.Key} missing");
            if (e!.isWatch != r.IsWatch || e.Value != r.Id || e.mask != r.Mask) Fail($"entity {r.Key} fields");
            if (e.X.Value != r.X || e.Y.Value != r.Y) Fail($"entity {r.Key} at ({e.X.Value}, {e.Y.Value}), expected ({r.X}, {r.Y})");
            if (!e.ViewEntity.SetEquals(r.View)) Fail($"entity {r.Key} view [{string.Join(",", e.ViewEntity)}], expected [{string.Join(",", r.View)}]");
            if (zone._watcherList.ContainsKey(r.Key) != r.IsWatch) Fail($"watcher map for {r.Key}");
            if (e.Marked != zone._updateList.Contains(r.Key)) Fail($"mark flag of {r.Key}");
            if (r.IsWatch)
            {
                watchers++;
                if (e.area != r.Area) Fail($"area of {r.Key}");
            }
            else if (!zone._idList.TryGetValue(r.Id, out var byId) || !ReferenceEquals(byId, e)) Fail($"id map for {r.Id}");
        }
        if (zone._watcherList.Count != watchers) Fail("watcher map count");
        if (zone._idList.Count != reference.IdToKey.Count) Fail("id map count");
        if (!zone._updateList.SetEquals(reference.Marked)) Fail($"marks [{string.Join(",", zone._updateList)}], expected [{string.Join(",", reference.Marked)}]");
    }

    public static void Check(bool ok, string what)
    {
        if (!ok) Fail(what);
    }

    public static void Fail(string what) => throw new Xunit.Sdk.XunitException("structure: " + what);
}
