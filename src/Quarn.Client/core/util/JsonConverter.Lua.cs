using System.Text.Json;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace QuarnClient;

public static partial class JsonConverter
{
    /// <summary>
    /// The raw script function <c>JsonConverter.ParseJsonToLua(text)</c>: true and the JSON value as a
    /// script value (objects and arrays as tables, arrays at keys 1..n with holes where null stood,
    /// integers as integers, other numbers as floats), or true alone when the text is not JSON. An
    /// argument that is missing or not a text also answers true alone, with a warning: nothing could
    /// be parsed, and scripts already read a missing second result as "no value".
    /// </summary>
    public static int ParseJsonToLua(LuaStack l)
    {
        if (l.TypeAt(1) != LuaType.String)
        {
            Log.Warning("JsonConverter.ParseJsonToLua: argument #1 is " + l.TypeName((int)l.TypeAt(1)) + ", not a text");
            l.PushBoolean(true);
            return 1;
        }
        var text = l.StringSpan(1);
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        var reader = new Utf8JsonReader(text);
        l.PushBoolean(true);
        int height = l.Top;
        try
        {
            ConvertJsonDataToLuaTable(l, false, ref reader, true);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            l.SetTop(height);
            return 1;
        }
        // A text of white space alone has no value either.
        return l.Top > height ? 2 : 1;
    }

    /// <summary>
    /// One level of <see cref="ParseJsonToLua"/>: below the top level a new table is made and every value
    /// read is stored into it (under the property name, or under the next index when
    /// <paramref name="isArr"/>); at the top level (<paramref name="isFirst"/>) the one value stays on
    /// the stack. Returns at the end of the object or array, leaving its table on the top.
    /// </summary>
    public static int ConvertJsonDataToLuaTable(LuaStack l, bool isArr, ref Utf8JsonReader reader, bool isFirst)
    {
        if (!isFirst)
        {
            Room(l);
            l.NewTable();
        }
        long counter = 0;
        while (reader.Read())
        {
            Room(l);
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    l.PushString(reader.GetString());
                    continue;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    if (isArr) l.PushInteger(++counter);
                    ConvertJsonDataToLuaTable(l, reader.TokenType == JsonTokenType.StartArray, ref reader, false);
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    return 1;
                case JsonTokenType.Number:
                    if (isArr) l.PushInteger(++counter);
                    if (ClassifyNumber(reader.ValueSpan, out var integer, out var real) == NumberKind.Double) l.PushNumber(real);
                    else l.PushInteger(integer);
                    break;
                case JsonTokenType.String:
                    if (isArr) l.PushInteger(++counter);
                    l.PushString(reader.GetString());
                    break;
                case JsonTokenType.True:
                case JsonTokenType.False:
                    if (isArr) l.PushInteger(++counter);
                    l.PushBoolean(reader.TokenType == JsonTokenType.True);
                    break;
                case JsonTokenType.Null:
                    if (isArr) l.PushInteger(++counter);
                    l.PushNil();
                    break;
                default:
                    continue;
            }
            if (!isFirst) l.RawSet(-3);
        }
        return 1;
    }

    private static void Room(LuaStack l)
    {
        if (!l.EnsureStack(4)) throw new InvalidOperationException("script stack overflow");
    }
}
