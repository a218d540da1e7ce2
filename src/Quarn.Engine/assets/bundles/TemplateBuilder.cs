/*
 * Turns a template record into a tree of GameObjects in two passes. BuildNode walks the JSON depth
 * first, creating nodes and components and queuing their field data in pending. Build then fills
 * that data through RecordMapper, with a NodeResolver that looks up node paths in the shared nodes
 * table and hands asset references to the caller's resolver. Problems that can be skipped go to
 * the report, while malformed nodes and missing references throw.
 */
using System.Text.Json;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>
/// Builds a scene-object template from its record: a node with "name", "layer", "active", "tag",
/// "transformType", "transform" (members of the transform), "components" (each {"type", "enabled",
/// "fields"}) and "children". Component fields may point at nodes of the same template with
/// {"$node": "child/path", "component": "Type"}; those are resolved after every node exists.
/// Unknown component types are skipped with a reported problem.
/// </summary>
public static class TemplateBuilder
{
    public static GameObject Build(JsonElement root, IRecordResolver assets, RecordMapper.Report report)
    {
        var pending = new List<(Component c, JsonElement fields, string where)>();
        var nodes = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var go = BuildNode(root, null, "", nodes, pending, report);
        var resolver = new NodeResolver(nodes, assets);
        // Filling waits until the whole tree stands, so a component on the root can point at a
        // node deep below it. Entries run in walk order: a node's transform, its components, then
        // its children.
        foreach (var (c, fields, where) in pending)
            RecordMapper.Populate(c, fields, resolver, report, where);
        return go;
    }

    private static GameObject BuildNode(JsonElement e, GameObject? parent, string path, Dictionary<string, GameObject> nodes,
        List<(Component, JsonElement, string)> pending, RecordMapper.Report report)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"template node '{path}' is not an object");
        string name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        Type? transformType = null;
        if (e.TryGetProperty("transformType", out var tt))
        {
            transformType = TypeRegistry.FindComponent(tt.GetString() ?? "");
            if (transformType is null || !typeof(Transform).IsAssignableFrom(transformType))
            {
                // The node falls back to the default transform, but BundleWriter counts this
                // problem as an error, since its text matches neither of the phrases it downgrades
                // to warnings.
                report.Add(path, $"unknown transform type '{tt.GetString()}'");
                transformType = null;
            }
        }
        var go = GameObject.CreateTemplate(name, transformType);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        // Paths are relative to the root, whose own path is empty: a child is "arm" and its child
        // "arm/hand". When siblings share a name the first keeps the path; the later one is built
        // but cannot be reached by it.
        nodes.TryAdd(path, go);
        // Out-of-range layers are clamped, so 40 becomes 31 and -1 becomes 0.
        if (e.TryGetProperty("layer", out var layer)) go.layer = Math.Clamp(layer.GetInt32(), 0, 31);
        if (e.TryGetProperty("tag", out var tag)) go.tag = tag.GetString() ?? "Untagged";
        if (e.TryGetProperty("active", out var act) && act.ValueKind == JsonValueKind.False) go.SetActive(false);
        if (e.TryGetProperty("transform", out var tr)) pending.Add((go.transform, tr, path + "#transform"));
        if (e.TryGetProperty("components", out var comps))
        {
            int i = 0;
            foreach (var ce in comps.EnumerateArray())
            {
                // The index also advances for skipped entries, so it matches the position in the
                // record: the second component of "arm" is reported as "arm#components[1]".
                string where = $"{path}#components[{i++}]";
                string typeName = ce.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var type = TypeRegistry.FindComponent(typeName);
                // Transform types are refused here because the node already got its transform from
                // CreateTemplate.
                if (type is null || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                {
                    // BundleWriter.CheckRecord searches for the words "unknown component type" to
                    // make this a warning, so rewording it would turn it into a packing error.
                    report.Add(where, $"unknown component type '{typeName}' skipped");
                    continue;
                }
                var c = go.AddComponent(type);
                if (c is Behaviour b && ce.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) b.enabled = false;
                if (ce.TryGetProperty("fields", out var fields)) pending.Add((c, fields, where));
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var ce in children.EnumerateArray())
            {
                string childName = ce.TryGetProperty("name", out var cn) ? cn.GetString() ?? "" : "";
                BuildNode(ce, go, path.Length == 0 ? childName : path + "/" + childName, nodes, pending, report);
            }
        }
        return go;
    }

    private sealed class NodeResolver(Dictionary<string, GameObject> nodes, IRecordResolver assets) : IRecordResolver
    {
        public EngineObject? ResolveAsset(string? bundle, string name, Type expected) => assets.ResolveAsset(bundle, name, expected);

        public EngineObject? ResolveNode(string path, string? component, Type expected)
        {
            if (!nodes.TryGetValue(path, out var go)) throw new KeyNotFoundException($"no node '{path}' in the template");
            if (component is null)
            {
                // With no component named, the field's expected type decides: a GameObject field
                // gets the node, a Component field gets the node's component of that type.
                if (expected.IsInstanceOfType(go)) return go;
                if (typeof(Component).IsAssignableFrom(expected)) return go.GetComponent(expected);
                return go;
            }
            return go.GetComponent(component) ?? throw new KeyNotFoundException($"node '{path}' has no {component}");
        }
    }
}
