using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>
/// Keeps the object's path below its root ("panel/list/item"; the root itself left out, an object
/// right under the root is its own name), so an author can copy it into a script.
/// </summary>
public sealed class UIPathLog : FrameBehaviour
{
    public string uiPath = "";

    protected override void Start() => uiPath = PathBelowRoot(transform);

    /// <summary>The names from the root's child down to <paramref name="t"/>, joined by "/" ("" for a root).</summary>
    public static string PathBelowRoot(Transform t)
    {
        var names = new List<string>();
        for (var cur = t; cur.parent is not null; cur = cur.parent) names.Add(cur.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
