/*
 * Checks the folder that ServerLayout.Build lays out for a hot-update client: versioned file
 * lists, one more list per language, a script list and the files those lists name. Each test
 * builds into its own TempFolder and reads the lists back through Lists.Read, which decompresses
 * and parses them. One test takes its input from the shared BuiltContent, which must stay
 * unmodified because the other tests of the collection read it too; the rest write small content
 * trees of their own.
 */
using System.Globalization;
using Quarn.BundleTool;

namespace Quarn.Tools.Tests;

[Collection(BuiltContentCollection.Name)]
public sealed class ServerLayoutTests(BuiltContent built) : IDisposable
{
    private readonly TempFolder _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Walks a list and compares size and CRC with the bytes on disk under e.Path. An empty list
    /// would pass, so the caller also compares the entries with the packaged list.
    /// </summary>
    private static void AssertListMatchesFiles(string listPath, string androidRoot)
    {
        foreach (var e in Lists.Read(listPath))
        {
            var file = Path.Combine(androidRoot, e.Path);
            Assert.True(File.Exists(file), $"{e.Path} is listed in {Path.GetFileName(listPath)} but not served");
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(bytes.Length, e.SizeValue);
            Assert.Equal(Lists.Crc(bytes), e.CrcValue);
        }
    }

    [Fact]
    public void TheServerFolderHoldsEveryNameTheClientFetches()
    {
        const int version = 42;
        // The language goes in as "CN" while the list is looked up below as "cn", so the layout
        // has to lower the case for the file name.
        ServerLayout.Build(built.Output, _t["server"], version, ["CN"]);
        var android = _t["server/android"];

        // The names as the hot-update manager forms them below "android/".
        Assert.Equal("42", File.ReadAllText(Path.Combine(android, "versionx")).Trim());
        var plain = Path.Combine(android, string.Format(CultureInfo.InvariantCulture, "filelistx2_{0}.db", version));
        var lang = Path.Combine(android, string.Format(CultureInfo.InvariantCulture, "filelistx2_{0}_{1}.db", "cn", version));
        var scripts = Path.Combine(android, string.Format(CultureInfo.InvariantCulture, "script_list_{0}.db", version));
        Assert.True(File.Exists(plain) && File.Exists(lang) && File.Exists(scripts));

        AssertListMatchesFiles(plain, android);
        AssertListMatchesFiles(lang, android);
        // Every bundle of the package is served, under the name the packaged list gives it, and nothing of the package's own bookkeeping.
        var packaged = Lists.Read(Path.Combine(built.Android, "filelistx2.db"));
        // Sequence equality, so the order of the entries has to survive as well as the names.
        Assert.Equal(packaged.Select(e => e.Name), Lists.Read(plain).Select(e => e.Name));
        Assert.Equal(packaged.Select(e => e.Crc), Lists.Read(plain).Select(e => e.Crc));
        Assert.False(File.Exists(Path.Combine(android, "filelistx2.db")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(built.Android, "script_list.cfg")), File.ReadAllBytes(scripts));
    }

    [Fact]
    public void ALanguageListLeavesOutTheOtherLanguagesFiles()
    {
        _t.WriteText("content/android/default.ab", "common");
        _t.WriteText("content/android/muti_lang/cn/default.ab", "cn");
        _t.WriteText("content/android/muti_lang/us/default.ab", "us");
        ServerLayout.Build(_t["content"], _t["server"], 3, ["cn", "us"]);
        var android = _t["server/android"];
        // The plain list keeps both languages; each language list keeps the common file and its
        // own muti_lang folder.
        Assert.Equal(["default.ab", "muti_lang/cn/default.ab", "muti_lang/us/default.ab"], Lists.Read(Path.Combine(android, "filelistx2_3.db")).Select(e => e.Name));
        Assert.Equal(["default.ab", "muti_lang/cn/default.ab"], Lists.Read(Path.Combine(android, "filelistx2_cn_3.db")).Select(e => e.Name));
        Assert.Equal(["default.ab", "muti_lang/us/default.ab"], Lists.Read(Path.Combine(android, "filelistx2_us_3.db")).Select(e => e.Name));
        // Without a packaged script list the server still answers with a list, an empty one.
        Assert.Empty(ScriptBundles.ReadList(File.ReadAllBytes(Path.Combine(android, "script_list_3.db"))));
    }

    [Fact]
    public void AFolderWithoutAnAndroidFolderOrANestedOutputIsRefused()
    {
        _t.WriteText("plain/default.ab", "x");
        Assert.Contains("android", Assert.Throws<ToolException>(() => ServerLayout.Build(_t["plain"], _t["server"], 1)).Message);
        // The android folder now exists, so the refusal below can only come from the output lying
        // inside the input's android folder.
        _t.WriteText("content/android/default.ab", "x");
        Assert.Throws<ToolException>(() => ServerLayout.Build(_t["content"], _t["content/android/server"], 1));
    }
}
