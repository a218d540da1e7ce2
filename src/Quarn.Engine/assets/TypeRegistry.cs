using System.Collections.Concurrent;
using System.Reflection;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>
/// Finds record and component types by the names that bundles use. Explicit registrations win; other
/// names are found among the loaded assemblies' <see cref="ScriptableAsset"/> and <see cref="Component"/>
/// subclasses by their short name, so a new description type needs no registration code.
/// </summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> Records = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> Components = new(StringComparer.Ordinal);
    private static int _scannedAssemblies;
    private static readonly object ScanGate = new();

    // Engine records whose bundle name is not their type's name.
    static TypeRegistry() => Records[Rendering.PostResources.RecordName] = typeof(Rendering.PostResources);

    public static void RegisterRecord(string name, Type type)
    {
        if (!typeof(ScriptableAsset).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a record type");
        Records[name] = type;
    }

    public static void RegisterComponent(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component type");
        Components[name] = type;
    }

    public static Type? FindRecord(string name) => Find(Records, name);

    public static Type? FindComponent(string name) => Find(Components, name);

    private static Type? Find(ConcurrentDictionary<string, Type> map, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (map.TryGetValue(name, out var t)) return t;
        Scan();
        return map.TryGetValue(name, out t) ? t : null;
    }

    private static void Scan()
    {
        lock (ScanGate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length == _scannedAssemblies) return;
            _scannedAssemblies = assemblies.Length;
            foreach (var asm in assemblies)
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(x => x is not null).ToArray()!; }
                foreach (var type in types)
                {
                    if (type.IsAbstract || type.IsGenericTypeDefinition) continue;
                    if (typeof(ScriptableAsset).IsAssignableFrom(type)) Records.TryAdd(type.Name, type);
                    else if (typeof(Component).IsAssignableFrom(type)) Components.TryAdd(type.Name, type);
                }
            }
        }
    }
}
