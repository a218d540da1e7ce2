/*
 * Declares the Lua 5.3 constants and native entry points that the bridge calls, and finds the
 * shared library behind them. The static constructor registers Resolve for the assembly; the
 * runtime then asks it for a handle when an import is first bound, and it tries the Candidates in
 * order. Callers work on a raw state pointer and must keep the stack balanced themselves, since
 * these functions report through return values and stack slots. Values and signatures must match
 * the 5.3 binary interface, as nothing checks them at run time.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarn.Engine.Lua;

/// <summary>
/// The Lua 5.3 C API as the shared library exports it. The 5.3 headers' macros (lua_pcall, lua_pop,
/// lua_tostring, lua_newtable, ...) are not exported; <see cref="LuaState"/> writes them over these.
/// Nothing here may be called with arguments that make Lua raise an error from a managed frame.
/// The functions marked <see cref="SuppressGCTransitionAttribute"/> are the ones that in Lua 5.3 only
/// read or move stack slots: they never allocate (so never run a collection step and no __gc comes back
/// into managed code), never call metamethods and never raise. Anything that may allocate (strings,
/// tables, closures, userdata, references, stack growth) or call Lua keeps the normal transition.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// A logical name that the imports carry and Resolve recognises; the real file names are in
    /// Candidates.
    /// </summary>
    public const string Lib = "lua5.3";
    /// <summary>
    /// A pseudo-index, not a stack slot: it addresses the registry table, and equals -(1000000 +
    /// 1000) from Lua's default maximum stack size.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1001000;
    /// <summary>
    /// Keeps all results of a call, so the caller finds their count by comparing the stack top
    /// before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Registry slot of the globals table: lua_rawgeti(L, LUA_REGISTRYINDEX, 2) pushes it.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;

    /// <summary>
    /// Zero is success; after a failed load or protected call, the error value is on top of the
    /// stack instead of results.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRGCMM = 5, LUA_ERRERR = 6;
    /// <summary>
    /// LUA_TNONE means the index holds no slot at all, unlike LUA_TNIL, which is a slot holding
    /// nil.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3, LUA_TSTRING = 4,
        LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    /// <summary>
    /// Memory use takes two queries: LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the
    /// remaining bytes, so 3 and 512 mean 3 * 1024 + 512 = 3584 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    static LuaNative()
    {
        // An assembly accepts one resolver; a second registration throws. Candidates is already
        // filled, because static field initialisers run before this body.
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
    }

    /// <summary>Forces the resolver to be installed before the first call (static constructors of partial P/Invoke classes run lazily).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void EnsureLoaded() => _ = lua_version(0);

    /// <summary>
    /// The order is the preference, since the first name that loads wins. Versioned names cover
    /// systems that have only the runtime package.
    /// </summary>
    private static readonly string[] Candidates =
    [
        "liblua5.3.so.0", "liblua5.3.so", "liblua53.so", "liblua.so.5.3", "liblua.5.3.dylib", "liblua5.3.dylib", "lua53.dll", "lua5.3.dll",
    ];

    private static nint Resolve(string name, Assembly asm, DllImportSearchPath? path)
    {
        // The resolver sees every native import of the assembly; returning 0 hands other libraries
        // back to the default search.
        if (name != Lib) return 0;
        foreach (var c in Candidates)
            if (NativeLibrary.TryLoad(c, asm, path, out var h)) return h;
        throw new DllNotFoundException("Lua 5.3 was not found (install liblua5.3-0: apt-get install liblua5.3-0)");
    }

    /// <summary>
    /// Returns 0 when memory for the state cannot be allocated.
    /// </summary>
    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(nint L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Lib)] public static partial double* lua_version(nint L);
    [LibraryImport(Lib)] public static partial nint lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panicf);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    /// <summary>
    /// Also pops: lua_settop(L, -n - 1) removes n values, so -2 removes one.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    /// <summary>
    /// With n = 1 the top value moves down to idx (insert); with n = -1 the value at idx moves to
    /// the top, where a pop removes it.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(nint L, int fromidx, int toidx);
    /// <summary>
    /// Pushes do not check for room, so reserve slots here first; 0 means the stack could not grow.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_isnumber(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_isstring(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_iscfunction(nint L, int idx);
    /// <summary>
    /// Returns 0 for a value that is not convertible; only isnum tells that from a real 0. Numeric
    /// strings convert too.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    /// <summary>
    /// Converts a number in its slot to a string, which breaks lua_next if done to a key during
    /// traversal. The bytes belong to Lua and stay valid only while the string is reachable.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_rawlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_topointer(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int idx1, int idx2);
    [LibraryImport(Lib)] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_len(nint L, int idx);
    [LibraryImport(Lib)] public static partial nuint lua_stringtonumber(nint L, byte* s);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    /// <summary>
    /// Lua makes its own copy of the bytes, and the explicit length allows embedded zeros.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);
    /// <summary>
    /// Pops n upvalues from the stack and stores them in the closure.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, nint p);

    [LibraryImport(Lib)] public static partial int lua_getglobal(nint L, byte* name);
    /// <summary>
    /// Unlike the raw forms, this may run an __index metamethod and so may raise an error.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_gettable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_geti(nint L, int idx, long i);
    [LibraryImport(Lib)] public static partial int lua_rawget(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_rawgetp(nint L, int idx, nint p);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial nint lua_newuserdata(nint L, nuint sz);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_getmetatable(nint L, int objindex);

    [LibraryImport(Lib)] public static partial void lua_setglobal(nint L, byte* name);
    [LibraryImport(Lib)] public static partial void lua_settable(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_setfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_seti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawsetp(nint L, int idx, nint p);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int objindex);

    /// <summary>
    /// With ctx and k at 0 this is lua_pcall. It pops the function and its arguments; errfunc is
    /// the stack index of the message handler, or 0 for none.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    /// <summary>
    /// Only compiles, leaving a function or an error message on the stack; mode "t" refuses binary
    /// chunks.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil, and pop only the value between steps.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int data);

    /// <summary>
    /// Pops the value and returns its key in table t, which keeps it alive until luaL_unref
    /// releases it.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Lib)] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);
    /// <summary>
    /// Returns 0 when the name is already registered, but pushes the metatable in both cases.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_newmetatable(nint L, byte* tname);
    /// <summary>
    /// Returns 0 for a userdata of another type, where luaL_checkudata would raise.
    /// </summary>
    [LibraryImport(Lib)] public static partial nint luaL_testudata(nint L, int ud, byte* tname);
}
