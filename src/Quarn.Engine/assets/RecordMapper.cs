/*
 * Fills objects from JSON by reflection. Populate looks up each JSON property in the member table
 * that MembersOf builds for the target's type, has TryRead convert the value and sets the member.
 * ReadValue picks the conversion by the member's type and comes back through TryRead for list and
 * dictionary elements and through Populate for nested records, so one Report and a growing path
 * such as "a.b[2].c" follow the whole descent. The conversions signal bad data by throwing;
 * TryRead turns that into a report entry, so a bad value costs one member or element and not the
 * record. The member tables are the shared state, cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Assets;

/// <summary>
/// Reads JSON records into objects by member name. Runtime loading and the authoring tool's validation
/// use the same code, so what the tool accepts is exactly what the client reads. Members not in the JSON
/// keep their initial values (the types' defaults). Forms:
/// numbers, booleans and strings as they are; enums by name or number; vectors and quaternions as
/// arrays (or objects with x, y, z, w); colours as [r, g, b, a] in 0..1 or "#RRGGBB(AA)"; rectangles as
/// [x, y, width, height]; lists and arrays as arrays; nested records as objects; references as
/// {"$ref": "asset"} (optionally with "bundle") and, inside templates, {"$node": "path"} (optionally
/// with "component").
/// </summary>
public static class RecordMapper
{
    /// <summary>
    /// Set and Get take the owner as object, so for a struct they work on its box: what Set writes
    /// is seen by whoever holds that same box.
    /// </summary>
    private sealed record Member(string Name, Type Type, Action<object, object?> Set, Func<object, object?> Get);

    /// <summary>
    /// Filled on first use of a type. Threads that meet on a new type may each build a table, but
    /// one is kept and they are equal; a finished table is not changed, so it can be read without a
    /// lock.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> Members = new();

    /// <summary>Problems met while reading (unknown members, bad values); reading goes on past them.</summary>
    public sealed class Report
    {
        public List<string> Problems { get; } = [];
        public void Add(string where, string what) => Problems.Add(where.Length == 0 ? what : where + ": " + what);
    }

    public static T Read<T>(JsonElement json, IRecordResolver? resolver = null, Report? report = null) where T : new()
    {
        var target = new T();
        // For a struct T this makes a copy, and the setters change that copy while target stays as
        // it was. The result must therefore be unboxed from here; for a class both names mean the
        // same object.
        object boxed = target;
        // A caller that passes no report still gets every member that could be read, but no word
        // of the problems.
        Populate(boxed, json, resolver, report ?? new Report(), "");
        return (T)boxed;
    }

    /// <summary>Sets the members of <paramref name="target"/> named in the JSON object.</summary>
    public static void Populate(object target, JsonElement json, IRecordResolver? resolver, Report report, string where = "")
    {
        // Reported rather than thrown, so a nested record given as, say, 5 still yields a new
        // object with its initial values.
        if (json.ValueKind != JsonValueKind.Object)
        {
            report.Add(where, $"expected an object for {target.GetType().Name}, found {json.ValueKind}");
            return;
        }
        // Names match by exact case. A name that occurs twice in the JSON is set twice, so the
        // last readable value stays.
        var members = MembersOf(target.GetType());
        foreach (var prop in json.EnumerateObject())
        {
            string path = where.Length == 0 ? prop.Name : where + "." + prop.Name;
            if (!members.TryGetValue(prop.Name, out var m))
            {
                report.Add(path, $"{target.GetType().Name} has no member '{prop.Name}'");
                continue;
            }
            // When the value does not fit, the setter is not called and the member keeps what it
            // had.
            if (TryRead(prop.Value, m.Type, resolver, report, path, out var value))
            {
                // A property setter can run code of its own and throw; catching here lets the
                // remaining properties be read.
                try { m.Set(target, value); }
                catch (Exception ex) { report.Add(path, ex.Message); }
            }
        }
    }

    /// <summary>Reads one value of the given type; false (and a reported problem) when it does not fit.</summary>
    public static bool TryRead(JsonElement e, Type t, IRecordResolver? resolver, Report report, string where, out object? value)
    {
        value = null;
        // These exception types are what the conversions below raise for bad data: wrong JSON
        // kind, unparsable text, number out of range. Any other type passes through and ends the
        // whole read, so a new conversion should throw one of these.
        try
        {
            value = ReadValue(e, t, resolver, report, where);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            report.Add(where, ex.Message);
            return false;
        }
    }

    private static object? ReadValue(JsonElement e, Type t, IRecordResolver? resolver, Report report, string where)
    {
        // Unwrapped before the null test below, so that null stays "no value" for an int? but
        // becomes 0 for a plain int.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, nullable, resolver, report, where);
        if (e.ValueKind == JsonValueKind.Null)
            return t.IsValueType ? Activator.CreateInstance(t) : null;

        // Other kinds are kept as their JSON text: 12 gives "12" and true gives "true".
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (t == typeof(bool)) return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => e.GetDouble() != 0,
            _ => throw new FormatException($"expected a boolean, found {e.ValueKind}"),
        };
        if (t.IsEnum) return ReadEnum(e, t);
        if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(e, t);
        // Types with a compact form are handled before the general record path at the end, which
        // would demand an object and look for the type's own member names.
        if (t == typeof(Vector2)) { var f = Floats(e, 2, "x", "y"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(e, 3, "x", "y", "z"); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(e, 4, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(e);
        if (t == typeof(Color)) return ReadColor(e);
        if (t == typeof(RectF)) { var f = Floats(e, 4, "x", "y", "width", "height"); return new RectF(f[0], f[1], f[2], f[3]); }
        // Must come before the general path: an engine object is looked up through the resolver,
        // not built from the JSON.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(e, t, resolver, where);

        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var items = ReadList(e, et, resolver, report, where);
            // Sized by the items that could be read, which may be fewer than the JSON array holds.
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in ReadList(e, et, resolver, report, where)) list.Add(item);
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object, found {e.ValueKind}");
            var vt = t.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            // An entry whose value does not fit is reported and left out; for a repeated key the
            // later readable value replaces the earlier.
            foreach (var p in e.EnumerateObject())
                if (TryRead(p.Value, vt, resolver, report, where + "." + p.Name, out var v)) dict[p.Name] = v;
            return dict;
        }
        // A struct can be created without a declared constructor, so the test is for classes and
        // interfaces.
        if (t.GetConstructor(Type.EmptyTypes) is null && !t.IsValueType)
            throw new InvalidOperationException($"{t.Name} cannot be read from a record");
        // A nested record starts from a new instance, not from the object the member already
        // holds: what the JSON leaves out gets the type's defaults, even if the parent had set it
        // otherwise.
        var nested = Activator.CreateInstance(t)!;
        Populate(nested, e, resolver, report, where);
        return nested;
    }

    private static List<object?> ReadList(JsonElement e, Type et, IRecordResolver? resolver, Report report, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array, found {e.ValueKind}");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad item is left out and the later ones move up, while i still counts JSON
            // positions for the report. For ints, [1, "x", 3] gives 1, 3 and a problem at [1].
            if (TryRead(item, et, resolver, report, $"{where}[{i}]", out var v)) items.Add(v);
            i++;
        }
        return items;
    }

    private static object ReadEnum(JsonElement e, Type t)
    {
        // A number is taken even if the enum names no such value, which the writer relies on for
        // undefined values. Text matches without regard to case.
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, e.GetInt64());
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: true, out var v)) return v!;
        throw new FormatException($"'{e.GetRawText()}' is not a value of {t.Name}");
    }

    private static object ReadNumber(JsonElement e, Type t)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // Text goes through double, which also accepts the "NaN" and "Infinity" that the
            // writer puts out for non-finite numbers.
            var s = e.GetString()!;
            return Convert.ChangeType(double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture), t, CultureInfo.InvariantCulture);
        }
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a number, found {e.ValueKind}");
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(decimal)) return e.GetDecimal();
        // ChangeType checks the range, so 300 for a byte overflows and is reported. The unsigned
        // attempt serves values above the largest long; a fraction such as 1.5 fails both and
        // reaches the throw.
        if (e.TryGetInt64(out var l)) return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        if (e.TryGetUInt64(out var ul)) return Convert.ChangeType(ul, t, CultureInfo.InvariantCulture);
        throw new FormatException($"{e.GetRawText()} is not a whole number for {t.Name}");
    }

    /// <summary>
    /// A rotation, made unit length. All zeros is how records say "no rotation given" (a fresh record's
    /// value); normalising it would give NaN, so it is kept as it is and whoever applies it reads identity.
    /// </summary>
    private static Quaternion ReadRotation(JsonElement e)
    {
        var f = Floats(e, 4, "x", "y", "z", "w");
        // All zeros (a record that never had a rotation) stays as written, so a record reads back what
        // it wrote; transforms take it as unrotated. Anything else is normalised.
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        return q == default ? q : MathUtil.NormalizeOrIdentity(q);
    }

    /// <summary>One number; also in text form, which is how written records hold NaN and the infinities.</summary>
    private static float Single(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : e.GetSingle();

    private static float[] Floats(JsonElement e, int n, params string[] names)
    {
        var f = new float[n];
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // Checked before the write, since running past the array would raise an exception
                // type that TryRead does not catch.
                if (i >= n) throw new FormatException($"expected {n} numbers, found more");
                f[i++] = Single(item);
            }
            // Three numbers will do where the fourth is w, which then stays 0; a rectangle's
            // fourth is its height, so it needs all four. Testing n first keeps names[3] in range
            // for shorter types.
            if (i != n && !(n == 4 && i == 3 && names[3] == "w")) throw new FormatException($"expected {n} numbers, found {i}");
            return f;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Missing names stay 0 and unknown ones are passed over without a report: {"y": 2} as
            // a Vector3 gives (0, 2, 0).
            for (int i = 0; i < n; i++)
                if (e.TryGetProperty(names[i], out var v)) f[i] = Single(v);
            return f;
        }
        throw new FormatException($"expected {n} numbers, found {e.ValueKind}");
    }

    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!.TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits are moved up a byte and given full alpha: "#336699" becomes
                // 0x336699FF, split below into 51, 102, 153 and 255.
                if (s.Length == 6) v = (v << 8) | 0xFF;
                return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            throw new FormatException($"'{e.GetString()}' is not a colour");
        }
        if (e.ValueKind == JsonValueKind.Array)
        {
            // Not read through Floats, because a missing fourth number here means opaque and is no
            // error.
            var list = e.EnumerateArray().Select(Single).ToArray();
            if (list.Length is 3 or 4) return new Color(list[0], list[1], list[2], list.Length == 4 ? list[3] : 1f);
            throw new FormatException("a colour needs 3 or 4 numbers");
        }
        var f = Floats(e, 4, "r", "g", "b", "a");
        // Floats leaves a missing alpha at 0, so the property is looked up again to tell absent
        // from a written 0: {"r": 1} is opaque red.
        return new Color(f[0], f[1], f[2], e.TryGetProperty("a", out _) ? f[3] : 1f);
    }

    private static EngineObject? ReadReference(JsonElement e, Type t, IRecordResolver? resolver, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected a reference object, found {e.ValueKind}");
        // Thrown for TryRead to report; a record read without a resolver keeps the initial values
        // of its reference members.
        if (resolver is null) throw new InvalidOperationException("references cannot be resolved here");
        // With both keys present, "$ref" wins. A null from the resolver is passed on as the value,
        // without a problem being added here.
        if (e.TryGetProperty("$ref", out var r))
        {
            string? bundle = e.TryGetProperty("bundle", out var b) ? b.GetString() : null;
            var obj = resolver.ResolveAsset(bundle, r.GetString() ?? "", t);
            // Checked here so that the message can name the asset, and so that a wrong type does
            // not reach the array or list being filled.
            if (obj is not null && !t.IsInstanceOfType(obj))
                throw new FormatException($"asset '{r.GetString()}' is a {obj.GetType().Name}, not a {t.Name}");
            return obj;
        }
        if (e.TryGetProperty("$node", out var n))
        {
            string? component = e.TryGetProperty("component", out var c) ? c.GetString() : null;
            var obj = resolver.ResolveNode(n.GetString() ?? "", component, t);
            if (obj is not null && !t.IsInstanceOfType(obj))
                throw new FormatException($"node '{n.GetString()}' gives a {obj.GetType().Name}, not a {t.Name}");
            return obj;
        }
        throw new FormatException("a reference needs \"$ref\" or \"$node\"");
    }

    private static Dictionary<string, Member> MembersOf(Type type) => Members.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, Member>(StringComparer.Ordinal);
        // Walks from the type up to its bases, one level at a time, because private fields of a
        // base are not listed for a derived type. TryAdd keeps the first entry, so a derived
        // member hides a base one of the same name. The walk stops before the engine's own base
        // types, whose members records cannot set.
        for (var cur = t; cur is not null && cur != typeof(object) && cur != typeof(EngineObject) && cur != typeof(AssetObject); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NonSerializedRecordAttribute>() is not null) continue;
                if (!f.IsPublic && f.GetCustomAttribute<RecordFieldAttribute>() is null) continue;
                // The backing field of an auto property has '<' in its name; it stays out even
                // when marked with the attribute.
                if (f.Name.Contains('<')) continue;
                map.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.SetValue, f.GetValue));
            }
            foreach (var p in cur.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Indexers need arguments that a record cannot give, and a property without a
                // public setter cannot be filled.
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is null || !p.SetMethod.IsPublic) continue;
                if (p.GetCustomAttribute<NonSerializedRecordAttribute>() is not null) continue;
                // Leaves out the name that Component itself declares; a derived type's own
                // property of that name is still taken.
                if (p.Name is "name" && cur == typeof(Component)) continue;
                map.TryAdd(p.Name, new Member(p.Name, p.PropertyType, p.SetValue, p.GetValue));
            }
        }
        return map;
    });

    /// <summary>Names of the members a record of this type can set (for tools and error messages).</summary>
    public static IReadOnlyCollection<string> MemberNames(Type type) => MembersOf(type).Keys;
}
