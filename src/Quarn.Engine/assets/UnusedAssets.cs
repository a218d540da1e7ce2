/*
 * Destroys tracked assets that nothing live refers to, by mark and sweep. Track records each asset
 * with its owning bundle, and Sweep marks outward from RawResources.Roots and the static fields of
 * assemblies whose names start with Quarn. Push filters and marks a reference, and Visit expands
 * it by kind, falling back to reflection over instance fields. Whatever stays unmarked is evicted
 * from its bundle and destroyed. The field lists are cached between sweeps, while the marks last
 * for one sweep.
 */
using System.Collections;
using System.Reflection;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Routines;

namespace Quarn.Engine.Assets;

/// <summary>Bookkeeping of loaded assets and the reachability sweep behind <see cref="RawResources.SweepUnused"/>.</summary>
internal static class UnusedAssets
{
    /// <summary>
    /// Keyed by reference, so equality overrides cannot merge two assets; a null owner means there
    /// is no bundle to evict from.
    /// </summary>
    private static readonly Dictionary<EngineObject, LoadedBundle?> Tracked = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Type, FieldInfo[]> InstanceFields = [];
    private static FieldInfo[]? _staticFields;

    /// <summary>
    /// Assets destroyed elsewhere keep their entry until the next sweep, so they are filtered out
    /// here.
    /// </summary>
    public static int TrackedCount => Tracked.Count(p => !p.Key.IsDestroyed);

    public static void Track(EngineObject obj, LoadedBundle? owner) => Tracked[obj] = owner;

    /// <summary>Marks from the roots, then destroys tracked assets that were not reached. Returns how many went.</summary>
    public static int Sweep()
    {
        // Entries already destroyed go first, so they are neither destroyed again below nor
        // counted in the result.
        foreach (var k in Tracked.Keys.Where(k => k.IsDestroyed).ToArray()) Tracked.Remove(k);
        var marked = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        foreach (var r in RawResources.Roots()) Push(stack, marked, r);
        foreach (var f in StaticFields())
        {
            object? v;
            // A field whose read throws is skipped and marks nothing, so one bad static does not
            // stop the sweep.
            try { v = f.GetValue(null); } catch { continue; }
            Push(stack, marked, v);
        }
        while (stack.Count > 0) Visit(stack.Pop(), stack, marked);

        int removed = 0;
        // Loops over a copy because entries are removed on the way. With three tracked assets and
        // one marked, two go and 2 is returned.
        foreach (var (obj, owner) in Tracked.ToArray())
        {
            if (marked.Contains(obj)) continue;
            owner?.Evict(obj);
            Tracked.Remove(obj);
            EngineObject.DestroyImmediate(obj);
            removed++;
        }
        return removed;
    }

    private static void Push(Stack<object> stack, HashSet<object> marked, object? o)
    {
        // These values end the walk, so an asset held only through a delegate's captured state
        // counts as unreached.
        if (o is null || o is string || o.GetType().IsPrimitive || o is Delegate || o is Type) return;
        // Add is false for an object already marked, which is what ends reference cycles.
        if (marked.Add(o)) stack.Push(o);
    }

    private static void Visit(object o, Stack<object> stack, HashSet<object> marked)
    {
        switch (o)
        {
            // Stops here because following a bundle's own references would keep its loaded assets
            // alive.
            case LoadedBundle:
                return;
            case GameObject go:
                foreach (var c in go.Components) Push(stack, marked, c);
                foreach (var child in go.transform.Children) Push(stack, marked, child.gameObject);
                return;
            case Material m:
                foreach (var v in m.Textures) Push(stack, marked, v);
                Push(stack, marked, m.shader);
                return;
            case IDictionary d:
                foreach (DictionaryEntry e in d) { Push(stack, marked, e.Key); Push(stack, marked, e.Value); }
                return;
            case IEnumerable e when o is not EngineObject:
                // A List of sprites belongs to a system assembly, so it passes by its namespace;
                // other foreign sequences are not enumerated.
                if (!IsOurs(o.GetType()) && !IsCollection(o.GetType())) return;
                foreach (var item in e) Push(stack, marked, item);
                return;
        }
        var t = o.GetType();
        if (!IsOurs(t) && !t.IsArray) return;
        foreach (var f in FieldsOf(t))
        {
            object? v;
            try { v = f.GetValue(o); } catch { continue; }
            Push(stack, marked, v);
        }
    }

    private static bool IsCollection(Type t) => t.IsArray || (t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) ?? false);

    private static bool IsOurs(Type t) => t.Assembly.GetName().Name?.StartsWith("Quarn", StringComparison.Ordinal) ?? false;

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (InstanceFields)
        {
            if (InstanceFields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Climbs the base types because reflection does not return a base class's private
            // fields from the derived type.
            for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.FieldType.IsPointer)
                        list.Add(f);
            return InstanceFields[t] = [.. list];
        }
    }

    private static FieldInfo[] StaticFields()
    {
        if (_staticFields is not null) return _staticFields;
        var list = new List<FieldInfo>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !(asm.GetName().Name?.StartsWith("Quarn", StringComparison.Ordinal) ?? false)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(x => x is not null).ToArray()!; }
            foreach (var type in types)
            {
                // The bookkeeping itself and the bundles' own caches do not keep assets alive.
                if (type.ContainsGenericParameters || type == typeof(UnusedAssets) || type == typeof(LoadedBundle) || type == typeof(RawResources)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsLiteral && !f.FieldType.IsPrimitive && f.FieldType != typeof(string) && !f.FieldType.IsPointer && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            }
        }
        return _staticFields = [.. list];
    }

    /// <summary>The static field list is built once; tests that load new assemblies reset it.</summary>
    public static void ResetStaticFieldCache() => _staticFields = null;
}
