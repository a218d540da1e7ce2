/*
 * Times calls across the C#/Lua boundary and prints each route's cost beside a baseline. Run opens
 * one Lua state and also uses its raw handle for the hand-written calls, so binding and bare API
 * are measured on the same interpreter. It stores functions in the registry and builds a global
 * userdata whose Add leads to BareAdd, which finds its managed object through the static Handles
 * list. That setup has to precede the timed loops, which only reuse it. NLuaCall is measured last,
 * in a state of its own, and an exception there is printed in place of its figure.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Engine.Lua;

namespace Quarn.Bench;

/// <summary>
/// The cost of crossing between C# and Lua, each way, through our binding against the bare C API in
/// the same run (and NLua, which binds its own Lua 5.4, for the script-to-C# direction).
/// C# to Lua: a trivial Lua function called through <see cref="LuaFunction"/> and through a registry
/// reference and lua_pcallk. Lua to C#: a loop in Lua calling one bound instance method.
/// The bare baselines declare the C API the way the binding does (the non-allocating functions without
/// a GC transition), so the ratios measure the binding's own work rather than the interop flavour.
/// </summary>
public static unsafe partial class LuaBench
{
    public sealed class Target
    {
        public long Sum;
        public int Add(int n) { Sum += n; return n; }
    }

    private const string Lib = "liblua5.3.so.0";
    /// <summary>
    /// Lua 5.3's registry pseudo-index, -1,000,000 (the default stack limit) - 1,000. It must match
    /// the loaded library, or the references made below would not resolve.
    /// </summary>
    private const int LUA_REGISTRYINDEX = -1001000;

    /// <summary>
    /// SuppressGCTransition is only valid for short functions that never re-enter managed code.
    /// lua_pcallk can reach BareAdd, and functions that allocate can start a Lua collection that
    /// runs finalizers, so those keep the normal transition.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] private static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib)] private static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    [LibraryImport(Lib)] private static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] private static partial int lua_gettop(nint L);
    [LibraryImport(Lib)] private static partial nint lua_newuserdata(nint L, nuint size);
    [LibraryImport(Lib), SuppressGCTransition] private static partial nint lua_touserdata(nint L, int idx);
    [LibraryImport(Lib)] private static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] private static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib)] private static partial void lua_setfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] private static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib)] private static partial void lua_setglobal(nint L, byte* name);
    [LibraryImport(Lib), SuppressGCTransition] private static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib), SuppressGCTransition] private static partial int lua_type(nint L, int idx);

    /// <summary>
    /// Userdata holds an index into this list rather than an object address, because the GC may
    /// move the object. The list also keeps it alive.
    /// </summary>
    private static readonly List<object> Handles = [];

    /// <summary>What a hand-written C function for Target.Add does: the object from the userdata, the argument, the call, the result.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BareAdd(nint L)
    {
        // An exception must not unwind into the C caller, so whatever is thrown here, such as by
        // an index outside Handles, ends as a call with no results.
        try
        {
            // o:Add(1) passes o as argument 1 and the number as argument 2. The int returned to
            // Lua counts the results left on the stack: 1 for the pushed integer, 0 when the
            // receiver is not usable.
            var p = (int*)lua_touserdata(L, 1);
            if (p is null || Handles[*p] is not Target t) return 0;
            int n = (int)lua_tointegerx(L, 2, null);
            lua_pushinteger(L, t.Add(n));
            return 1;
        }
        catch
        {
            return 0;
        }
    }

    public static void Run()
    {
        using var lua = new LuaState();
        nint L = lua.Handle;

        // ---- C# calling Lua ----
        var fn = (LuaFunction)lua.DoString("return function() end")[0]!;
        var action = fn.ToDelegate<Action>();
        int bareRef;
        {
            var s = lua.Stack;
            s.Push(fn);
            // luaL_ref pops the function just pushed and returns its integer key, so the stack is
            // level again and the registry keeps the function alive.
            bareRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        const int calls = 2_000_000;
        double ours = Program.TimePerIteration(calls, n => { for (int i = 0; i < n; i++) fn.CallVoid(); });
        double oursCall = Program.TimePerIteration(calls, n => { for (int i = 0; i < n; i++) fn.Call(); });
        double oursDelegate = Program.TimePerIteration(calls, n => { for (int i = 0; i < n; i++) action(); });
        double bare = Program.TimePerIteration(calls, n =>
        {
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, bareRef);
                // Success leaves nothing, as zero results are requested. Failure leaves one error
                // value, and settop to -2 drops it so that the stack cannot grow over the
                // iterations.
                if (lua_pcallk(L, 0, 0, 0, 0, 0) != 0) lua_settop(L, -2);
            }
        });

        // ---- Lua calling C# ----
        var target = new Target();
        lua.RegisterClass(typeof(Target), new LuaClassOptions { LuaName = "Bench.Target" });
        Handles.Add(target);
        // Four bytes hold one int, the index into Handles. It is set to 0, so the target has to be
        // the first entry of that list.
        var ud = (int*)lua_newuserdata(L, 4);
        *ud = 0;
        lua_createtable(L, 0, 1);           // metatable
        lua_createtable(L, 0, 1);           // methods
        lua_pushcclosure(L, &BareAdd, 0);
        // The stack is now userdata, metatable, methods, closure. Each setfield pops its value
        // into the table below it: first methods.Add, then metatable.__index. setmetatable and
        // setglobal pop the remaining two, leaving the stack level.
        lua_setfield(L, -2, Utf8("Add"));
        lua_setfield(L, -2, Utf8("__index"));
        lua_setmetatable(L, -2);
        lua_setglobal(L, Utf8("bare"));

        var loop = (LuaFunction)lua.DoString("""
            return function(o, n)
              for i = 1, n do o:Add(1) end
            end
            """)[0]!;
        // Takes the same two parameters as the loop above, so its time is the cost of the loop
        // without the call.
        var empty = (LuaFunction)lua.DoString("return function(o, n) for i = 1, n do end end")[0]!;
        // The userdata is captured once in a local, so the timed loop does not pay for a global
        // lookup on each pass.
        var bareLoop = "local o = bare return function(n) for i = 1, n do o:Add(1) end end"u8;
        fixed (byte* p = bareLoop) luaL_loadbufferx(L, p, (nuint)bareLoop.Length, Utf8("=bareloop"), null);
        // Runs the chunk once to obtain the inner function it returns, which is then kept by
        // reference.
        lua_pcallk(L, 0, 1, 0, 0, 0);
        int bareLoopRef = luaL_ref(L, LUA_REGISTRYINDEX);
        const int luaCalls = 2_000_000;
        double loopOnly = Program.TimePerIteration(luaCalls, n => empty.Call(target, n));
        // C# enters Lua once per batch and the loop runs there, so the entry cost is spread over n
        // calls to Add.
        double boundCall = Program.TimePerIteration(luaCalls, n => loop.Call(target, n));
        double bareCall = Program.TimePerIteration(luaCalls, n =>
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, bareLoopRef);
            lua_pushinteger(L, n);
            if (lua_pcallk(L, 1, 0, 0, 0, 0) != 0) lua_settop(L, -2);
        });

        double? nlua = null;
        string? nluaProblem = null;
        try
        {
            nlua = NLuaCall(luaCalls / 10);
        }
        catch (Exception ex)
        {
            nluaProblem = ex.GetType().Name + ": " + ex.Message;
        }

        Console.WriteLine("C# -> Lua, trivial function (ns/call):");
        Console.WriteLine($"  bare rawgeti + lua_pcallk:        {bare,8:F1}");
        Console.WriteLine($"  LuaFunction.CallVoid:             {ours,8:F1}   ratio {ours / bare:F2}x   (target <= 1.5x: {Verdict(ours / bare <= 1.5)})");
        Console.WriteLine($"  LuaFunction.Call (results array): {oursCall,8:F1}   ratio {oursCall / bare:F2}x");
        Console.WriteLine($"  typed delegate (Action):          {oursDelegate,8:F1}   ratio {oursDelegate / bare:F2}x");
        Console.WriteLine("Lua -> C#, o:Add(1) in a Lua loop (ns/call, loop included; the empty loop alone: " + $"{loopOnly:F1}):");
        Console.WriteLine($"  bare lua_CFunction:               {bareCall,8:F1}");
        Console.WriteLine($"  our binding:                      {boundCall,8:F1}   ratio {boundCall / bareCall:F2}x   (target <= 3x: {Verdict(boundCall / bareCall <= 3)})");
        // This ratio is the other way round from those above: NLua's time is divided by ours, so
        // higher is better. 500 ns against 100 ns gives 5.0x and just meets the target.
        if (nlua is { } nl)
            Console.WriteLine($"  NLua 1.6.0 (Lua 5.4):             {nl,8:F1}   ours is {nl / boundCall:F1}x faster   (target >= 5x: {Verdict(nl / boundCall >= 5)})");
        else
            Console.WriteLine($"  NLua 1.6.0 did not run here: {nluaProblem}");
        // The bound and bare loops add to this same target, so a zero sum shows that neither
        // reached Add.
        if (target.Sum == 0) Console.WriteLine("(nothing was called)");
    }

    private static string Verdict(bool ok) => ok ? "met" : "MISSED";

    [LibraryImport(Lib)] private static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// NLua's types are resolved when this method is compiled. Kept out of line, a failed assembly
    /// load surfaces at the call inside Run's try block instead of stopping Run itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double NLuaCall(int calls)
    {
        using var nlua = new NLua.Lua();
        var t = new Target();
        nlua["o"] = t;
        var f = (NLua.LuaFunction)nlua.DoString("return function(n) for i = 1, n do o:Add(1) end end")[0];
        double r = Program.TimePerIteration(calls, n => f.Call(n), rounds: 3);
        f.Dispose();
        return r;
    }

    private static readonly Dictionary<string, nint> Names = [];

    /// <summary>
    /// Returns a NUL-terminated copy in unmanaged memory, which the GC cannot move. "Add" becomes
    /// four bytes. Blocks are cached per string and not freed, so the pointers stay valid and
    /// repeated names allocate nothing more.
    /// </summary>
    private static byte* Utf8(string s)
    {
        if (!Names.TryGetValue(s, out var p))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s + "\0");
            p = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, p, bytes.Length);
            Names[s] = p;
        }
        return (byte*)p;
    }
}
