/*
 * Makes C# types usable from Lua by building registry tables and a userdata metatable for each
 * type, plus a global class table when the type has a Lua name. GetClass creates a type's tables
 * on demand, base type first, and the Register methods fill them through SetMember, so a base
 * class may be registered after its derived classes. Reflected members are stored as closures that
 * compile on first call; methods and constructors then go through MemberCompiler.Dispatch, which
 * receives the whole overload group. _classes and the factory references are shared by these steps
 * and belong to one Lua state. Helpers work on stack positions, so each must leave exactly the
 * values its caller expects.
 */
using System.Numerics;
using System.Reflection;
using Quarn.Engine.Logging;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>
/// Class registration: instance and static methods, properties, fields and constructors of a C# type
/// become a Lua class. Member code is compiled once into typed delegates (expression trees) the first
/// time a member is called; nothing is reflected per call. Method lookup runs in Lua tables: an
/// instance's metatable looks names up in its class's method table (chained to the base class's), then
/// in its getters.
/// </summary>
public sealed unsafe partial class LuaState
{
    private sealed class ClassInfo
    {
        public required Type Type;
        /// <summary>
        /// Results of luaL_ref, 0 until GetClass fills them. Metatables hold the same tables, so a
        /// member added later also reaches objects that already exist.
        /// </summary>
        public int MetatableRef, MethodsRef, GettersRef, SettersRef;
        /// <summary>
        /// Stays at the defaults for a type that GetClass made only as a base or for an object's
        /// metatable; RegisterClass replaces it.
        /// </summary>
        public LuaClassOptions Options = new();
    }

    /// <summary>
    /// Has an entry for each type GetClass has met, which can be more than the types registered by
    /// name.
    /// </summary>
    private readonly Dictionary<Type, ClassInfo> _classes = [];
    /// <summary>
    /// Registry references to the two Lua functions that build __index and __newindex; 0 means
    /// EnsureFactories has not loaded them.
    /// </summary>
    private int _indexFactoryRef, _newIndexFactoryRef;

    /// <summary>Classes registered so far (registration progress counts these).</summary>
    public int RegisteredClassCount => _classes.Count(c => c.Value.Options.LuaName is not null);

    /// <summary>Registers a class under its Lua name with its public members.</summary>
    public void RegisterClass(Type type, LuaClassOptions options)
    {
        CheckThread();
        var info = GetClass(type);
        info.Options = options;
        var s = Stack;
        int top = s.Top;
        // DeclaredOnly leaves inherited members to the base type's tables, reached through the
        // chain. Those tables stay empty until something is registered on the base type itself.
        var flags = BindingFlags.Public | BindingFlags.DeclaredOnly;
        // A null filter lets everything through, and Exclude wins over Only: with Only {A, B} and
        // Exclude {B}, just A is bound. OverloadFilter judges single overloads, so a method name
        // can survive with part of its group.
        bool Wanted(MemberInfo m) => (options.Only is null || options.Only.Contains(m.Name)) && (options.Exclude is null || !options.Exclude.Contains(m.Name)) &&
            (m is not MethodInfo mi || options.OverloadFilter is null || options.OverloadFilter(mi));
        bool Raises(string name) => options.Raises is not null && options.Raises.Contains(name);

        // Instance members: methods in the methods table, properties and fields as getters/setters.
        foreach (var group in type.GetMethods(flags | BindingFlags.Instance).Where(m => Bindable(m) && Wanted(m)).GroupBy(m => m.Name))
            SetMember(info.MethodsRef, group.Key, MethodGroup(type, group.ToArray(), isStatic: false, options.Style, raises: Raises(group.Key)), Raises(group.Key));
        // Indexers take parameters and cannot be read as a plain field, so they are left out. The
        // accessors are checked separately: a public getter with a private setter gives a getter
        // entry and no setter entry.
        foreach (var p in type.GetProperties(flags | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0 && Wanted(p) && BindableType(p.PropertyType)))
        {
            if (p.GetMethod?.IsPublic == true) SetMember(info.GettersRef, p.Name, LazyGetter(p, null));
            if (p.SetMethod?.IsPublic == true) SetMember(info.SettersRef, p.Name, LazySetter(p, null));
        }
        foreach (var f in type.GetFields(flags | BindingFlags.Instance).Where(f => Wanted(f) && BindableType(f.FieldType)))
        {
            SetMember(info.GettersRef, f.Name, LazyGetter(f, null));
            if (!f.IsInitOnly) SetMember(info.SettersRef, f.Name, LazySetter(f, null));
        }

        // The class table: statics, constructors, enum values.
        if (options.LuaName is not null)
        {
            PushClassTable(s, options.LuaName, type);
            // An absolute index, so it stays right while values are pushed above the class table.
            int cls = s.Top;
            // Extension methods are skipped because their first parameter is a receiver;
            // RegisterExtensionMethods binds them as instance methods instead.
            foreach (var group in type.GetMethods(flags | BindingFlags.Static).Where(m => Bindable(m) && Wanted(m) && !m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute))).GroupBy(m => m.Name))
            {
                PushFunction(s.L, MethodGroup(type, group.ToArray(), isStatic: true, options.Style, raises: Raises(group.Key)), type.Name + "." + group.Key, Raises(group.Key));
                s.RawSetField(cls, group.Key);
            }
            // One parameter type that cannot be bound drops that constructor, not the others. A
            // struct that declares no constructor yields an empty array and so gets no New.
            var ctors = type.GetConstructors().Where(c => c.GetParameters().All(p => BindableType(p.ParameterType))).ToArray();
            if (ctors.Length > 0 && !type.IsAbstract)
            {
                PushFunction(s.L, ConstructorGroup(type, ctors), type.Name + ".New", false);
                s.RawSetField(cls, "New");
            }
            if (type.IsEnum)
                foreach (var name in Enum.GetNames(type))
                {
                    // System.Convert is written in full because this class has its own Convert
                    // method. Scripts get the underlying number: a member declared as 4 becomes
                    // the integer 4.
                    s.PushInteger(System.Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
                    s.RawSetField(cls, name);
                }
            // Static properties and fields: constant values are copied, others read through the class table's metatable.
            var sg = new List<(string, LuaCFunction)>();
            var ss = new List<(string, LuaCFunction)>();
            foreach (var p in type.GetProperties(flags | BindingFlags.Static).Where(p => p.GetIndexParameters().Length == 0 && Wanted(p) && BindableType(p.PropertyType)))
            {
                if (p.GetMethod?.IsPublic == true) sg.Add((p.Name, LazyGetter(p, type)));
                if (p.SetMethod?.IsPublic == true) ss.Add((p.Name, LazySetter(p, type)));
            }
            foreach (var f in type.GetFields(flags | BindingFlags.Static).Where(f => Wanted(f) && BindableType(f.FieldType) && !type.IsEnum))
            {
                // A const cannot change, so one copy in the class table is enough and needs no
                // getter. The raw value of an enum-typed const is its underlying number. A decimal
                // const is not a literal in metadata and takes the getter path below.
                if (f.IsLiteral) { s.Push(f.GetRawConstantValue()); s.RawSetField(cls, f.Name); continue; }
                sg.Add((f.Name, LazyGetter(f, type)));
                if (!f.IsInitOnly) ss.Add((f.Name, LazySetter(f, type)));
            }
            // Must come after New is stored, since the __call entry is built from it. A class with
            // only static methods and constants needs no metatable.
            if (sg.Count > 0 || ss.Count > 0 || ctors.Length > 0) SetClassMetatable(s, cls, sg, ss, ctors.Length > 0 && !type.IsAbstract);
        }
        s.SetTop(top);
    }

    /// <summary>Registers the static methods of <paramref name="extensions"/> whose first parameter fits <paramref name="target"/> as instance methods of that type.</summary>
    public void RegisterExtensionMethods(Type extensions, Type target, ResultStyle style, IReadOnlySet<string>? only = null)
    {
        CheckThread();
        var info = GetClass(target);
        // The first parameter may be the target, a base class or an interface of it. The extension
        // attribute is not tested, so any public static method of that shape qualifies.
        var methods = extensions.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.GetParameters().Length > 0 && m.GetParameters()[0].ParameterType.IsAssignableFrom(target) && Bindable(m) && (only is null || only.Contains(m.Name)));
        // A group replaces an entry of the same name already in the target's table; the overloads
        // are not merged.
        foreach (var group in methods.GroupBy(m => m.Name))
            SetMember(info.MethodsRef, group.Key, MethodGroup(target, group.ToArray(), isStatic: false, style, extension: true));
    }

    /// <summary>Adds a function written against the stack to a class: as a static member of its class table, or as an instance method.</summary>
    public void RegisterRaw(Type type, string luaClassName, string name, LuaCFunction fn, bool instanceMember, bool raises = false)
    {
        CheckThread();
        var s = Stack;
        int top = s.Top;
        if (instanceMember)
        {
            var info = GetClass(type);
            PushRef(s.L, info.MethodsRef);
            PushFunction(s.L, fn, type.Name + "." + name, raises);
            s.RawSetField(-2, name);
        }
        // Reached for instance members too, so the function is also callable through the class
        // table with the object passed explicitly.
        PushClassTable(s, luaClassName, type);
        PushFunction(s.L, fn, type.Name + "." + name, raises);
        s.RawSetField(-2, name);
        s.SetTop(top);
    }

    /// <summary>
    /// The raw set touches only this type's own table and overwrites an entry of the same name.
    /// Lookup stops at the first table that has the name: if a base has Add(int) and a derived type
    /// declares Add(string), the derived type's entry offers only Add(string).
    /// </summary>
    private void SetMember(int tableRef, string name, LuaCFunction fn, bool raises = false)
    {
        var s = Stack;
        PushRef(s.L, tableRef);
        PushFunction(s.L, fn, name, raises);
        s.RawSetField(-2, name);
        s.Pop();
    }

    /// <summary>Pushes (creating as needed) the table at a dotted global path.</summary>
    private void PushClassTable(LuaStack s, string path, Type type)
    {
        // Starts from the globals table and keeps one table on the stack per step. For "A.B" the
        // stack goes from globals to A to A.B, and only the last remains for the caller.
        lua_rawgeti(s.L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        foreach (var part in path.Split('.'))
        {
            // Any value other than a table at this name is replaced by a new table; an existing
            // table is reused, which lets several registrations share a path.
            if (s.RawGetField(-1, part) != LuaType.Table)
            {
                s.Pop();
                s.NewTable();
                // The copy is consumed by the store into the parent at -3, leaving the new table
                // on top as if it had been found.
                s.PushValue(-1);
                s.RawSetField(-3, part);
            }
            // Swaps parent and child so that the pop removes the parent.
            lua_rotate(s.L, -2, -1);
            s.Pop();
        }
    }

    /// <summary>
    /// Expects the class table at cls to be the top of the stack, because the final SetTop(cls)
    /// drops everything above it. The getter and setter tables survive that cut only if the indexer
    /// functions hold on to them.
    /// </summary>
    private void SetClassMetatable(LuaStack s, int cls, List<(string, LuaCFunction)> getters, List<(string, LuaCFunction)> setters, bool callable)
    {
        s.NewTable();
        int g = s.Top;
        foreach (var (n, f) in getters) { PushFunction(s.L, f, n, false); s.RawSetField(g, n); }
        s.NewTable();
        int st = s.Top;
        foreach (var (n, f) in setters) { PushFunction(s.L, f, n, false); s.RawSetField(st, n); }
        // The class table's own entries (methods) come first by rawget; statics through these.
        s.NewTable(0, 3);
        int mt = s.Top;
        PushStaticIndexer(s, g);
        s.RawSetField(mt, "__index");
        PushStaticNewIndexer(s, st);
        s.RawSetField(mt, "__newindex");
        if (callable)
        {
            // Fetches New raw from the class table; PushCallShim then consumes it and leaves the
            // shim in its place for __call.
            s.PushString("New");
            lua_rawget(s.L, cls);
            PushCallShim(s);
            s.RawSetField(mt, "__call");
        }
        lua_setmetatable(s.L, cls);
        s.SetTop(cls);
    }

    private void PushStaticIndexer(LuaStack s, int getters)
    {
        RunFactory(s, LuaPrelude.StaticIndexer, LuaPrelude.StaticIndexerName, getters);
    }

    private void PushStaticNewIndexer(LuaStack s, int setters)
    {
        RunFactory(s, LuaPrelude.StaticNewIndexer, LuaPrelude.StaticNewIndexerName, setters);
    }

    private void PushCallShim(LuaStack s)
    {
        // __call receives the class table first; the constructor does not want it.
        RunFactory(s, LuaPrelude.ConstructorShim, LuaPrelude.ConstructorShimName, -1, consumeArg: true);
    }

    /// <summary>Runs a small Lua factory with one argument (the value at <paramref name="argIdx"/>) and leaves its result on the top.</summary>
    private void RunFactory(LuaStack s, string code, string name, int argIdx, bool consumeArg = false)
    {
        // Made absolute first, because loading the chunk pushes a value and would shift a relative
        // index such as -1.
        int abs = s.AbsIndex(argIdx);
        var bytes = System.Text.Encoding.UTF8.GetBytes(code);
        int st;
        // The length is passed explicitly, so the code needs no terminating NUL. Mode "t" accepts
        // source text only, not precompiled chunks.
        fixed (byte* p = bytes) st = luaL_loadbufferx(s.L, p, (nuint)bytes.Length, Utf8(name), Utf8("t"));
        if (st == LUA_OK)
        {
            s.PushValue(abs);
            st = lua_pcallk(s.L, 1, 1, 0, 0, 0);
        }
        // On failure the error message occupies the result's slot, so the stack height is the same
        // either way.
        if (st != LUA_OK) Log.Error("Lua factory failed: " + s.ToStringValue(-1));
        if (consumeArg)
        {
            // Rotating by -1 lifts the argument from below the result to the top, where the pop
            // removes it and leaves the result.
            lua_rotate(s.L, abs, -1);
            s.Pop();
        }
    }

    private ClassInfo GetClass(Type type)
    {
        if (_classes.TryGetValue(type, out var info)) return info;
        var s = Stack;
        int top = s.Top;
        // The recursion ends at object and ValueType, which get no tables through this walk. The
        // base must be complete first, since its references are chained into the new tables.
        ClassInfo? baseInfo = type.BaseType is { } bt && bt != typeof(object) && bt != typeof(ValueType) ? GetClass(bt) : null;
        info = new ClassInfo { Type = type };
        _classes[type] = info;
        info.MethodsRef = NewChainedTable(s, baseInfo?.MethodsRef ?? 0);
        info.GettersRef = NewChainedTable(s, baseInfo?.GettersRef ?? 0);
        info.SettersRef = NewChainedTable(s, baseInfo?.SettersRef ?? 0);

        EnsureFactories(s);
        s.NewTable(0, 6);
        int mt = s.Top;
        lua_rawgeti(s.L, LUA_REGISTRYINDEX, _indexFactoryRef);
        PushRef(s.L, info.MethodsRef);
        PushRef(s.L, info.GettersRef);
        // Factory and arguments were pushed in call order; one value must remain on every path,
        // because the store into mt pops one.
        if (!CallFactory(s, 2, "index", type))
        {
            // The methods still answer through a plain table; properties then read as nil.
            PushRef(s.L, info.MethodsRef);
        }
        s.RawSetField(mt, "__index");
        lua_rawgeti(s.L, LUA_REGISTRYINDEX, _newIndexFactoryRef);
        PushRef(s.L, info.SettersRef);
        s.PushString(type.Name);
        PushFunction(s.L, UnknownMember, "unknown member", false);
        // Without __newindex an assignment is a script error raised in Lua, which is the sane answer left.
        if (CallFactory(s, 3, "newindex", type)) s.RawSetField(mt, "__newindex");
        // The collector callback is a bare function pointer with no instance, so _id travels with
        // it as an upvalue.
        lua_pushinteger(s.L, _id);
        lua_pushcclosure(s.L, &CollectUserData, 1);
        s.RawSetField(mt, "__gc");
        PushFunction(s.L, ToStringMeta, "__tostring", false);
        s.RawSetField(mt, "__tostring");
        s.PushString(type.FullName ?? type.Name);
        s.RawSetField(mt, "__name");
        // luaL_ref pops the metatable, which is on top again because each store above consumed its
        // value.
        info.MetatableRef = luaL_ref(s.L, LUA_REGISTRYINDEX);
        s.SetTop(top);
        return info;
    }

    /// <summary>Calls the factory below its <paramref name="nargs"/> arguments for one result; on failure logs, leaves nothing and answers false.</summary>
    private bool CallFactory(LuaStack s, int nargs, string what, Type type)
    {
        // The protected call removes the function and its arguments whether it succeeds or fails,
        // leaving one result or one error message.
        if (lua_pcallk(s.L, nargs, 1, 0, 0, 0) == LUA_OK) return true;
        Log.Error($"Lua: the {what} function of {type.FullName ?? type.Name} could not be made: {s.ToStringValue(-1)}");
        s.Pop();
        return false;
    }

    /// <summary>
    /// With a base, a name missing here is looked up in the base's table at the time of access;
    /// nothing is copied. A baseRef of 0 gives a plain table.
    /// </summary>
    private int NewChainedTable(LuaStack s, int baseRef)
    {
        s.NewTable();
        if (baseRef != 0)
        {
            s.NewTable(0, 1);
            PushRef(s.L, baseRef);
            s.RawSetField(-2, "__index");
            lua_setmetatable(s.L, -2);
        }
        return luaL_ref(s.L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// The first reference doubles as the loaded flag. Each DoStringOrThrow must leave its factory
    /// on the top for luaL_ref to take.
    /// </summary>
    private void EnsureFactories(LuaStack s)
    {
        if (_indexFactoryRef != 0) return;
        DoStringOrThrow(LuaPrelude.IndexFactory, LuaPrelude.IndexFactoryName);
        _indexFactoryRef = luaL_ref(s.L, LUA_REGISTRYINDEX);
        DoStringOrThrow(LuaPrelude.NewIndexFactory, LuaPrelude.NewIndexFactoryName);
        _newIndexFactoryRef = luaL_ref(s.L, LUA_REGISTRYINDEX);
    }

    private static int UnknownMember(LuaStack s)
    {
        Log.Warning($"Lua: {s.ToStringValue(1)} has no settable member '{s.ToStringValue(2)}'");
        return 0;
    }

    /// <summary>
    /// Works for a null or foreign value as well, since ToObject then gives null and the text is
    /// "null".
    /// </summary>
    private static int ToStringMeta(LuaStack s)
    {
        var o = s.ToObject(1);
        s.PushString(o?.ToString() ?? "null");
        return 1;
    }

    /// <summary>
    /// Creates the class when needed, so an object of a type nobody registered still gets a
    /// metatable with its base types' members. L may be another thread of the state, as the
    /// registry is common to them.
    /// </summary>
    internal void PushMetatable(nint L, Type type)
    {
        var info = GetClass(type);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.MetatableRef);
    }

    // ---- member compilation ---------------------------------------------------------------------

    private static bool Bindable(MethodInfo m) =>
        !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object) &&
        BindableType(m.ReturnType) && m.GetParameters().All(p => BindableType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)) &&
        m.GetCustomAttribute<ObsoleteAttribute>() is null;

    /// <summary>
    /// Pointers and by-ref-like types such as Span&lt;byte&gt; cannot be boxed as ordinary objects,
    /// and open generics have no concrete type to convert to. A closed type such as List&lt;int&gt;
    /// passes.
    /// </summary>
    private static bool BindableType(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !t.IsGenericParameter && !t.ContainsGenericParameters && t != typeof(TypedReference) && t != typeof(IntPtr) && t != typeof(UIntPtr);

    /// <summary>
    /// staticOwner only tells static from instance. The delegate is kept in the closure after the
    /// first call; if compiling throws, nothing is kept and the next call tries again.
    /// </summary>
    private LuaCFunction LazyGetter(MemberInfo m, Type? staticOwner)
    {
        LuaCFunction? compiled = null;
        return s => (compiled ??= MemberCompiler.Getter(m, staticOwner is not null))(s);
    }

    private LuaCFunction LazySetter(MemberInfo m, Type? staticOwner)
    {
        LuaCFunction? compiled = null;
        return s => (compiled ??= MemberCompiler.Setter(m, staticOwner is not null))(s);
    }

    /// <summary>
    /// The whole group compiles on the first call to any overload. Dispatch gets 1 for instance and
    /// extension methods, whose receiver is the first Lua argument, and 0 for static ones.
    /// </summary>
    private static LuaCFunction MethodGroup(Type owner, MethodInfo[] overloads, bool isStatic, ResultStyle style, bool extension = false, bool raises = false)
    {
        MemberCompiler.Overload[]? compiled = null;
        return s =>
        {
            compiled ??= overloads.Select(m => MemberCompiler.Method(owner, m, isStatic, style, extension)).ToArray();
            return MemberCompiler.Dispatch(s, compiled, isStatic ? 0 : 1, style, raises);
        };
    }

    /// <summary>
    /// Passes 0 because no receiver comes first: New is called with a dot, and the __call shim
    /// removes the class table.
    /// </summary>
    private static LuaCFunction ConstructorGroup(Type type, ConstructorInfo[] ctors)
    {
        MemberCompiler.Overload[]? compiled = null;
        return s =>
        {
            compiled ??= ctors.Select(c => MemberCompiler.Constructor(c)).ToArray();
            return MemberCompiler.Dispatch(s, compiled, 0, ResultStyle.Plain);
        };
    }

    /// <summary>Reads the value at the index as the given type (used for parameter types without a fast path).</summary>
    internal object? Convert(LuaStack s, int idx, Type type)
    {
        // Functions bound for a delegate type are wrapped directly; any other value is first read
        // as a plain managed value, a Lua integer as long for example, and then converted to the
        // requested type.
        if (lua_type(s.L, idx) == LUA_TFUNCTION && typeof(Delegate).IsAssignableFrom(type))
            return FunctionAt(s, idx).ToDelegate(type);
        return LuaConvert.ToType(ReadAny(s, idx), type);
    }
}
