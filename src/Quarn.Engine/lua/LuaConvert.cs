/*
 * Turns loosely typed Lua values (long, double, bool, string, table, function) into the C# type a
 * caller asks for. ToType tries the cases in a fixed order, from pass-through and null to scalars,
 * delegates and table shapes, and calls itself for nullable types and collection elements.
 * DelegateFactory's callbacks reach it through LuaFunction.ConvertResult. A value that fits no
 * case raises LuaArgumentException.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Lua;

/// <summary>Conversions of values read from Lua (see <see cref="LuaState.ReadAny"/>) into C# types.</summary>
public static class LuaConvert
{
    public static object? ToType(object? v, Type t)
    {
        if (t == typeof(object) || t == typeof(void)) return v;
        var u = Nullable.GetUnderlyingType(t);
        if (u is not null) return v is null ? null : ToType(v, u);
        // Nil becomes the default for a value type (0 for int, false for bool) and null for a
        // reference type.
        if (v is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(v)) return v;
        // Formatting ignores the machine's culture; the double 2.0 gives "2", not Lua's "2.0".
        if (t == typeof(string)) return v switch
        {
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            _ => v.ToString(),
        };
        // Real booleans and nil have already returned, so whatever arrives here is true, 0 and ""
        // included, as in Lua.
        if (t == typeof(bool)) return v is not false;
        // Numbers are not checked against the defined members, and a double loses its fraction
        // (2.9 selects 2); names match in any letter case.
        if (t.IsEnum) return v switch
        {
            long l => Enum.ToObject(t, l),
            double d => Enum.ToObject(t, (long)d),
            string s when Enum.TryParse(t, s, true, out var e) => e,
            _ => throw new LuaArgumentException($"{v} is not a {t.Name}"),
        };
        if (t.IsPrimitive || t == typeof(decimal))
        {
            double d = v switch
            {
                long l => l,
                double x => x,
                bool b => b ? 1 : 0,
                string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
                _ => throw new LuaArgumentException($"number expected, got {v.GetType().Name}"),
            };
            if (t == typeof(double)) return d;
            if (t == typeof(float)) return (float)d;
            // Integers convert from the original long because a double is exact only up to 2^53. A
            // value outside the target's range, such as 300 for byte, throws OverflowException.
            if (v is long whole) return System.Convert.ChangeType(whole, t, CultureInfo.InvariantCulture);
            // ChangeType alone would round 2.7 to 3; truncating first gives 2, and -2.7 gives -2.
            return System.Convert.ChangeType(Math.Truncate(d), t, CultureInfo.InvariantCulture);
        }
        if (v is LuaFunction f && typeof(Delegate).IsAssignableFrom(t)) return f.ToDelegate(t);
        if (v is LuaTable table)
        {
            if (t == typeof(Vector2)) return new Vector2(F(table, "x", 1), F(table, "y", 2));
            if (t == typeof(Vector3)) return new Vector3(F(table, "x", 1), F(table, "y", 2), F(table, "z", 3));
            if (t == typeof(Vector4)) return new Vector4(F(table, "x", 1), F(table, "y", 2), F(table, "z", 3), F(table, "w", 4));
            if (t == typeof(Quaternion)) return new Quaternion(F(table, "x", 1), F(table, "y", 2), F(table, "z", 3), F(table, "w", 4));
            // Alpha defaults to 1 when neither form is present, so {1, 0, 0} is opaque red; other
            // missing components are 0.
            if (t == typeof(Color)) return new Color(F(table, "r", 1), F(table, "g", 2), F(table, "b", 3), table["a"] is null && table[4L] is null ? 1f : F(table, "a", 4));
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                var values = table.ArrayValues();
                var arr = Array.CreateInstance(et, values.Count);
                // Elements convert recursively, so nested arrays work, and one bad element fails
                // the whole conversion.
                for (int i = 0; i < values.Count; i++) arr.SetValue(ToType(values[i], et), i);
                return arr;
            }
            // Only List<T> itself matches here; a table asked for as IList<T> ends at the final
            // throw.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in table.ArrayValues()) list.Add(ToType(item, et));
                return list;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var (kt, vt) = (t.GetGenericArguments()[0], t.GetGenericArguments()[1]);
                var dict = (IDictionary)Activator.CreateInstance(t)!;
                // Keys that convert to the same value overwrite each other: 1 and "1" both become
                // "1" in a string-keyed dictionary.
                foreach (var (k, val) in table.Pairs()) dict[ToType(k, kt)!] = ToType(val, vt);
                return dict;
            }
        }
        throw new LuaArgumentException($"{t.Name} expected, got {v.GetType().Name}");
    }

    /// <summary>
    /// The named key wins over the position. A value present but not numeric gives 0 without trying
    /// the index, and strings are not parsed.
    /// </summary>
    private static float F(LuaTable t, string key, long index)
    {
        var v = t[key] ?? t[index];
        return v switch { long l => l, double d => (float)d, _ => 0f };
    }
}
