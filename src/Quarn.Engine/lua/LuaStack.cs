using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Quarn.Engine.Core;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>
/// The stack of one Lua thread, as a host function sees it. Reads and pushes never raise Lua errors:
/// reading a value of the wrong kind throws <see cref="LuaArgumentException"/> in C#, which the binding
/// turns into a failure result.
/// </summary>
public readonly unsafe struct LuaStack
{
    public readonly nint L;
    public readonly LuaState State;

    public LuaStack(nint l, LuaState state)
    {
        L = l;
        State = state;
    }

    public int Top => lua_gettop(L);
    public void SetTop(int idx) => lua_settop(L, idx);
    public void Pop(int n = 1) => lua_settop(L, -n - 1);
    public LuaType TypeAt(int idx) => (LuaType)lua_type(L, idx);
    public bool IsNoneOrNil(int idx) => lua_type(L, idx) <= LUA_TNIL;
    public bool IsInteger(int idx) => lua_isinteger(L, idx) != 0;
    public bool EnsureStack(int n) => lua_checkstack(L, n) != 0;
    public int AbsIndex(int idx) => lua_absindex(L, idx);

    // ---- push ----------------------------------------------------------------------------------

    public void PushNil() => lua_pushnil(L);
    public void PushBoolean(bool b) => lua_pushboolean(L, b ? 1 : 0);
    public void PushInteger(long v) => lua_pushinteger(L, v);
    public void PushNumber(double v) => lua_pushnumber(L, v);

    public void PushString(string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        PushBytes(Encoding.UTF8.GetBytes(s));
    }

    /// <summary>Pushes the bytes as a Lua string, exactly (NUL bytes included).</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public void PushValue(int idx) => lua_pushvalue(L, idx);

    public void NewTable(int narr = 0, int nrec = 0) => lua_createtable(L, narr, nrec);

    /// <summary>Pushes any value: nil, booleans, numbers (integers stay integers), strings, byte arrays as strings, vectors and colours as tables, Lua references, other objects as userdata.</summary>
    public void Push(object? v) => State.PushAny(this, v);

    public void PushObject(object? o) => State.PushObject(this, o);

    public void PushVector2(Vector2 v) { NewTable(0, 2); SetNumberField("x", v.X); SetNumberField("y", v.Y); }
    public void PushVector3(Vector3 v) { NewTable(0, 3); SetNumberField("x", v.X); SetNumberField("y", v.Y); SetNumberField("z", v.Z); }
    public void PushVector4(Vector4 v) { NewTable(0, 4); SetNumberField("x", v.X); SetNumberField("y", v.Y); SetNumberField("z", v.Z); SetNumberField("w", v.W); }
    public void PushQuaternion(Quaternion q) { NewTable(0, 4); SetNumberField("x", q.X); SetNumberField("y", q.Y); SetNumberField("z", q.Z); SetNumberField("w", q.W); }
    public void PushColor(Color c) { NewTable(0, 4); SetNumberField("r", c.r); SetNumberField("g", c.g); SetNumberField("b", c.b); SetNumberField("a", c.a); }

    /// <summary>t[k] = v for the table on the top (raw: no metamethods run).</summary>
    public void SetNumberField(string k, double v)
    {
        PushString(k);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    /// <summary>Sets t[key] = value for the table at <paramref name="table"/>, popping the value from the top (raw).</summary>
    public void RawSetField(int table, string key)
    {
        table = lua_absindex(L, table);
        PushString(key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    /// <summary>Sets t[key] = value (raw) for the table at <paramref name="table"/>, popping key and value from the top; the key must not be nil or NaN.</summary>
    public void RawSet(int table) => lua_rawset(L, table);

    /// <summary>Sets t[i] = value (raw), popping the value.</summary>
    public void RawSetI(int table, long i) => lua_rawseti(L, table, i);

    /// <summary>Pushes t[key] for the table at <paramref name="table"/> (raw) and returns its type.</summary>
    public LuaType RawGetField(int table, string key)
    {
        table = lua_absindex(L, table);
        PushString(key);
        return (LuaType)lua_rawget(L, table);
    }

    public LuaType RawGetI(int table, long i) => (LuaType)lua_rawgeti(L, table, i);

    // ---- read ----------------------------------------------------------------------------------

    public bool ToBoolean(int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>The value as an integer: integers as they are, floats with an integral value converted, numeric strings parsed (Lua's rules); false otherwise.</summary>
    public bool TryToInteger(int idx, out long v)
    {
        int ok;
        v = lua_tointegerx(L, idx, &ok);
        return ok != 0;
    }

    public bool TryToNumber(int idx, out double v)
    {
        int ok;
        v = lua_tonumberx(L, idx, &ok);
        return ok != 0;
    }

    /// <summary>The bytes of a string or number at the index (numbers are not converted in place); null for other kinds.</summary>
    public byte[]? ToBytes(int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        if (t == LUA_TNUMBER)
        {
            // Convert a copy: lua_tolstring turns a number into a string in place.
            lua_pushvalue(L, idx);
            byte* q = lua_tolstring(L, -1, &len);
            var r = q is null ? null : new ReadOnlySpan<byte>(q, checked((int)len)).ToArray();
            lua_settop(L, -2);
            return r;
        }
        byte* p = lua_tolstring(L, idx, &len);
        return p is null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>A string at the index as UTF-8 text (numbers are turned into their text); null for other kinds.</summary>
    public string? ToStringValue(int idx)
    {
        int t = lua_type(L, idx);
        nuint len;
        if (t == LUA_TNUMBER)
        {
            lua_pushvalue(L, idx);
            byte* q = lua_tolstring(L, -1, &len);
            var r = q is null ? null : Encoding.UTF8.GetString(q, checked((int)len));
            lua_settop(L, -2);
            return r;
        }
        if (t != LUA_TSTRING) return null;
        byte* p = lua_tolstring(L, idx, &len);
        return p is null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>A view of a string's bytes, valid while the string stays on the stack.</summary>
    public ReadOnlySpan<byte> StringSpan(int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return default;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p is null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The managed object of one of our userdata at the index, or null.</summary>
    public object? ToObject(int idx) => State.ObjectAt(this, idx);

    /// <summary>Any value as a managed value: nil null, booleans, long for integers, double for floats, string, LuaTable, LuaFunction, objects.</summary>
    public object? ToAny(int idx) => State.ReadAny(this, idx);

    // ---- typed reads used by bound members (they throw LuaArgumentException on a wrong kind) ----

    public int ArgInt32(int idx) => (int)Math.Clamp(ArgInt64(idx), int.MinValue, int.MaxValue);

    /// <summary>Integers as they are; floats truncated toward zero and saturated; numeric strings as Lua converts them; nil is 0.</summary>
    public long ArgInt64(int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return 0;
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        if (TryToNumber(idx, out var d))
        {
            if (double.IsNaN(d)) return 0;
            if (d >= 9.2233720368547758e18) return long.MaxValue;
            if (d <= -9.2233720368547758e18) return long.MinValue;
            return (long)Math.Truncate(d);
        }
        throw new LuaArgumentException($"argument #{idx}: number expected, got {TypeName(t)}");
    }

    public double ArgNumber(int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return 0;
        if (TryToNumber(idx, out var d)) return d;
        throw new LuaArgumentException($"argument #{idx}: number expected, got {TypeName(t)}");
    }

    public float ArgSingle(int idx) => (float)ArgNumber(idx);

    public bool ArgBoolean(int idx) => lua_toboolean(L, idx) != 0;

    public string? ArgString(int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        return ToStringValue(idx) ?? throw new LuaArgumentException($"argument #{idx}: string expected, got {TypeName(t)}");
    }

    public byte[]? ArgBytes(int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        return ToBytes(idx) ?? throw new LuaArgumentException($"argument #{idx}: string expected, got {TypeName(t)}");
    }

    public T? ArgObject<T>(int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        var o = State.ReadAny(this, idx);
        if (o is T typed) return typed;
        throw new LuaArgumentException($"argument #{idx}: {typeof(T).Name} expected, got {(o?.GetType().Name ?? TypeName(t))}");
    }

    public object? ArgConverted(int idx, Type type) => State.Convert(this, idx, type);

    public Vector2 ArgVector2(int idx) { var f = Floats(idx, "x", "y", null, null); return new Vector2(f.Item1, f.Item2); }
    public Vector3 ArgVector3(int idx) { var f = Floats(idx, "x", "y", "z", null); return new Vector3(f.Item1, f.Item2, f.Item3); }
    public Vector4 ArgVector4(int idx) { var f = Floats(idx, "x", "y", "z", "w"); return new Vector4(f.Item1, f.Item2, f.Item3, f.Item4); }
    public Quaternion ArgQuaternion(int idx) { var f = Floats(idx, "x", "y", "z", "w"); return new Quaternion(f.Item1, f.Item2, f.Item3, f.Item4); }
    public Color ArgColor(int idx) { var f = Floats(idx, "r", "g", "b", "a", 1f); return new Color(f.Item1, f.Item2, f.Item3, f.Item4); }

    private (float, float, float, float) Floats(int idx, string a, string b, string? c, string? d, float dDefault = 0f)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return default;
        if (t == LUA_TUSERDATA && ToObject(idx) is { } boxed)
        {
            return boxed switch
            {
                Vector2 v => (v.X, v.Y, 0, 0),
                Vector3 v => (v.X, v.Y, v.Z, 0),
                Vector4 v => (v.X, v.Y, v.Z, v.W),
                Quaternion q => (q.X, q.Y, q.Z, q.W),
                Color col => (col.r, col.g, col.b, col.a),
                _ => throw new LuaArgumentException($"argument #{idx}: vector expected, got {boxed.GetType().Name}"),
            };
        }
        if (t != LUA_TTABLE) throw new LuaArgumentException($"argument #{idx}: table expected, got {TypeName(t)}");
        idx = lua_absindex(L, idx);
        var self = this;
        float F(string? key, long arrayIndex, float dflt)
        {
            if (key is null) return dflt;
            var kt = self.RawGetField(idx, key);
            if (kt == LuaType.Nil) { lua_settop(self.L, -2); kt = (LuaType)lua_rawgeti(self.L, idx, arrayIndex); }
            float r = kt == LuaType.Nil ? dflt : (float)(self.TryToNumber(-1, out var v) ? v : dflt);
            lua_settop(self.L, -2);
            return r;
        }
        return (F(a, 1, 0), F(b, 2, 0), F(c, 3, 0), F(d, 4, dDefault));
    }

    public string TypeName(int luaType) => luaType switch
    {
        LUA_TNONE => "no value", LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata", LUA_TNUMBER => "number",
        LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata", LUA_TTHREAD => "thread", _ => "?",
    };

    /// <summary>Pushes the value of a C# call's result; <see cref="Push"/> for arbitrary objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int PushResult(object? v)
    {
        Push(v);
        return 1;
    }
}
