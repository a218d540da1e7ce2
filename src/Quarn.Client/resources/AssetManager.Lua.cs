using Quarn.Engine.Lua;

namespace QuarnClient;

public sealed partial class AssetManager
{
    /// <summary>
    /// The raw script function <c>manager:InitDependency(bundleName, deps)</c> (stack: 1 the manager, 2
    /// the bundle name, 3 a table of dependency names): registers the table's values, in the runtime's
    /// traversal order, through <see cref="InitDependency(string, System.Collections.IEnumerable)"/> and
    /// answers true; with other than three arguments it registers nothing and answers false.
    /// </summary>
    public static int InitDependencyFromScript(LuaStack s)
    {
        if (s.Top != 3)
        {
            s.PushBoolean(false);
            return 1;
        }
        var manager = s.ToObject(1) as AssetManager ?? Instance;
        var name = s.TypeAt(2) is LuaType.String or LuaType.Number ? s.ToStringValue(2) : null;
        List<object?> values = [];
        if (s.TypeAt(3) == LuaType.Table && s.ToAny(3) is LuaTable table)
        {
            using (table)
                foreach (var pair in table.Pairs())
                    values.Add(pair.Value);
        }
        s.PushBoolean(manager.InitDependency(name ?? "", values));
        return 1;
    }
}
