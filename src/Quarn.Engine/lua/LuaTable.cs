/*
 * Gives C# code raw access to a script table it holds by reference. Reads, writes and walks check
 * the state's thread, push the table on the state's stack, run raw Lua calls on it and then put
 * the stack top back. ArrayValues is built on Length and the indexer rather than on Lua calls of
 * its own.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>A Lua table held from C#. Access is raw (no metamethods) and main thread only.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[object key]
    {
        get
        {
            State.CheckThread();
            var s = State.Stack;
            int top = s.Top;
            PushTo(s);
            s.Push(key);
            lua_rawget(s.L, -2);
            var v = s.ToAny(-1);
            s.SetTop(top);
            return v;
        }
        set
        {
            State.CheckThread();
            var s = State.Stack;
            int top = s.Top;
            PushTo(s);
            s.Push(key);
            s.Push(value);
            lua_rawset(s.L, -3);
            s.SetTop(top);
        }
    }

    /// <summary>The raw length (the border of the array part).</summary>
    public int Length
    {
        get
        {
            State.CheckThread();
            var s = State.Stack;
            PushTo(s);
            int n = (int)lua_rawlen(s.L, -1);
            s.Pop();
            return n;
        }
    }

    /// <summary>Every pair in the runtime's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        State.CheckThread();
        var s = State.Stack;
        int top = s.Top;
        var list = new List<KeyValuePair<object, object?>>();
        PushTo(s);
        lua_pushnil(s.L);
        // lua_next takes a key off the stack and pushes the next pair, so the nil above starts the
        // walk and only the value is popped per round, leaving the key for the next step. The
        // table sits at top + 1.
        while (lua_next(s.L, top + 1) != 0)
        {
            var k = s.ToAny(-2);
            var v = s.ToAny(-1);
            if (k is not null) list.Add(new(k, v));
            s.Pop();
        }
        s.SetTop(top);
        return list;
    }

    /// <summary>The values at 1..n in order.</summary>
    public List<object?> ArrayValues()
    {
        int n = Length;
        var list = new List<object?>(n);
        for (long i = 1; i <= n; i++) list.Add(this[i]);
        return list;
    }
}
