using System.Globalization;
using System.Text;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// Message descriptions and their encoding. Scripts describe a body as a table of text lines, one per
/// field ("name__i", "items__T__id@i##num@H", "pos__U(Vec)"), register it under a message id, and
/// later turn a table of values into the body's bytes (little-endian, through <see cref="ByteArray"/>).
/// Structs named by a description are loaded from the script global <c>proto</c> the first time
/// they are named and kept for the process. Main thread only.
/// </summary>
public sealed class DataParse : Singleton<DataParse>
{
    public const string _FORMAT_l = "l";
    public const string _FORMAT_L = "L";
    public const string _FORMAT_i = "i";
    public const string _FORMAT_I = "I";
    public const string _FORMAT_h = "h";
    public const string _FORMAT_H = "H";
    public const string _FORMAT_c = "c";
    public const string _FORMAT_C = "C";
    public const string _FORMAT_f = "f";
    public const string _FORMAT_s = "s";
    public const string _FORMAT_U = "U";
    public const string _FORMAT_List = "List";

    private const string _listSplit = "__T__";
    private const string _paramSplit = "__";
    private const string _listParamSplit = "##";
    private const char _typeSplit = '@';
    private const int MaxCount = ushort.MaxValue;

    public readonly Encoding encoding = Encoding.UTF8;
    public readonly byte[] emptyBytes = [];

    private Dictionary<string, ProtoStruct> _structMap = null!;
    private Dictionary<int, ProtoStruct> _protoMap = null!;

    public DataParse() => Init();

    public static DataParse GetInstance() => Instance;

    /// <summary>The script state <see cref="Parse2LuaTable(int, ByteArray)"/> builds its tables on.</summary>
    public LuaState? ScriptState { get; set; }

    public void Init()
    {
        _structMap = new Dictionary<string, ProtoStruct>(StringComparer.Ordinal);
        _protoMap = [];
    }

    /// <summary>Whether the id has a description.</summary>
    public bool HasProto(int msgId) => _protoMap.ContainsKey(msgId);

    /// <summary>Whether a struct of that name was loaded.</summary>
    public bool HasStruct(string name) => _structMap.ContainsKey(name);

    // ---- registration ---------------------------------------------------------------------------

    /// <summary>
    /// Parses the description and keeps it under the id. The first registration of an id wins; a
    /// description that fails is not kept, so a corrected one can be registered under the same id.
    /// </summary>
    public void AddProto(int msgId, LuaTable table)
    {
        if (_protoMap.ContainsKey(msgId)) return;
        _protoMap[msgId] = ParseProto(table, "message " + msgId.ToString(CultureInfo.InvariantCulture), new HashSet<string>(StringComparer.Ordinal));
    }

    /// <summary>The same for a description table on the stack.</summary>
    internal void AddProto(LuaStack s, int msgId, int tableIdx)
    {
        if (_protoMap.ContainsKey(msgId)) return;
        if (s.TypeAt(tableIdx) != LuaType.Table)
            throw new LuaArgumentException("AddProto: description table expected, got " + s.TypeName((int)s.TypeAt(tableIdx)));
        using var table = (LuaTable)s.ToAny(tableIdx)!;
        AddProto(msgId, table);
    }

    /// <summary>
    /// The fields are the table's lines in order: its sequence 1..n by index (a table written with
    /// explicit index keys keeps its order too, although its entries may sit in the hash part), then
    /// any other entries in the runtime's traversal order.
    /// </summary>
    private ProtoStruct ParseProto(LuaTable table, string owner, HashSet<string> loading)
    {
        var result = new ProtoStruct();
        int n = SequenceLength(table);
        for (long i = 1; i <= n; i++)
            AddLine(result, table, i, table[i], owner, loading);
        foreach (var (key, value) in table.Pairs())
        {
            if (key is long index && index >= 1 && index <= n)
            {
                (value as LuaRef)?.Dispose();
                continue;
            }
            AddLine(result, table, key, value, owner, loading);
        }
        return result;
    }

    private static int SequenceLength(LuaTable table)
    {
        int n = 0;
        while (table[(long)(n + 1)] is { } v)
        {
            (v as LuaRef)?.Dispose();
            n++;
        }
        return n;
    }

    private void AddLine(ProtoStruct result, LuaTable table, object key, object? value, string owner, HashSet<string> loading)
    {
        try
        {
            string? line = value switch
            {
                string text => text,
                long l => l.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (line is null)
                throw new LuaArgumentException($"{owner}: line {KeyText(key)} is not a text");
            result.AddParam(ParseLineContent(table.State, line, owner, loading));
        }
        finally
        {
            (key as LuaRef)?.Dispose();
            (value as LuaRef)?.Dispose();
        }
    }

    private ProtoParam ParseLineContent(LuaState lua, string line, string owner, HashSet<string> loading)
    {
        var parts = line.Split(_listSplit);
        if (parts.Length == 1) return ParseOneParam(lua, line, owner, loading);
        var list = new ProtoParam { name = parts[0], type = _FORMAT_List, kind = FieldKind.List, item = new ProtoStruct() };
        foreach (var element in parts[1].Split(_listParamSplit))
            list.item.AddParam(ParseParamAtList(lua, element, owner, loading));
        return list;
    }

    private ProtoParam ParseOneParam(LuaState lua, string text, string owner, HashSet<string> loading)
    {
        var parts = text.Split(_paramSplit);
        if (parts.Length < 2)
            throw new LuaArgumentException($"{owner}: field \"{text}\" has no \"{_paramSplit}\" between its name and type");
        return MakeParam(lua, parts[0], parts[1], text, owner, loading);
    }

    private ProtoParam ParseParamAtList(LuaState lua, string text, string owner, HashSet<string> loading)
    {
        var parts = text.Split(_typeSplit);
        if (parts.Length < 2)
            throw new LuaArgumentException($"{owner}: list element field \"{text}\" has no \"{_typeSplit}\" between its name and type");
        return MakeParam(lua, parts[0], parts[1], text, owner, loading);
    }

    private ProtoParam MakeParam(LuaState lua, string name, string typeText, string text, string owner, HashSet<string> loading)
    {
        if (typeText.Length == 0)
            throw new LuaArgumentException($"{owner}: field \"{text}\" has no type");
        char letter = typeText[0];
        var param = new ProtoParam { name = name, type = letter.ToString(), kind = KindOf(letter) };
        if (param.kind == FieldKind.Struct)
        {
            // "U(Name)": the letter, one opening bracket, the name, one closing bracket.
            if (typeText.Length < 3)
                throw new LuaArgumentException($"{owner}: field \"{text}\" names no struct");
            param.className = typeText[2..^1];
            param.structure = AddStruct(lua, param.className, loading);
        }
        return param;
    }

    private static FieldKind KindOf(char letter) => letter switch
    {
        'c' => FieldKind.Int8,
        'C' => FieldKind.UInt8,
        'h' => FieldKind.Int16,
        'H' => FieldKind.UInt16,
        'i' => FieldKind.Int32,
        'I' => FieldKind.UInt32,
        'l' => FieldKind.Int64,
        'L' => FieldKind.UInt64,
        'f' => FieldKind.Float,
        's' => FieldKind.Text,
        'U' => FieldKind.Struct,
        _ => FieldKind.Unknown,
    };

    /// <summary>
    /// The struct of that name: the loaded one, or the table <c>proto[name]</c> of the registering
    /// script state, parsed now and kept.
    /// A struct that names itself, directly or through others, is refused: loading it would never end.
    /// </summary>
    private ProtoStruct AddStruct(LuaState lua, string name, HashSet<string> loading)
    {
        if (_structMap.TryGetValue(name, out var loaded)) return loaded;
        if (loading.Contains(name))
            throw new LuaArgumentException($"struct \"{name}\" refers to itself (through {string.Join(" -> ", loading)} -> {name})");
        using var proto = lua.GetGlobal("proto") as LuaTable;
        using var table = proto?[name] as LuaTable;
        if (table is null)
            throw new LuaArgumentException($"proto.{name} is not a table");
        loading.Add(name);
        var result = ParseProto(table, "struct " + name, loading);
        loading.Remove(name);
        _structMap[name] = result;
        return result;
    }

    private static string KeyText(object key) => key switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        _ => key.ToString() ?? "?",
    };

    // ---- encoding -------------------------------------------------------------------------------

    /// <summary>
    /// Encodes the table by the id's description into a new buffer. False (and an empty buffer) when
    /// the id has no description. A value that does not fit its field throws, and no partial body is
    /// handed out.
    /// </summary>
    public bool Parse2Stream(int msgId, LuaTable table, out ByteArray buffer)
    {
        var s = table.State.Stack;
        int top = s.Top;
        try
        {
            s.Push(table);
            return Parse2Stream(s, msgId, s.Top, out buffer);
        }
        finally
        {
            s.SetTop(top);
        }
    }

    /// <summary>The same for a value table on the stack.</summary>
    internal bool Parse2Stream(LuaStack s, int msgId, int tableIdx, out ByteArray buffer)
    {
        var result = new ByteArray();
        buffer = result;
        if (!_protoMap.TryGetValue(msgId, out var proto)) return false;
        if (s.TypeAt(tableIdx) != LuaType.Table)
            throw new LuaArgumentException("Parse2Stream: value table expected, got " + s.TypeName((int)s.TypeAt(tableIdx)));
        int top = s.Top;
        try
        {
            ParseProto2Stream(s, proto, s.AbsIndex(tableIdx), result);
        }
        catch
        {
            buffer = new ByteArray();
            throw;
        }
        finally
        {
            s.SetTop(top);
        }
        return true;
    }

    private static void ParseProto2Stream(LuaStack s, ProtoStruct proto, int table, ByteArray buffer)
    {
        if (!s.EnsureStack(4)) throw new LuaArgumentException("message too deeply nested");
        foreach (var param in proto.list)
        {
            s.RawGetField(table, param.name);
            ParseParam2Stream(s, param, buffer);
            s.Pop();
        }
    }

    /// <summary>Writes the value on the top of the stack by the field's type.</summary>
    private static void ParseParam2Stream(LuaStack s, ProtoParam param, ByteArray buffer)
    {
        bool absent = s.IsNoneOrNil(-1);
        switch (param.kind)
        {
            case FieldKind.Int8:
                buffer.WriteInt8(absent ? (sbyte)0 : (sbyte)Integer(s, param, sbyte.MinValue, sbyte.MaxValue));
                break;
            case FieldKind.UInt8:
                buffer.WriteUInt8(absent ? (byte)0 : (byte)Integer(s, param, byte.MinValue, byte.MaxValue));
                break;
            case FieldKind.Int16:
                buffer.WriteInt16(absent ? (short)0 : (short)Integer(s, param, short.MinValue, short.MaxValue));
                break;
            case FieldKind.UInt16:
                buffer.WriteUInt16(absent ? (ushort)0 : (ushort)Integer(s, param, ushort.MinValue, ushort.MaxValue));
                break;
            case FieldKind.Int32:
                buffer.WriteInt32(absent ? 0 : (int)Integer(s, param, int.MinValue, int.MaxValue));
                break;
            case FieldKind.UInt32:
                buffer.WriteUInt32(absent ? 0u : (uint)Integer(s, param, uint.MinValue, uint.MaxValue));
                break;
            case FieldKind.Int64:
                buffer.WriteInt64(absent ? 0L : Integer(s, param, long.MinValue, long.MaxValue));
                break;
            case FieldKind.UInt64:
                buffer.WriteUInt64(absent ? 0UL : (ulong)Integer(s, param, 0, long.MaxValue));
                break;
            case FieldKind.Float:
                if (absent)
                {
                    buffer.WriteFloat(0f);
                    break;
                }
                if (!s.TryToNumber(-1, out var d))
                    throw new LuaArgumentException($"field {param.name}: number expected, got {TypeOf(s)}");
                buffer.WriteFloat((float)d);
                break;
            case FieldKind.Text:
                WriteText(s, param, buffer, absent);
                break;
            case FieldKind.Struct:
                if (absent) break;
                if (s.TypeAt(-1) != LuaType.Table)
                    throw new LuaArgumentException($"field {param.name}: table expected for struct {param.className}, got {TypeOf(s)}");
                ParseProto2Stream(s, param.structure!, s.AbsIndex(-1), buffer);
                break;
            case FieldKind.List:
                ParseList2Stream(s, param, buffer, absent);
                break;
        }
    }

    /// <summary>Lua's own integer conversion (integral floats and numeric strings convert), then the letter's range.</summary>
    private static long Integer(LuaStack s, ProtoParam param, long min, long max)
    {
        if (!s.TryToInteger(-1, out var v))
            throw new LuaArgumentException($"field {param.name}: integer expected, got {Describe(s)}");
        if (v < min || v > max)
            throw new LuaArgumentException($"field {param.name}: {v.ToString(CultureInfo.InvariantCulture)} is out of range for \"{param.type}\" ({min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)})");
        return v;
    }

    private static void WriteText(LuaStack s, ProtoParam param, ByteArray buffer, bool absent)
    {
        if (absent)
        {
            buffer.WriteUInt16(0);
            return;
        }
        var type = s.TypeAt(-1);
        if (type == LuaType.String)
        {
            // The string's own bytes, whatever they are: scripts may carry any encoding.
            var bytes = s.StringSpan(-1);
            CheckCount(param, bytes.Length, "bytes");
            buffer.WriteBytes(bytes);
            return;
        }
        if (type == LuaType.Number)
        {
            buffer.WriteBytes(Encoding.ASCII.GetBytes(LuaText.Number(s, -1)));
            return;
        }
        throw new LuaArgumentException($"field {param.name}: text expected, got {TypeOf(s)}");
    }

    private static void ParseList2Stream(LuaStack s, ProtoParam param, ByteArray buffer, bool absent)
    {
        if (absent)
        {
            buffer.WriteUInt16(0);
            return;
        }
        if (s.TypeAt(-1) != LuaType.Table)
            throw new LuaArgumentException($"field {param.name}: list table expected, got {TypeOf(s)}");
        int list = s.AbsIndex(-1);
        int count = SequenceLength(s, list);
        CheckCount(param, count, "elements");
        buffer.WriteUInt16((ushort)count);
        for (int i = 1; i <= count; i++)
        {
            s.RawGetI(list, i);
            if (s.TypeAt(-1) != LuaType.Table)
                throw new LuaArgumentException($"field {param.name}: element {i.ToString(CultureInfo.InvariantCulture)} is not a table (got {TypeOf(s)})");
            ParseProto2Stream(s, param.item!, s.AbsIndex(-1), buffer);
            s.Pop();
        }
    }

    /// <summary>The length of the table's sequence 1..n (the length operator's answer for a sequence).</summary>
    private static int SequenceLength(LuaStack s, int table)
    {
        int n = 0;
        while (n <= MaxCount)
        {
            bool present = s.RawGetI(table, n + 1) != LuaType.Nil;
            s.Pop();
            if (!present) break;
            n++;
        }
        return n;
    }

    private static void CheckCount(ProtoParam param, int count, string what)
    {
        if (count > MaxCount)
            throw new LuaArgumentException($"field {param.name}: more than {MaxCount.ToString(CultureInfo.InvariantCulture)} {what} do not fit a 16-bit count");
    }

    private static string TypeOf(LuaStack s) => s.TypeName((int)s.TypeAt(-1));

    private static string Describe(LuaStack s)
    {
        var type = s.TypeAt(-1);
        if (type == LuaType.Number) return "number " + LuaText.Number(s, -1);
        if (type == LuaType.String) return "string \"" + s.ToStringValue(-1) + "\"";
        return TypeOf(s);
    }

    // ---- decoding -------------------------------------------------------------------------------

    /// <summary>
    /// Reads a body back into a new table on <see cref="ScriptState"/>. Nothing in the client calls it:
    /// bodies from the server are read by the scripts. It reads with the buffer's reads, which take
    /// multi-byte values in big-endian order, the reverse of what <see cref="Parse2Stream(int, LuaTable, out ByteArray)"/>
    /// writes. Null when the id has no description.
    /// </summary>
    public LuaTable? Parse2LuaTable(int msgId, ByteArray data)
    {
        var lua = ScriptState ?? throw new InvalidOperationException("DataParse.Parse2LuaTable: no script state is attached");
        return Parse2LuaTable(lua, msgId, data);
    }

    /// <summary>The same, building the table on the given state.</summary>
    public LuaTable? Parse2LuaTable(LuaState lua, int msgId, ByteArray data)
    {
        if (!_protoMap.TryGetValue(msgId, out var proto)) return null;
        var s = lua.Stack;
        int top = s.Top;
        try
        {
            s.NewTable();
            ParseProto2LuaTable(s, proto, data);
            return (LuaTable)s.ToAny(-1)!;
        }
        finally
        {
            s.SetTop(top);
        }
    }

    /// <summary>Fills the table on the top of the stack.</summary>
    private static void ParseProto2LuaTable(LuaStack s, ProtoStruct proto, ByteArray data)
    {
        if (!s.EnsureStack(4)) throw new InvalidOperationException("message too deeply nested");
        foreach (var param in proto.list)
            ParseParam2LuaTable(s, param, data);
    }

    private static void ParseParam2LuaTable(LuaStack s, ProtoParam param, ByteArray data)
    {
        switch (param.kind)
        {
            case FieldKind.Int8: s.PushInteger(data.ReadInt8()); break;
            case FieldKind.UInt8: s.PushInteger(data.ReadUInt8()); break;
            case FieldKind.Int16: s.PushInteger(data.ReadInt16()); break;
            case FieldKind.UInt16: s.PushInteger(data.ReadUInt16()); break;
            case FieldKind.Int32: s.PushInteger(data.ReadInt32()); break;
            case FieldKind.UInt32: s.PushInteger(data.ReadUInt32()); break;
            case FieldKind.Int64: s.PushInteger(data.ReadInt64()); break;
            case FieldKind.UInt64: s.PushInteger(unchecked((long)data.ReadUInt64())); break;
            case FieldKind.Float: s.PushNumber(data.ReadFloat()); break;
            case FieldKind.Text: s.PushBytes(data.ReadBytes()); break;
            case FieldKind.Struct:
                s.NewTable();
                ParseProto2LuaTable(s, param.structure!, data);
                break;
            case FieldKind.List:
                ParseList2LuaTable(s, param, data);
                break;
            default:
                return;
        }
        s.RawSetField(-2, param.name);
    }

    private static void ParseList2LuaTable(LuaStack s, ProtoParam param, ByteArray data)
    {
        int count = data.ReadUInt16();
        s.NewTable(count, 0);
        for (int i = 1; i <= count; i++)
        {
            s.NewTable();
            ParseProto2LuaTable(s, param.item!, data);
            s.RawSetI(-2, i);
        }
    }
}
