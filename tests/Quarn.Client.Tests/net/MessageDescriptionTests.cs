/*
 * Tests the descriptions that tell the client how to turn Lua tables into message bytes, written
 * as lines of a field name, "__" and a type. A script registers the lines under a message id, and
 * Parse2Stream then encodes a table by them. Struct types are looked up in the global Lua table
 * proto, so tests fill it before registering. Ids and structs keep their first definition, which
 * is why most cases take a fresh id. One test also decodes, in the opposite byte order.
 */
using QuarnClient;

namespace Quarn.Client.Tests.Net;

/// <summary>Message descriptions registered and encoded by real scripts.</summary>
public sealed class MessageDescriptionTests : NetTestBase
{
    /// <summary>
    /// Static because xUnit creates a new instance for each test case, and a repeated id would keep
    /// its earlier description. It starts above the fixed ids used below, the highest of which is
    /// 999.
    /// </summary>
    private static int _nextId = 1000;

    /// <summary>Registers the lines under a fresh id, encodes the values and returns the body in hex.</summary>
    private string Encode(string lines, string values)
    {
        int id = _nextId++;
        Run($"assert(net:RegisterLuaProtocal({id}, {lines}) == true)");
        return Hex(id, values);
    }

    /// <summary>Encodes through the scripts' member and returns the buffer's content in hex.</summary>
    private string Hex(int id, string values)
    {
        // Data() reaches the script as a Lua string, whose length must match the buffer's own
        // count. The parentheses around gsub drop its second result, the number of replacements.
        var r = Lua.DoString($"""
            local ok, buf = net:Parse2Stream({id}, {values})
            assert(ok == true)
            local s = buf:Data()
            assert(#s == buf:GetDataLength())
            return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end))
            """);
        return (string)r[0]!;
    }

    /// <summary>
    /// Missing numbers become 0 and missing texts or lists a zero count, but a missing struct
    /// writes nothing. So the path row counts 3 elements, yet the empty third adds no bytes. The
    /// unknown type Q also writes nothing, and int is taken as i. Numbers given for a text use
    /// Lua's own formatting, so 2^63 becomes the 19 characters 9.2233720368548e+18.
    /// </summary>
    [Theory]
    [InlineData("{'a__i', 'b__s'}", "{a = 1, b = 'ab'}", "01000000" + "0200" + "6162")]
    [InlineData("{'a__i'}", "{}", "00000000")]
    [InlineData("{'a__s', 'b__T__x@i', 'c__U(Vec)'}", "{}", "0000" + "0000")]
    [InlineData("{'v__c', 'w__c'}", "{v = -128, w = 127}", "807F")]
    [InlineData("{'v__C'}", "{v = 255}", "FF")]
    [InlineData("{'v__h', 'w__H'}", "{v = -2, w = 65535}", "FEFF" + "FFFF")]
    [InlineData("{'v__I'}", "{v = 4294967295}", "FFFFFFFF")]
    [InlineData("{'v__l'}", "{v = -1}", "FFFFFFFFFFFFFFFF")]
    [InlineData("{'v__L'}", "{v = math.maxinteger}", "FFFFFFFFFFFFFF7F")]
    [InlineData("{'v__f', 'w__f'}", "{v = 3.5, w = 1}", "00006040" + "0000803F")]
    [InlineData("{'v__s'}", "{v = 'a\\xC3\\xA9'}", "0300" + "61C3A9")]
    [InlineData("{'v__s'}", "{v = '\\0\\xFF'}", "0200" + "00FF")]
    [InlineData("{'v__s'}", "{v = 12}", "0200" + "3132")]
    [InlineData("{'v__s', 'w__s'}", "{v = 1.5, w = 2^63}", "0300" + "312E35" + "1300" + "392E32323333373230333638353438652B3138")]
    [InlineData("{'items__T__id@i##num@H'}", "{items = {{id = 1, num = 2}, {id = 3, num = 4}}}", "0200" + "01000000" + "0200" + "03000000" + "0400")]
    [InlineData("{'items__T__id@i'}", "{items = {}}", "0000")]
    [InlineData("{'v__int'}", "{v = 5}", "05000000")]
    [InlineData("{'v__Q', 'w__C'}", "{v = 1, w = 2}", "02")]
    [InlineData("{'pos__U(Vec)', 'n__C'}", "{pos = {x = 1, y = 2}, n = 9}", "0100" + "0200" + "09")]
    [InlineData("{'path__T__p@U(Vec)'}", "{path = {{p = {x = 1, y = 2}}, {p = {x = 3}}, {}}}", "0300" + "01000200" + "03000000")]
    [InlineData("{'v__i'}", "{v = 3.0}", "03000000")]
    [InlineData("{'v__i'}", "{v = '10'}", "0A000000")]
    [InlineData("{'v__i'}", "{v = '0x10'}", "10000000")]
    [InlineData("{[1] = 'a__C', [2] = 'b__C'}", "{a = 1, b = 2}", "0102")]
    public void ValuesAreEncodedByTheDescriptionLittleEndian(string lines, string values, string hex)
    {
        // Vec has two 2-byte fields, so x = 1, y = 2 becomes 01000200.
        Run("proto = { Vec = {'x__h', 'y__h'} }");
        Assert.Equal(hex, Encode(lines, values));
    }

    /// <summary>
    /// The rows without values fail while the description is registered; the others register and
    /// fail on the value. Several values sit just past a limit, such as 128 for c, 65536 for H and
    /// 65536 elements for a 16-bit count.
    /// </summary>
    [Theory]
    [InlineData("{'name'}", "{}", "has no \"__\"")]
    [InlineData("{'a__'}", "{}", "has no type")]
    [InlineData("{'l__T__a'}", "{}", "has no \"@\"")]
    [InlineData("{'p__U(Missing)'}", "{}", "proto.Missing is not a table")]
    [InlineData("{'p__U'}", "{}", "names no struct")]
    [InlineData("{true}", "{}", "is not a text")]
    [InlineData("{'n__U(Node)'}", "{}", "refers to itself")]
    [InlineData("{'a__U(A)'}", "{}", "refers to itself")]
    [InlineData("{'v__C'}", "{v = 300}", "out of range")]
    [InlineData("{'v__c'}", "{v = 128}", "out of range")]
    [InlineData("{'v__I'}", "{v = -1}", "out of range")]
    [InlineData("{'v__L'}", "{v = -1}", "out of range")]
    [InlineData("{'v__H'}", "{v = 65536}", "out of range")]
    [InlineData("{'v__i'}", "{v = 2147483648}", "out of range")]
    [InlineData("{'v__i'}", "{v = 3.5}", "integer expected, got number 3.5")]
    [InlineData("{'v__i'}", "{v = 'abc'}", "integer expected")]
    [InlineData("{'v__i'}", "{v = true}", "integer expected")]
    [InlineData("{'v__f'}", "{v = 'x'}", "number expected")]
    [InlineData("{'v__s'}", "{v = {}}", "text expected")]
    [InlineData("{'v__U(Vec)'}", "{v = 5}", "table expected")]
    [InlineData("{'l__T__a@i'}", "{l = {1, 2}}", "element 1 is not a table")]
    [InlineData("{'l__T__a@i'}", "{l = 'x'}", "list table expected")]
    [InlineData("{'v__s'}", "{v = string.rep('x', 65536)}", "do not fit a 16-bit count")]
    [InlineData("{'l__T__a@C'}", "{l = (function() local t = {} for i = 1, 65536 do t[i] = {} end return t end)()}", "do not fit a 16-bit count")]
    public void ADescriptionOrValueThatDoesNotFitIsAScriptError(string lines, string values, string error)
    {
        // Node contains itself directly, while A reaches itself through B's list. Both must be
        // refused, or resolving the structs would never end.
        Run("proto = { Vec = {'x__h', 'y__h'}, Node = {'v__i', 'next__U(Node)'}, A = {'b__U(B)'}, B = {'l__T__x@U(A)'} }");
        int id = _nextId++;
        // Registering and encoding run in one chunk, so an error from either step is caught here.
        var message = ErrorOf($"net:RegisterLuaProtocal({id}, {lines}) local ok, buf = net:Parse2Stream({id}, {values})");
        Assert.Contains(error, message);
    }

    [Fact]
    public void TheFirstRegistrationOfAnIdWinsAndAFailedOneIsNotKept()
    {
        Assert.Equal("01", Encode5("{'a__C'}", "{a = 1, b = 2}"));
        // The second registration is ignored. Had it replaced the first, the next result would be
        // 0102.
        Run("net:RegisterLuaProtocal(5, {'a__C', 'b__C'})");
        Assert.Equal("01", Parse5("{a = 1, b = 2}"));

        Assert.NotNull(ErrorOf("net:AddProto(6, {'broken'})"));
        Assert.False(DataParse.Instance.HasProto(6));
        // The failed attempt left id 6 free, so a correct description can still take it; its one H
        // field gives the 2 bytes expected.
        Run("net:AddProto(6, {'a__H'})");
        Assert.Equal([true, 2L], Lua.DoString("local ok, buf = net:Parse2Stream(6, {a = 1}) return ok, buf:GetDataLength()"));
    }

    /// <summary>
    /// Stays on id 5, unlike Encode, so that a test can register the same id again.
    /// </summary>
    private string Encode5(string lines, string values)
    {
        Run($"net:RegisterLuaProtocal(5, {lines})");
        return Parse5(values);
    }

    private string Parse5(string values) => Hex(5, values);

    [Fact]
    public void AStructIsReadFromTheScriptsOnceAndKeptAlsoWhenALaterPartFails()
    {
        Run("proto = { Vec = {'x__h', 'y__h'} }");
        Run("net:AddProto(20, {'p__U(Vec)'})");
        Run("proto.Vec = {'x__C'}"); // too late: the struct is loaded
        Run("net:AddProto(21, {'q__U(Vec)'})");
        // Four bytes prove that id 21 uses the Vec loaded for id 20, with two 2-byte fields. The
        // changed Vec would give a single byte.
        Assert.Equal([true, 4L], Lua.DoString("local ok, buf = net:Parse2Stream(21, {q = {x = 1, y = 2}}) return ok, buf:GetDataLength()"));

        Run("proto.Good = {'a__C'}");
        // Good is resolved before Missing fails. The struct stays loaded although the message that
        // asked for it is not kept.
        Assert.NotNull(ErrorOf("net:AddProto(22, {'g__U(Good)', 'm__U(Missing)'})"));
        Assert.True(DataParse.Instance.HasStruct("Good"));
        Assert.False(DataParse.Instance.HasProto(22));
    }

    [Fact]
    public void AnIdWithoutADescriptionGivesFalseAndAnEmptyBuffer()
    {
        // An unknown id is no script error: the caller gets false and a usable buffer of length 0,
        // so it must check the first result.
        Assert.Equal([false, 0L, 0L], Lua.DoString("local ok, buf = net:Parse2Stream(999, {a = 1}) return ok, buf:GetDataLength(), buf.Length"));
        // Called with a dot and nil in place of the manager, the member must raise a script error
        // that names the expected type.
        Assert.Contains("NetManager expected", ErrorOf("QuarnClient.NetManager.RegisterLuaProtocal(nil, 1, {'a__i'})"));
    }

    [Fact]
    public void TheManagerEncodesLittleEndianAndTheDecoderReadsBigEndian()
    {
        Run("proto = { Vec = {'x__h', 'y__h'} }");
        Run("net:AddProto(30, {'a__H', 'name__s', 'list__T__v@C', 'p__U(Vec)', 'q__l'})");
        using var table = (Quarn.Engine.Lua.LuaTable)Lua.DoString("return {a = 0x0102, name = 'hi', list = {{v = 7}}, p = {x = 1, y = -2}, q = 1}")[0]!;
        Assert.True(Net.Parse2Stream(30, table, out var buffer));
        // In order: a, the count and text of name, one list element, p as 1 and -2, and q in 8
        // bytes.
        Assert.Equal("0201" + "0200" + "6869" + "0100" + "07" + "0100" + "FEFF" + "0100000000000000", Convert.ToHexString(buffer.Data()));

        // The decoder takes multi-byte values in big-endian order, as the buffer's reads do.
        var bigEndian = Convert.FromHexString("0102" + "0002" + "6869" + "0001" + "07" + "0001" + "FFFE" + "0000000000000001");
        // The same description drives decoding, but encoded output cannot be fed straight back:
        // 0201 would be read as 0x0201 instead of 0x0102. The caller disposes the returned table
        // and each nested table it takes out.
        using var decoded = DataParse.Instance.Parse2LuaTable(Lua, 30, new ByteArray(bigEndian))!;
        // Integers come back as long whatever their width in the message, hence the L suffixes.
        Assert.Equal(0x0102L, decoded["a"]);
        Assert.Equal("hi", decoded["name"]);
        Assert.Equal(1L, decoded["q"]);
        using var list = (Quarn.Engine.Lua.LuaTable)decoded["list"]!;
        using var first = (Quarn.Engine.Lua.LuaTable)list[1L]!;
        Assert.Equal(7L, first["v"]);
        using var p = (Quarn.Engine.Lua.LuaTable)decoded["p"]!;
        Assert.Equal(1L, p["x"]);
        Assert.Equal(-2L, p["y"]);
        // Without a description the decoder returns null rather than an empty table.
        Assert.Null(DataParse.Instance.Parse2LuaTable(Lua, 31, new ByteArray(bigEndian)));
        // The tables are still held here, since they are disposed only at the end of the method,
        // yet they must leave nothing on the Lua stack.
        Assert.Equal(0, Lua.Stack.Top);
    }
}
