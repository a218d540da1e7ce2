using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>
/// One Lua 5.3 state and the bridge to it. Rules kept throughout:
/// Lua is touched only on the thread that created the state; a Lua error never unwinds through a
/// managed frame (host functions catch everything; functions that must raise return an error marker
/// that a small Lua wrapper turns into <c>error(msg, 2)</c>); every call into Lua is protected and
/// restores the stack top; references are released on the main thread from a queue, never from a
/// finalizer; modules come only from the host's loader and load as text (binary chunks are refused).
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly List<LuaState?> States = [null];
    private static readonly List<FunctionEntry> Functions = [default];
    internal readonly record struct FunctionEntry(LuaCFunction Fn, LuaState State, string Name, bool Raises);

    private readonly int _id;
    private readonly int _thread;
    private readonly ObjectTable _objects = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Dictionary<nint, WeakReference<LuaFunction>> _functionCache = [];
    private int _errorHandlerRef;
    private int _objCacheRef;
    private int _raiseWrapperRef;
    private bool _disposed;

    internal const uint UserDataMagic = 0x51A7D0C5;
    internal static readonly nint ErrorMarker = 0x51AE0001;

    public nint Handle { get; private set; }

    /// <summary>Supplies a module's source text by its name ("a.b"); null when there is none.</summary>
    public Func<string, byte[]?>? ModuleLoader { get; set; }

    /// <summary>Raised with the message and traceback of every failed protected call.</summary>
    public event Action<string>? ErrorReported;

    public LuaStack Stack => new(Handle, this);

    public LuaState()
    {
        LuaNative.EnsureLoaded();
        Handle = luaL_newstate();
        if (Handle == 0) throw new OutOfMemoryException("Lua state could not be created");
        _thread = Environment.CurrentManagedThreadId;
        lock (States)
        {
            _id = States.Count;
            States.Add(this);
        }
        lua_atpanic(Handle, &Panic);
        luaL_openlibs(Handle);
        Setup();
    }

    private void Setup()
    {
        var s = Stack;
        // Weak-valued cache: one userdata per live managed object.
        s.NewTable();
        s.NewTable(0, 1);
        s.PushString("v");
        s.RawSetField(-2, "__mode");
        lua_setmetatable(Handle, -2);
        _objCacheRef = luaL_ref(Handle, LUA_REGISTRYINDEX);

        DoStringOrThrow(LuaPrelude.ErrorHandler, LuaPrelude.ErrorHandlerName);
        _errorHandlerRef = luaL_ref(Handle, LUA_REGISTRYINDEX);

        DoStringOrThrow(LuaPrelude.RaiseWrapper, LuaPrelude.RaiseWrapperName, pushMarker: true);
        _raiseWrapperRef = luaL_ref(Handle, LUA_REGISTRYINDEX);

        // Modules come only from the host; chunks are text only (downloaded scripts must not smuggle bytecode).
        PushFunction(Searcher, "host searcher", raises: true);
        lua_setglobal(Handle, Utf8("__quarn_searcher"));
        DoStringOrThrow(LuaPrelude.Setup, LuaPrelude.SetupName, discardResults: true);
    }

    private void DoStringOrThrow(string code, string name, bool pushMarker = false, bool discardResults = false)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        int top = lua_gettop(Handle);
        int st;
        fixed (byte* p = bytes) st = luaL_loadbufferx(Handle, p, (nuint)bytes.Length, Utf8(name), Utf8("t"));
        if (st != LUA_OK) throw new InvalidOperationException("Lua setup failed: " + Stack.ToStringValue(-1));
        int nargs = 0;
        if (pushMarker)
        {
            lua_pushlightuserdata(Handle, ErrorMarker);
            lua_getglobal(Handle, Utf8("error"));
            nargs = 2;
        }
        if (lua_pcallk(Handle, nargs, discardResults ? 0 : 1, 0, 0, 0) != LUA_OK)
            throw new InvalidOperationException("Lua setup failed: " + Stack.ToStringValue(-1));
        if (discardResults) lua_settop(Handle, top);
    }

    // ---- threads and lifetime -------------------------------------------------------------------

    /// <summary>Throws when called from another thread than the state's own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread) ThrowWrongThread();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowWrongThread() => throw new InvalidOperationException("Lua is used only on the main thread");

    public bool IsDisposed => _disposed;

    internal void QueueUnref(int reference)
    {
        if (!_disposed) _pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Releases the references dropped since the last call; run once per frame on the main thread.</summary>
    public int ReleasePending()
    {
        CheckThread();
        int n = 0;
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            luaL_unref(Handle, LUA_REGISTRYINDEX, r);
            n++;
        }
        return n;
    }

    public int PendingReleaseCount => _pendingUnrefs.Count;

    /// <summary>Managed objects currently held by Lua userdata.</summary>
    public int ObjectCount => _objects.Count;

    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        _disposed = true;
        lua_close(Handle);
        Handle = 0;
        lock (States) States[_id] = null;
        lock (Functions)
            for (int i = 1; i < Functions.Count; i++)
                if (ReferenceEquals(Functions[i].State, this)) Functions[i] = default;
    }

    // ---- memory ---------------------------------------------------------------------------------

    public int Gc(int what, int data) => lua_gc(Handle, what, data);
    public void FullCollect() => lua_gc(Handle, LUA_GCCOLLECT, 0);
    public void StopGC() => lua_gc(Handle, LUA_GCSTOP, 0);
    public void RestartGC() => lua_gc(Handle, LUA_GCRESTART, 0);
    /// <summary>Memory in use by Lua, in kilobytes.</summary>
    public int MemoryKb => lua_gc(Handle, LUA_GCCOUNT, 0);

    // ---- host functions -------------------------------------------------------------------------

    /// <summary>
    /// Pushes a host function. A function that <paramref name="raises"/> reports its failures (any
    /// exception) as script errors at the caller; others answer for themselves and log what escapes.
    /// </summary>
    public void PushFunction(LuaCFunction fn, string name, bool raises = false) => PushFunction(Handle, fn, name, raises);

    internal void PushFunction(nint L, LuaCFunction fn, string name, bool raises)
    {
        int id;
        lock (Functions)
        {
            id = Functions.Count;
            Functions.Add(new FunctionEntry(fn, this, name, raises));
        }
        if (raises) lua_rawgeti(L, LUA_REGISTRYINDEX, _raiseWrapperRef);
        lua_pushinteger(L, id);
        lua_pushcclosure(L, &Trampoline, 1);
        if (raises)
        {
            // wrapper(f) -> function; cannot fail but is run protected all the same.
            if (lua_pcallk(L, 1, 1, 0, 0, 0) != LUA_OK)
                Log.Error("Lua: wrapping host function " + name + " failed: " + new LuaStack(L, this).ToStringValue(-1));
        }
    }

    /// <summary>Sets a global to a host function.</summary>
    public void SetGlobalFunction(string name, LuaCFunction fn, bool raises = false)
    {
        CheckThread();
        PushFunction(fn, name, raises);
        lua_setglobal(Handle, Utf8(name));
    }

    private const int Upvalue1 = LUA_REGISTRYINDEX - 1;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Trampoline(nint L)
    {
        FunctionEntry e;
        try
        {
            int id = (int)lua_tointegerx(L, Upvalue1, null);
            e = Functions[id];
            if (e.Fn is null) return 0;
        }
        catch
        {
            return 0;
        }
        try
        {
            e.State.CheckThread();
            return e.Fn(new LuaStack(L, e.State));
        }
        catch (Exception ex)
        {
            try
            {
                string msg = ex is LuaArgumentException or LuaScriptException ? ex.Message : ex.GetType().Name + ": " + ex.Message;
                if (e.Raises)
                {
                    lua_checkstack(L, 2);
                    lua_pushlightuserdata(L, ErrorMarker);
                    new LuaStack(L, e.State).PushString(msg);
                    return 2;
                }
                Log.Error($"Lua: host function {e.Name} failed: {msg}");
            }
            catch
            {
                // Nothing may escape to Lua.
            }
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(nint L)
    {
        try
        {
            var msg = new LuaStack(L, null!).ToStringValue(-1);
            Log.Error("Lua panic (unprotected error): " + msg);
        }
        catch { }
        return 0;
    }

    private int Searcher(LuaStack s)
    {
        var name = s.ToStringValue(1) ?? "";
        byte[]? code = null;
        try { code = ModuleLoader?.Invoke(name); }
        catch (Exception ex) { Log.Exception(ex); }
        if (code is null)
        {
            s.PushString($"\n\tno module '{name}' in the host's scripts");
            return 1;
        }
        int st = Load(s.L, code, "@" + name);
        if (st != LUA_OK)
        {
            var err = s.ToStringValue(-1) ?? "load error";
            Log.Error($"ScriptManager: module {name} could not be loaded: {err}");
            throw new LuaScriptException($"error loading module '{name}': {err}");
        }
        s.PushString(name);
        return 2;
    }

    // ---- loading and calling --------------------------------------------------------------------

    private static int Load(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        if (code.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) code = code[3..];
        fixed (byte* p = code)
            return luaL_loadbufferx(L, p, (nuint)code.Length, Utf8(chunkName), Utf8("t"));
    }

    /// <summary>
    /// Runs the function below its <paramref name="nargs"/> arguments on the top under the error
    /// handler. On success the results replace function and arguments; on failure both are removed,
    /// the message (with traceback) comes back in <paramref name="error"/> and <see cref="ErrorReported"/> fires.
    /// </summary>
    public bool PCall(int nargs, int nresults, out string? error) => PCall(Handle, nargs, nresults, out error);

    internal bool PCall(nint L, int nargs, int nresults, out string? error)
    {
        CheckThread();
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _errorHandlerRef);
        lua_rotate(L, fn, 1);
        int st = lua_pcallk(L, nargs, nresults, fn, 0, 0);
        if (st == LUA_OK)
        {
            if (nresults == 0) lua_settop(L, fn - 1);
            else
            {
                lua_rotate(L, fn, -1);
                lua_settop(L, -2);
            }
            error = null;
            return true;
        }
        error = Failed(L, fn - 1);
        return false;
    }

    /// <summary>
    /// Calls the function of a registry reference with no or one argument and no results under the
    /// error handler, which goes below the function from the start (no stack rotation, and indices
    /// relative to the top, so the top is never read): the path of callbacks, called every frame.
    /// The caller has checked the thread.
    /// </summary>
    internal bool CallRefVoid(int reference, object? arg, int argc, out string? error)
    {
        error = null;
        nint L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _errorHandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        if (argc > 0) PushAny(new LuaStack(L, this), arg);
        if (lua_pcallk(L, argc, 0, -(argc + 2), 0, 0) == LUA_OK)
        {
            lua_settop(L, -2); // the handler
            return true;
        }
        error = Failed(L, -3); // message and handler
        return false;
    }

    /// <summary>Takes the message of a failed call from the top, sets the stack top to <paramref name="top"/> (absolute or relative) and reports it.</summary>
    private string Failed(nint L, int top)
    {
        var error = new LuaStack(L, this).ToStringValue(-1) ?? "(error object is not a string)";
        lua_settop(L, top);
        try { ErrorReported?.Invoke(error); }
        catch (Exception ex) { Log.Exception(ex); }
        return error;
    }

    /// <summary>Loads text (never bytecode) as a function on the top; false and the message when it does not compile.</summary>
    public bool LoadString(ReadOnlySpan<byte> code, string chunkName, out string? error)
    {
        CheckThread();
        if (Load(Handle, code, chunkName) != LUA_OK)
        {
            error = Stack.ToStringValue(-1);
            lua_settop(Handle, -2);
            Log.Error($"Lua: {chunkName} does not load: {error}");
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>Runs a chunk of script text and returns its results; on a script error, throws <see cref="LuaScriptException"/> to the C# caller.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk") => DoBytes(Encoding.UTF8.GetBytes(code), chunkName);

    public object?[] DoBytes(byte[] code, string chunkName)
    {
        CheckThread();
        int top = lua_gettop(Handle);
        if (!LoadString(code, chunkName, out var err)) throw new LuaScriptException(err ?? "load error");
        if (!PCall(0, LUA_MULTRET, out err)) throw new LuaScriptException(err ?? "error");
        return PopResults(Handle, top);
    }

    internal object?[] PopResults(nint L, int top)
    {
        int n = lua_gettop(L) - top;
        if (n <= 0) { lua_settop(L, top); return []; }
        var r = new object?[n];
        var s = new LuaStack(L, this);
        for (int i = 0; i < n; i++) r[i] = ReadAny(s, top + 1 + i);
        lua_settop(L, top);
        return r;
    }

    /// <summary>The global value (raw lookup in the globals table).</summary>
    public object? GetGlobal(string name)
    {
        CheckThread();
        lua_rawgeti(Handle, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        Stack.RawGetField(-1, name);
        var v = ReadAny(Stack, -1);
        lua_settop(Handle, -3);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        CheckThread();
        lua_rawgeti(Handle, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushAny(Stack, value);
        Stack.RawSetField(-2, name);
        lua_settop(Handle, -2);
    }

    /// <summary>
    /// Text read as a number the way the scripts' <c>tonumber</c> reads it (decimal or hexadecimal, integer
    /// or float, blanks around allowed): a long or a double, or null when no conversion gives a number.
    /// </summary>
    public object? TextToNumber(string text)
    {
        CheckThread();
        // tonumber refuses text with a zero byte inside; the C conversion would stop there instead.
        if (text is null || text.Contains('\0', StringComparison.Ordinal)) return null;
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        lua_checkstack(Handle, 1);
        nuint used;
        fixed (byte* p = bytes) used = lua_stringtonumber(Handle, p);
        if (used == 0) return null;
        var n = ReadAny(Stack, -1);
        lua_settop(Handle, -2);
        return n;
    }

    /// <summary>The registry reference of the error handler that every protected call uses.</summary>
    public int GetLuaErrorHandler() => _errorHandlerRef;

    // ---- references -----------------------------------------------------------------------------

    /// <summary>A registry reference to the value at the index (the value stays on the stack).</summary>
    internal int RefAt(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void PushRef(nint L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    internal LuaFunction FunctionAt(LuaStack s, int idx)
    {
        nint p = lua_topointer(s.L, idx);
        if (_functionCache.TryGetValue(p, out var weak) && weak.TryGetTarget(out var f) && !f.IsReleased)
        {
            PushRef(s.L, f.Reference);
            bool same = lua_rawequal(s.L, -1, idx < 0 ? idx - 1 : idx) != 0;
            lua_settop(s.L, -2);
            if (same) return f;
        }
        var fn = new LuaFunction(this, RefAt(s.L, idx));
        _functionCache[p] = new WeakReference<LuaFunction>(fn);
        if (_functionCache.Count > 4096 && _functionCache.Count % 4096 == 0)
            foreach (var k in _functionCache.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToArray())
                _functionCache.Remove(k);
        return fn;
    }

    // ---- values both ways -----------------------------------------------------------------------

    internal void PushAny(LuaStack s, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(s.L); return;
            case bool b: lua_pushboolean(s.L, b ? 1 : 0); return;
            case int i: lua_pushinteger(s.L, i); return;
            case long l: lua_pushinteger(s.L, l); return;
            case short sh: lua_pushinteger(s.L, sh); return;
            case byte by: lua_pushinteger(s.L, by); return;
            case sbyte sb: lua_pushinteger(s.L, sb); return;
            case ushort us: lua_pushinteger(s.L, us); return;
            case uint ui: lua_pushinteger(s.L, ui); return;
            case ulong ul: lua_pushinteger(s.L, unchecked((long)ul)); return;
            case float f: lua_pushnumber(s.L, f); return;
            case double d: lua_pushnumber(s.L, d); return;
            case decimal m: lua_pushnumber(s.L, (double)m); return;
            case string str: s.PushString(str); return;
            case byte[] bytes: s.PushBytes(bytes); return;
            case Enum e: lua_pushinteger(s.L, System.Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case LuaRef r: r.PushTo(s); return;
            case Vector2 v2: s.PushVector2(v2); return;
            case Vector3 v3: s.PushVector3(v3); return;
            case Vector4 v4: s.PushVector4(v4); return;
            case Quaternion q: s.PushQuaternion(q); return;
            case Color c: s.PushColor(c); return;
            case LuaCFunction fn: PushFunction(s.L, fn, "function", false); return;
            case System.Collections.IDictionary dict: PushDictionary(s, dict); return;
            case System.Collections.IList list: PushList(s, list); return;
            default: PushObject(s, v); return;
        }
    }

    /// <summary>Lists and arrays (byte arrays aside, which are strings) become sequences at keys 1..n: scripts cannot use a bare list object.</summary>
    private void PushList(LuaStack s, System.Collections.IList list)
    {
        lua_checkstack(s.L, 3);
        s.NewTable(list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(s, list[i]);
            lua_rawseti(s.L, -2, i + 1);
        }
    }

    private void PushDictionary(LuaStack s, System.Collections.IDictionary dict)
    {
        lua_checkstack(s.L, 3);
        s.NewTable(0, dict.Count);
        foreach (System.Collections.DictionaryEntry e in dict)
        {
            PushAny(s, e.Key);
            PushAny(s, e.Value);
            lua_rawset(s.L, -3);
        }
    }

    /// <summary>Pushes the userdata of a managed object (the same userdata for the same object while Lua holds it).</summary>
    internal void PushObject(LuaStack s, object? o)
    {
        if (o is null) { lua_pushnil(s.L); return; }
        nint L = s.L;
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _objCacheRef);
        if (_objects.TryGetHandle(o, out var h))
        {
            if (lua_rawgeti(L, -1, h) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, -1);
                lua_settop(L, -2);
                return;
            }
            lua_settop(L, -2);
        }
        h = _objects.Add(o);
        var p = (uint*)lua_newuserdata(L, 8);
        p[0] = UserDataMagic;
        p[1] = (uint)h;
        PushMetatable(L, o.GetType());
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, h);
        lua_rotate(L, -2, -1);
        lua_settop(L, -2);
    }

    internal object? ObjectAt(LuaStack s, int idx)
    {
        if (lua_type(s.L, idx) != LUA_TUSERDATA || lua_rawlen(s.L, idx) != 8) return null;
        var p = (uint*)lua_touserdata(s.L, idx);
        return p is null || p[0] != UserDataMagic ? null : _objects.Get((int)p[1]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CollectUserData(nint L)
    {
        try
        {
            int stateId = (int)lua_tointegerx(L, Upvalue1, null);
            var state = States[stateId];
            if (state is null || lua_type(L, 1) != LUA_TUSERDATA || lua_rawlen(L, 1) != 8) return 0;
            var p = (uint*)lua_touserdata(L, 1);
            if (p[0] == UserDataMagic && state._objects.Release((int)p[1]) is { } gone) state.OnCollected(gone);
        }
        catch { }
        return 0;
    }

    /// <summary>The class's collection hook for an object the scripts can no longer reach; inside the collector, so nothing may escape.</summary>
    private void OnCollected(object gone)
    {
        if (!_classes.TryGetValue(gone.GetType(), out var info) || info.Options.Collected is not { } hook) return;
        try
        {
            hook(gone);
        }
        catch (Exception ex)
        {
            Log.Error($"Lua: collection hook of {gone.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Reads any value: nil null, booleans, long for integers and double for floats (kept apart), strings as text, tables and functions as references, userdata as their objects.</summary>
    internal object? ReadAny(LuaStack s, int idx)
    {
        switch (lua_type(s.L, idx))
        {
            case LUA_TNIL or LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(s.L, idx) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(s.L, idx) != 0 ? (object)lua_tointegerx(s.L, idx, null) : (object)lua_tonumberx(s.L, idx, null);
            case LUA_TSTRING: return s.ToStringValue(idx);
            case LUA_TTABLE: return new LuaTable(this, RefAt(s.L, idx));
            case LUA_TFUNCTION: return FunctionAt(s, idx);
            case LUA_TUSERDATA: return ObjectAt(s, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(s.L, idx);
            default: return null;
        }
    }

    internal static byte* Utf8(string s) => Utf8Cache.Get(s);
}
