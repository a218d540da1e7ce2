using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// Calls from the visibility managers into script functions. The function, its arguments and the
/// table are pushed straight onto the script stack and called protected, so a report builds no argument
/// array and no table wrapper; a failing function is logged and the stack is restored.
/// </summary>
internal static class SceneScriptCalls
{
    /// <summary>
    /// Calls <paramref name="fn"/> (key, table) with the ids of <paramref name="ids"/> that are not in
    /// <paramref name="except"/> at keys 1, 2, 3 … in the set's order; <paramref name="count"/> sizes the table.
    /// </summary>
    public static void CallWithIds(LuaFunction fn, int key, HashSet<int> ids, HashSet<int>? except, int count, string failText)
    {
        if (fn.IsReleased) return;
        var lua = fn.State;
        lua.CheckThread();
        var s = lua.Stack;
        int top = s.Top;
        if (!s.EnsureStack(6)) return;
        s.Push(fn);
        s.PushInteger(key);
        s.NewTable(count, 0);
        long i = 0;
        foreach (var id in ids)
        {
            if (except is not null && except.Contains(id)) continue;
            s.PushInteger(id);
            s.RawSetI(-2, ++i);
        }
        if (!lua.PCall(2, 0, out var error)) Log.Error(failText + error);
        s.SetTop(top);
    }
}
