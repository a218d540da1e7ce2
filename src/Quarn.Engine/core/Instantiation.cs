using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarn.Engine.Core;

/// <summary>
/// Deep copies of scene-object trees. Every object and component is copied field by field; fields that
/// point at objects or components inside the copied tree (also inside lists and arrays) are redirected to
/// the copies, references outside the tree (assets, other objects) are kept. Components with other
/// mutable state override <see cref="Component.OnCloned"/>.
/// </summary>
public static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clones = new List<(Component src, Component dst)>();
        var root = CloneTree(original, map, clones);
        EngineObject? Remap(EngineObject? o) => o is not null && map.TryGetValue(o, out var c) ? c : o;
        foreach (var (src, dst) in clones)
        {
            // Transform kinds too: FieldsOf leaves out the hierarchy fields of Transform itself, and a
            // subclass' own references and lists need the same treatment as any component's.
            RemapFields(dst, map);
            dst.OnCloned(src, Remap);
        }
        var world = World.Current;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                // Stand the copy where the original stands in the world (position, rotation and scale),
                // then move it under the parent keeping that.
                var from = original.transform;
                var to = root.transform;
                world.AddRoot(root);
                to.localRotation = from.rotation;
                to.localScale = from.lossyScale;
                to.localPosition = from.position;
                to.SetParent(parent, true);
            }
            else
            {
                parent.LinkChild(root.transform);
            }
        }
        else
        {
            world.AddRoot(root);
        }
        world.AwakeTree(root);
        return root;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.gameObject, parent);
        int index = original.gameObject.Components.IndexOf(original);
        return (T)go.Components[index];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> clones)
    {
        var dst = new GameObject(src);
        map[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneRaw();
            copy.ResetForClone();
            copy.Attach(dst);
            dst.Components.Add(copy);
            if (copy is Transform t) dst.SetClonedTransform(t);
            map[c] = copy;
            clones.Add((c, copy));
        }
        foreach (var child in src.transform.Children)
        {
            if (child.gameObject.IsDestroyed) continue;
            var cc = CloneTree(child.gameObject, map, clones);
            dst.transform.LinkChild(cc.transform);
        }
        return dst;
    }

    private static void RemapFields(Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var v = f.GetValue(dst);
            switch (v)
            {
                case null:
                    break;
                case EngineObject eo:
                    if (map.TryGetValue(eo, out var repl)) f.SetValue(dst, repl);
                    break;
                case Array arr when typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                    var na = (Array)arr.Clone();
                    for (int i = 0; i < na.Length; i++)
                        if (na.GetValue(i) is EngineObject e && map.TryGetValue(e, out var r)) na.SetValue(r, i);
                    f.SetValue(dst, na);
                    break;
                case Array arr2:
                    f.SetValue(dst, arr2.Clone());
                    break;
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list)
                        nl.Add(item is EngineObject e2 && map.TryGetValue(e2, out var r2) ? r2 : item);
                    f.SetValue(dst, nl);
                    break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && !IsEngineBase(cur); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // Readonly fields too: "readonly List<T> x = new()" and get-only auto-properties hold
                // collections that must not be shared with the original either.
                if (!f.FieldType.IsSubclassOf(typeof(Delegate))) list.Add(f);
        }
        return list.ToArray();
    });

    private static bool IsEngineBase(Type t) =>
        t == typeof(Component) || t == typeof(Behaviour) || t == typeof(FrameBehaviour) || t == typeof(EngineObject) || t == typeof(object) || t == typeof(Transform);
}

