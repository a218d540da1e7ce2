/*
 * Runs the bundle tool's commands in process and checks exit codes, printed messages and the files
 * left behind. Most tests go through Run, which hands Program.Run two string writers in place of a
 * console; the dependency table tests call DependencyTable directly. xUnit builds a new instance
 * for each test case, so each case has its own temp folder and may reuse names such as "src". Exit
 * code 0 means success, 1 a command that was understood but failed, and 2 a command line that
 * could not be used.
 */
using System.Security.Cryptography;
using Quarn.BundleTool;
using QuarnClient;

namespace Quarn.Tools.Tests;

public sealed class CommandTests : IDisposable
{
    private readonly TempFolder _t = new();

    public void Dispose() => _t.Dispose();

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void TheDependencyTableListsOnlyBundlesWithDependencies()
    {
        // No bundle under src is named "atlas/common.ab". The table must still list it, and the
        // log must warn about it.
        _t.WriteText("src/ui/a/bundle.json", """{ "name": "ui/a.ab", "dependencies": ["default.ab", "atlas/common.ab"], "assets": [] }""");
        _t.WriteText("src/default/bundle.json", """{ "name": "default.ab", "assets": [] }""");
        _t.WriteText("src/b/bundle.json", """{ "name": "b.ab", "dependencies": ["default.ab"], "assets": [] }""");
        var log = ToolLog.Quiet();
        var lua = DependencyTable.Write(_t["src"], _t["deps.lua"], log);
        // Rows are sorted by bundle name, so "b.ab" precedes "ui/a.ab" although it was written
        // last, while the dependencies inside a row keep their manifest order. "default.ab" has
        // none and gets no row.
        Assert.Equal(
            "-- Bundle dependencies, generated from the bundle sources by quarn-bundle; edit the bundle.json files instead.\n" +
            "return {\n" +
            "  [\"b.ab\"] = { \"default.ab\" },\n" +
            "  [\"ui/a.ab\"] = { \"default.ab\", \"atlas/common.ab\" },\n" +
            "}\n", lua);
        Assert.Equal(lua, File.ReadAllText(_t["deps.lua"]));
        Assert.Contains(log.Warnings, w => w.Contains("atlas/common.ab"));
    }

    /// <summary>
    /// The control character becomes a decimal escape of three digits; Lua reads up to three, so a
    /// shorter one could swallow a digit that follows it.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("line\nbreak\u0001", "\"line\\nbreak\\001\"")]
    public void LuaStringsAreEscaped(string text, string literal) => Assert.Equal(literal, DependencyTable.Quote(text));

    [Fact]
    public void EncryptWritesWhatTheAesUtilityDeciphersWithTheBuildKey()
    {
        var input = _t.Write("plain.ab", Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        Assert.Equal(0, Run("encrypt", input, _t["out/cipher.ab"]).Code);
        var aes = AesEncryptionUtility.GetInstance();
        aes.Init(AesEncryptionUtility.defKeyBase64, AesEncryptionUtility.defIvBase64, CipherMode.CBC, PaddingMode.PKCS7);
        var cipher = File.ReadAllBytes(_t["out/cipher.ab"]);
        // PKCS7 fills up to the next multiple of 16: 1000 bytes are 62 blocks and 8 bytes, so 8
        // more are added and 63 blocks make 1008.
        Assert.Equal(1008, cipher.Length);
        Assert.Equal(File.ReadAllBytes(input), aes.Decrypt(cipher));
    }

    [Fact]
    public void PackAndDumpReportTheBundleAndARefusalExitsNonZero()
    {
        _t.WriteText("src/bundle.json", """{ "name": "ui/x.ab", "assets": [ { "name": "note", "type": "TextData", "file": "note.txt" } ] }""");
        _t.WriteText("src/note.txt", "hello");
        Assert.Equal(0, Run("pack", _t["src"], _t["x.ab"]).Code);
        var dump = Run("dump", _t["x.ab"]);
        Assert.Equal(0, dump.Code);
        Assert.Contains("bundle ui/x.ab", dump.Out);
        Assert.Contains("note  TextData  assets/note.txt  5 bytes", dump.Out);

        _t.WriteText("bad/bundle.json", """{ "name": "Bad.ab", "assets": [ { "name": "n", "type": "TextData", "file": "missing.txt" } ] }""");
        var refused = Run("pack", _t["bad"], _t["bad.ab"]);
        Assert.Equal(1, refused.Code);
        // Manifest problems are reported on the output writer, unlike the command-line errors
        // below, which go to the error writer.
        Assert.Contains("lower case", refused.Out);
        Assert.False(File.Exists(_t["bad.ab"]));
    }

    /// <summary>
    /// The last row is a well-formed command whose file is missing, hence 1 where the others give
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(2, "frobnicate")]
    [InlineData(2, "pack", "only-one")]
    [InlineData(2, "atlas", "sprites", "src")]
    [InlineData(2, "server-layout", "a", "b", "--version", "seven")]
    [InlineData(1, "dump", "/no/such/bundle.ab")]
    public void BadCommandLinesExitNonZeroWithAMessage(int code, params string[] args)
    {
        var r = Run(args);
        Assert.Equal(code, r.Code);
        Assert.StartsWith("quarn-bundle: ", r.Err);
    }

    [Fact]
    public void TheFilelistCommandRefusesUpperCaseNames()
    {
        _t.WriteText("dir/Default.ab", "x");
        var r = Run("filelist", _t["dir"], _t["list.db"]);
        Assert.Equal(1, r.Code);
        Assert.Contains("Default.ab", r.Err);
    }
}
