using System.Collections.Concurrent;
using System.Reflection;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>
/// A Lua function held from C#. The same function always gives the same wrapper (while it lives), and a
/// wrapper gives one typed callback per delegate type, always run on the main state under the error handler.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private readonly ConcurrentDictionary<Type, Delegate> _delegates = new();

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function; script errors are logged through the state's error report and give no results.</summary>
    public object?[] Call(params object?[] args)
    {
        TryCall(out var results, args);
        return results;
    }

    /// <summary>Calls the function; false when it raised an error (the message comes in <paramref name="error"/>).</summary>
    public bool TryCall(out object?[] results, out string? error, params object?[] args)
    {
        State.CheckThread();
        results = [];
        error = null;
        if (IsReleased) { error = "function was released"; return false; }
        var s = State.Stack;
        int top = s.Top;
        if (!s.EnsureStack(args.Length + 3)) { error = "stack overflow"; return false; }
        PushTo(s);
        foreach (var a in args) s.Push(a);
        if (!State.PCall(args.Length, LUA_MULTRET, out error)) return false;
        results = State.PopResults(s.L, top);
        return true;
    }

    public bool TryCall(out object?[] results, params object?[] args) => TryCall(out results, out _, args);

    /// <summary>Calls with no results wanted (the fast path for callbacks).</summary>
    public bool CallVoid(object? a = null, int argc = 0)
    {
        State.CheckThread();
        int r = Reference;
        if (r == 0 || State.IsDisposed) return false;
        return State.CallRefVoid(r, a, argc > 0 ? 1 : 0, out _);
    }

    /// <summary>The call a typed callback without results makes: its failure is told to a watching <see cref="LuaCallback.Invoke{T}"/>.</summary>
    internal void DelegateCallVoid(object? a, int argc)
    {
        State.CheckThread();
        int r = Reference;
        if (r == 0 || State.IsDisposed) return;
        bool watching = LuaCallback.Suspend();
        string? error;
        bool ok;
        try { ok = State.CallRefVoid(r, a, argc > 0 ? 1 : 0, out error); }
        finally { LuaCallback.Resume(watching); }
        if (!ok) LuaCallback.Report(watching, error);
    }

    /// <summary>The call a typed callback with a result makes, reporting its failure the same way.</summary>
    internal object?[] DelegateCall(object?[] args)
    {
        bool watching = LuaCallback.Suspend();
        object?[] results;
        string? error;
        bool ok;
        try { ok = TryCall(out results, out error, args); }
        finally { LuaCallback.Resume(watching); }
        if (!ok) LuaCallback.Report(watching, error);
        return results;
    }

    /// <summary>A typed callback that calls this function; the same object for the same type.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    public Delegate ToDelegate(Type delegateType) => _delegates.GetOrAdd(delegateType, t => DelegateFactory.Get(t)(this));

    /// <summary>Converts the first result of a call into the callback's return type.</summary>
    internal static object? ConvertResult(object?[] results, Type type)
    {
        var v = results.Length > 0 ? results[0] : null;
        return LuaConvert.ToType(v, type);
    }
}
