using System.Buffers.Text;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// JSON into the host's flat string maps (configuration, server answers). Every scalar lands under the
/// innermost property name seen before it, so nested objects flatten and a repeated key is an error.
/// </summary>
public static partial class JsonConverter
{
    private const string KeyErrorFormat = "JsonConverter: Key {0} Error!";

    /// <summary>
    /// Decodes <paramref name="jsonData"/> as UTF-8 and fills the map as the text overload does; false
    /// (nothing logged) when there is no data.
    /// </summary>
    public static bool ParseJson(byte[]? jsonData, ref Dictionary<string, string> dataMap)
    {
        if (jsonData == null)
            return false;
        return ParseJson(Encoding.UTF8.GetString(jsonData), ref dataMap);
    }

    /// <summary>
    /// Adds every scalar of the JSON text to <paramref name="dataMap"/> under the current property name.
    /// A value without a name, or under a name already in the map, is logged and skipped, and the result
    /// is false, as it is for a null text. Text that is not well-formed JSON raises <see cref="JsonException"/>; what was added
    /// before the fault stays in the map.
    /// </summary>
    public static bool ParseJson(string? jsonStr, ref Dictionary<string, string> dataMap)
    {
        if (jsonStr == null)
            return false;
        dataMap ??= new Dictionary<string, string>();
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(StripBom(jsonStr)));
        var currentKey = "";
        var ok = true;
        while (reader.Read())
        {
            string value;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    currentKey = reader.GetString() ?? "";
                    continue;
                case JsonTokenType.String:
                    value = reader.GetString() ?? "";
                    break;
                case JsonTokenType.Number:
                    value = NumberText(reader.ValueSpan);
                    break;
                case JsonTokenType.True:
                    value = "True";
                    break;
                case JsonTokenType.False:
                    value = "False";
                    break;
                default:
                    // Object and array starts and ends, null: nothing to store.
                    continue;
            }
            if (currentKey.Length == 0 || dataMap.ContainsKey(currentKey))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, KeyErrorFormat, currentKey));
                ok = false;
                continue;
            }
            dataMap.Add(currentKey, value);
        }
        return ok;
    }

    /// <summary>One JSON object of the map's pairs, every value a JSON string, in the map's order.</summary>
    public static string ToJsonString(Dictionary<string, string> dataMap)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var pair in dataMap)
                writer.WriteString(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The kinds a JSON number is read as, by its text.</summary>
    internal enum NumberKind
    {
        Int32,
        Int64,
        Double,
    }

    /// <summary>
    /// A number with a fraction or an exponent is a double; an integer is a 32-bit integer when it fits,
    /// else a 64-bit one, else (too large even for that) a double.
    /// </summary>
    internal static NumberKind ClassifyNumber(ReadOnlySpan<byte> raw, out long integer, out double real)
    {
        integer = 0;
        real = 0;
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0)
        {
            if (Utf8Parser.TryParse(raw, out int i32, out var used32) && used32 == raw.Length)
            {
                integer = i32;
                return NumberKind.Int32;
            }
            if (Utf8Parser.TryParse(raw, out long i64, out var used64) && used64 == raw.Length)
            {
                integer = i64;
                return NumberKind.Int64;
            }
        }
        // double.Parse takes overflow to infinity instead of failing, which keeps huge exponents readable.
        real = double.Parse(Encoding.UTF8.GetString(raw), NumberStyles.Float, CultureInfo.InvariantCulture);
        return NumberKind.Double;
    }

    /// <summary>Integers in decimal; doubles in the shortest text that reads back to the same value.</summary>
    internal static string NumberText(ReadOnlySpan<byte> raw)
    {
        return ClassifyNumber(raw, out var integer, out var real) == NumberKind.Double
            ? real.ToString("R", CultureInfo.InvariantCulture)
            : integer.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A leading byte-order mark is an encoding artefact, not part of the JSON text.</summary>
    internal static string StripBom(string text) =>
        text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
}
