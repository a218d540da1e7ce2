/*
 * Checks that a folder of Lua scripts survives packing into a script bundle and reading back, and
 * that the list of script bundles does too. ScriptBundles.Pack stores the scripts as a zip
 * archive, enciphered twice, in a text asset named "data"; OpenArchive undoes those steps and also
 * serves the content build tests. Tests that call Scripts share the same small source tree, which
 * must be written before Pack is called.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Quarn.BundleTool;
using Quarn.Engine.Assets;
using QuarnClient;

namespace Quarn.Tools.Tests;

public sealed class ScriptBundleTests : IDisposable
{
    private readonly TempFolder _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The script loader's road: the bundle's text asset "data", deciphered twice with the
    /// configuration-file cipher, opened as an in-memory zip archive.
    /// </summary>
    public static ZipFile OpenArchive(string bundlePath)
    {
        using var loader = new Loader();
        var bundle = loader.Open(bundlePath);
        var data = Assert.IsType<TextData>(loader.Load(bundle, "data")).bytes;
        var once = GameTool.Decrypt(data, GameTool.mEncryptKey, GameTool.mEncryptIv);
        var twice = GameTool.Decrypt(once, GameTool.mEncryptKey, GameTool.mEncryptIv);
        // Callers use the archive after the loader has been disposed and the bundle unloaded, so
        // it has to rest on the deciphered bytes alone.
        return ZipUtility.CreateZipFile(twice, null);
    }

    /// <summary>
    /// Writes three modules, two of them in subfolders and one with text outside ASCII, plus a file
    /// that is not a script and must be skipped with a warning.
    /// </summary>
    private void Scripts()
    {
        _t.WriteText("src/main.lua", "return require(\"game.world\")\n");
        _t.WriteText("src/game/world.lua", "-- 世界\nreturn { Update = function() end }\n");
        _t.WriteText("src/config/items.lua", "return {}\n");
        _t.WriteText("src/notes.txt", "not a script");
    }

    [Fact]
    public void PackedScriptsComeBackThroughTheLoadersDecodingUnderTheirModulePaths()
    {
        Scripts();
        var log = ToolLog.Quiet();
        var entries = ScriptBundles.Pack(_t["src"], _t["out/lua.ab"], "scripts/lua.ab", log);
        // Entries are paths relative to the source folder in ordinal order, without "notes.txt".
        Assert.Equal(["config/items.lua", "game/world.lua", "main.lua"], entries);
        Assert.Contains(log.Warnings, w => w.Contains("notes.txt"));

        var zip = OpenArchive(_t["out/lua.ab"]);
        Assert.Equal(entries, ZipUtility.GetEntryNames(zip).Order(StringComparer.Ordinal));
        // Module "game.world" is the entry "game/world.lua".
        var module = "game.world".Replace('.', '/') + ".lua";
        Assert.Equal(File.ReadAllBytes(_t["src/game/world.lua"]), ZipUtility.GetUnzipData(zip, module, null));
    }

    [Fact]
    public void TheArchiveIsEncipheredExactlyTwice()
    {
        Scripts();
        ScriptBundles.Pack(_t["src"], _t["out/lua.ab"], "scripts/lua.ab", ToolLog.Quiet());
        using var loader = new Loader();
        var data = Assert.IsType<TextData>(loader.Load(loader.Open(_t["out/lua.ab"]), "data")).bytes;
        // A zip archive starts with the bytes "PK". They must be absent from the stored data and
        // after one pass, and appear after the second; a single encipherment would already show
        // them at the middle check.
        Assert.False(data.AsSpan().StartsWith("PK"u8));
        var once = GameTool.Decrypt(data, GameTool.mEncryptKey, GameTool.mEncryptIv);
        Assert.False(once.AsSpan().StartsWith("PK"u8));
        Assert.True(GameTool.Decrypt(once, GameTool.mEncryptKey, GameTool.mEncryptIv).AsSpan().StartsWith("PK"u8));
    }

    [Fact]
    public void PackingTheSameScriptsTwiceGivesTheSameBytes()
    {
        Scripts();
        ScriptBundles.Pack(_t["src"], _t["a.ab"], "scripts/lua.ab", ToolLog.Quiet());
        ScriptBundles.Pack(_t["src"], _t["b.ab"], "scripts/lua.ab", ToolLog.Quiet());
        // Holds only while nothing that varies between runs, such as the current time or a random
        // value, gets into the bundle.
        Assert.Equal(File.ReadAllBytes(_t["a.ab"]), File.ReadAllBytes(_t["b.ab"]));
    }

    /// <summary>
    /// A dot in a module name stands for a folder: "ui.panel" is looked up as "ui/panel.lua", so a
    /// file called "ui.panel.lua" would not be found.
    /// </summary>
    [Theory]
    [InlineData("ui.panel.lua", "may not hold '.'")]
    [InlineData("game/.lua", "may not hold '.'")]
    public void ScriptsNoRequireCouldReachAreRefused(string file, string message)
    {
        _t.WriteText("src/main.lua", "");
        // A valid "main.lua" lies beside the bad file, yet nothing is packed.
        _t.WriteText("src/" + file, "");
        var ex = Assert.Throws<ToolException>(() => ScriptBundles.Pack(_t["src"], _t["out.ab"], "scripts/lua.ab", ToolLog.Quiet()));
        Assert.Contains(message, ex.Message);
        Assert.False(File.Exists(_t["out.ab"]));
    }

    [Fact]
    public void AnUpperCaseScriptNameIsPackedWithAWarning()
    {
        _t.WriteText("src/Main.lua", "");
        var log = ToolLog.Quiet();
        // Upper case in a script's name is only warned about and the name is kept as it is,
        // whereas the script list refuses it in a bundle's name.
        Assert.Equal(["Main.lua"], ScriptBundles.Pack(_t["src"], _t["out.ab"], "scripts/lua.ab", log));
        Assert.Contains(log.Warnings, w => w.Contains("Main.lua") && w.Contains("upper-case"));
    }

    [Fact]
    public void TheScriptListReadsBackAsTheScriptManagerSplitsIt()
    {
        var data = ScriptBundles.List(["scripts/base.ab", "scripts/game.ab"]);
        // No line break after the last name: an empty last line would count in the loader's progress total.
        Assert.Equal("scripts/base.ab\nscripts/game.ab", Encoding.UTF8.GetString(ZipUtility.UnzipData(data)!));
        // ReadList must return the names in the order they were given.
        Assert.Equal(["scripts/base.ab", "scripts/game.ab"], ScriptBundles.ReadList(data));
    }

    [Theory]
    [InlineData("scripts/a.ab", "scripts/a.ab", "twice")]
    [InlineData("scripts/A.ab", null, "lower case")]
    [InlineData("scripts/a", null, ".ab")]
    [InlineData("", null, "not a usable bundle name")]
    public void TheScriptListRefusesNamesTheLoaderCouldNotUse(string first, string? second, string message)
    {
        // A null second name means a list of one, so those rows test the name itself; the first
        // row needs two to make a duplicate.
        var names = second is null ? new[] { first } : [first, second];
        Assert.Contains(message, Assert.Throws<ToolException>(() => ScriptBundles.List(names)).Message);
    }
}
