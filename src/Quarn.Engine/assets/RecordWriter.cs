using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Assets;

/// <summary>
/// Writes records as the JSON that <see cref="RecordMapper"/> reads back: the members the reader would
/// set, keyed by name in their declared order (base type first), so that a written description lists
/// its fields the way its type declares them. Numbers are written culture-free in their shortest
/// round-trip form; non-finite numbers, which JSON has no literal for, as the strings the reader parses
/// ("NaN", "Infinity", "-Infinity"). Enums by name (by number when the value has none), vectors,
/// quaternions, colours and rectangles as arrays, nested records as objects, and assets as
/// {"$ref": name} (with "bundle" when the namer gives one). Destroyed assets and nulls are written as null.
/// </summary>
public static class RecordWriter
{
    /// <summary>The bundle (null: the record's own bundle) and asset name a reference is written with.</summary>
    public delegate (string? Bundle, string Name) ReferenceNamer(EngineObject asset);

    /// <summary>Deeper than this the record is taken to refer to itself.</summary>
    private const int MaxDepth = 64;

    private sealed record Member(string Name, Func<object, object?> Get);

    public static string ToJson(object record, ReferenceNamer? namer = null, bool indented = true) =>
        Encoding.UTF8.GetString(ToUtf8(record, namer, indented));

    public static byte[] ToUtf8(object record, ReferenceNamer? namer = null, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
            WriteRecord(w, record, namer ?? InBundle, "", 0);
        return ms.ToArray();
    }

    /// <summary>A reference to an asset of the record's own bundle, by the asset's name.</summary>
    private static (string?, string) InBundle(EngineObject asset) => (null, asset.name);

    private static void WriteRecord(Utf8JsonWriter w, object record, ReferenceNamer namer, string where, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"{where}: the record nests deeper than {MaxDepth} levels (does it contain itself?)");
        w.WriteStartObject();
        foreach (var m in MembersInOrder(record.GetType()))
        {
            w.WritePropertyName(m.Name);
            WriteValue(w, m.Get(record), namer, where.Length == 0 ? m.Name : where + "." + m.Name, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v, ReferenceNamer namer, string where, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e:
                if (Enum.IsDefined(e.GetType(), e)) w.WriteStringValue(e.ToString());
                else w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case float f: Number(w, f); return;
            case double d: Number(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case sbyte or byte or short or ushort or int or long: w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); return;
            case uint or ulong: w.WriteNumberValue(Convert.ToUInt64(v, System.Globalization.CultureInfo.InvariantCulture)); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case Vector2 v2: Numbers(w, v2.X, v2.Y); return;
            case Vector3 v3: Numbers(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Numbers(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: Numbers(w, q.X, q.Y, q.Z, q.W); return;
            case Color col: Numbers(w, col.r, col.g, col.b, col.a); return;
            case RectF r: Numbers(w, r.x, r.y, r.width, r.height); return;
            case EngineObject o:
                if (o.IsDestroyed) { w.WriteNullValue(); return; }
                var (bundle, name) = namer(o);
                w.WriteStartObject();
                w.WriteString("$ref", name);
                if (bundle is not null) w.WriteString("bundle", bundle);
                w.WriteEndObject();
                return;
            case IDictionary dict:
                if (!IsStringKeyed(dict.GetType())) throw new NotSupportedException($"{where}: only dictionaries keyed by text can be written");
                w.WriteStartObject();
                // Sorted, so that the same record always gives the same bytes.
                foreach (var key in dict.Keys.Cast<string>().Order(StringComparer.Ordinal))
                {
                    w.WritePropertyName(key);
                    WriteValue(w, dict[key], namer, where + "." + key, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IList list when v is Array || IsList(v.GetType()):
                w.WriteStartArray();
                for (int i = 0; i < list.Count; i++) WriteValue(w, list[i], namer, $"{where}[{i}]", depth + 1);
                w.WriteEndArray();
                return;
        }
        var t = v.GetType();
        if (t.IsPrimitive || v is IEnumerable)
            throw new NotSupportedException($"{where}: a {t.Name} cannot be written as a record value");
        WriteRecord(w, v, namer, where, depth);
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsStringKeyed(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string);

    private static void Numbers(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var f in values) Number(w, f);
        w.WriteEndArray();
    }

    private static void Number(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Number(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Member[]> Ordered = new();

    /// <summary>
    /// The reader's members of the type, in declared order with the base type's first. Metadata order is
    /// the order of declaration in the source, which reflection does not promise to keep on its own.
    /// </summary>
    private static Member[] MembersInOrder(Type type) => Ordered.GetOrAdd(type, static t =>
    {
        var readable = new HashSet<string>(RecordMapper.MemberNames(t), StringComparer.Ordinal);
        var chain = new List<Type>();
        for (var cur = t; cur is not null && cur != typeof(object) && cur != typeof(EngineObject) && cur != typeof(AssetObject); cur = cur.BaseType)
            chain.Add(cur);
        chain.Reverse();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var byName = new Dictionary<string, Member>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var cur in chain)
        {
            foreach (var f in cur.GetFields(flags).OrderBy(f => f.MetadataToken))
                Take(f.Name, f.GetValue);
            foreach (var p in cur.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is not null).OrderBy(p => p.MetadataToken))
                Take(p.Name, p.GetValue);
        }
        return order.Select(n => byName[n]).ToArray();

        // A derived member hiding a base one is the one the reader sets; it keeps the base one's place.
        void Take(string name, Func<object, object?> get)
        {
            if (!readable.Contains(name)) return;
            if (!byName.ContainsKey(name)) order.Add(name);
            byName[name] = new Member(name, get);
        }
    });
}
