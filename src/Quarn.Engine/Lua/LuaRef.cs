using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>
/// A registry reference to a Lua value. Dropping it (Dispose, or the garbage collector) queues the
/// release; the state releases queued references on the main thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaState State { get; }
    public int Reference { get; private set; }
    public bool IsReleased => Reference == 0 || State.IsDisposed;

    internal void PushTo(LuaStack s)
    {
        if (IsReleased) { lua_pushnil(s.L); return; }
        State.PushRef(s.L, Reference);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        int r = Reference;
        Reference = 0;
        if (r > 0) State.QueueUnref(r);
    }

    ~LuaRef() => Release();
}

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

/// <summary>Builds, once per delegate type, the code that turns a Lua function into that delegate.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly MethodInfo CallMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.DelegateCall), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CallVoidMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.DelegateCallVoid), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ConvertMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.ConvertResult), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static Func<LuaFunction, Delegate> Get(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    private static Func<LuaFunction, Delegate> Build(Type t)
    {
        var invoke = t.GetMethod("Invoke") ?? throw new ArgumentException($"{t.Name} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (invoke.ReturnType == typeof(void) && ps.Length <= 1)
        {
            // Callbacks without results take the call path that builds no argument or result arrays.
            Expression arg = ps.Length == 0 ? Expression.Constant(null, typeof(object)) : Expression.Convert(ps[0], typeof(object));
            var quick = Expression.Block(typeof(void), Expression.Call(fn, CallVoidMethod, arg, Expression.Constant(ps.Length)));
            return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Lambda(t, quick, ps), fn).Compile();
        }
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(fn, CallMethod, args);
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(Expression.Call(ConvertMethod, call, Expression.Constant(invoke.ReturnType)), invoke.ReturnType);
        var inner = Expression.Lambda(t, body, ps);
        var outer = Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn);
        return outer.Compile();
    }
}
