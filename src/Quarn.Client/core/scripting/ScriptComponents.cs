using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Adding components from a script, bound as methods of scene objects. Scripts have no type values, so
/// they name the component; only the kinds listed here can be made that way, so a name coming from a
/// script or a data file never picks an arbitrary type to instantiate. Finding a component by name is
/// the scene object's own <see cref="GameObject.GetComponent(string)"/>.
/// </summary>
public static class ScriptComponents
{
    private static readonly Dictionary<string, Type> Addable = new(StringComparer.Ordinal)
    {
        [nameof(Camera)] = typeof(Camera),
        [nameof(SceneLight)] = typeof(SceneLight),
        [nameof(CameraCulling)] = typeof(CameraCulling),
        [nameof(CameraCullDistance)] = typeof(CameraCullDistance),
    };

    /// <summary>The names <see cref="GetOrAddComponent"/> accepts.</summary>
    public static IReadOnlyCollection<string> AddableNames => Addable.Keys;

    /// <summary>
    /// The object's component of the named kind, added when it has none. Nil, with a warning, for a
    /// destroyed object or a name that is not one of the addable kinds.
    /// </summary>
    public static Component? GetOrAddComponent(this GameObject go, string typeName)
    {
        if (go is null || !go.IsAlive)
        {
            Quarn.Engine.Logging.Log.Warning("GetOrAddComponent: the scene object is gone");
            return null;
        }
        if (typeName is null || !Addable.TryGetValue(typeName, out var type))
        {
            Quarn.Engine.Logging.Log.Warning("GetOrAddComponent: no component kind named " + (typeName ?? "nil") + " can be added by scripts");
            return null;
        }
        return go.GetComponent(type) ?? go.AddComponent(type);
    }
}
