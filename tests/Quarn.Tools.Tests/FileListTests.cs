/*
 * Checks how FileLists turns a folder of bundles into a compressed list. Each line of the list is
 * name|path|size|crc|priority, sorted by name. The tests write small files to a temp folder, call
 * Build, or Entries for explicit name and file pairs, and read the result back through Lists.
 * Names that are upper-case or repeated, and priorities that cannot be applied, must raise a
 * ToolException.
 */
using System.Text;
using Quarn.BundleTool;

namespace Quarn.Tools.Tests;

public sealed class FileListTests : IDisposable
{
    private readonly TempFolder _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void EveryFileIsListedWithItsSizeCrcPrefixedPathAndPriority()
    {
        _t.WriteText("dir/default.ab", "one");
        _t.Write("dir/ui/ui_initial.ab", [0, 1, 2, 3, 255]);
        _t.Write("dir/empty.ab", []);
        // The priority file may hold comments, blank lines and negative numbers.
        _t.WriteText("prio.txt", "# background files\nui/ui_initial.ab 9000\n\nempty.ab -3\n");
        // The list is written into the folder it describes, so Build has to leave its own output
        // out of the entries.
        FileLists.Build(_t["dir"], _t["dir/filelistx2.db"], "android/", _t["prio.txt"]);

        var entries = Lists.Read(_t["dir/filelistx2.db"]);
        Assert.Equal(["default.ab", "empty.ab", "ui/ui_initial.ab"], entries.Select(e => e.Name)); // the list itself is left out
        foreach (var e in entries)
        {
            var bytes = File.ReadAllBytes(_t["dir/" + e.Name]);
            Assert.Equal("android/" + e.Name, e.Path);
            Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Size);
            // Plain unsigned decimal: the client compares the CRC field as text.
            Assert.Equal(Lists.Crc(bytes).ToString(System.Globalization.CultureInfo.InvariantCulture), e.Crc);
        }
        // In name order: "default.ab" has no line in the priority file and falls back to 0, the
        // other two take theirs.
        Assert.Equal(["0", "-3", "9000"], entries.Select(e => e.Priority));
        Assert.Equal("4294967295", entries.Single(e => e.Name == "empty.ab").Crc); // no bytes: the seed itself
    }

    /// <summary>
    /// The last row shows that the check covers letters outside ASCII too.
    /// </summary>
    [Theory]
    [InlineData("UI/panel.ab")]
    [InlineData("ui/Panel.ab")]
    [InlineData("ÉCRAN.ab")]
    public void UpperCaseNamesAreRefused(string name)
    {
        _t.WriteText("dir/" + name, "x");
        // One bad name is enough to refuse the whole folder; the good file beside it does not lead
        // to a partial list.
        _t.WriteText("dir/fine.ab", "x");
        var ex = Assert.Throws<ToolException>(() => FileLists.Build(_t["dir"], _t["out.db"]));
        Assert.Contains(name, ex.Message);
        Assert.Contains("upper-case", ex.Message);
        Assert.False(File.Exists(_t["out.db"]));
    }

    public static TheoryData<string, string> Duplicates => new()
    {
        { "ui/a.ab", "ui/a.ab" },
        // The same name in composed and decomposed Unicode form.
        { "ui/caf\u00e9.ab", "ui/cafe\u0301.ab" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void ANameListedTwiceIsRefused(string first, string second)
    {
        var a = _t.WriteText("a.bin", "1");
        var b = _t.WriteText("b.bin", "2");
        // The files differ in path and content, so it is the listed name alone that clashes. The
        // second data row passes only if names are normalised before they are compared.
        var ex = Assert.Throws<ToolException>(() => FileLists.Entries([new(first, a), new(second, b)]));
        Assert.Contains("twice", ex.Message);
    }

    [Fact]
    public void PrioritiesForFilesThatAreNotListedAreRefused()
    {
        _t.WriteText("dir/a.ab", "x");
        _t.WriteText("prio.txt", "a.ab 1\nb.ab 2\n");
        Assert.Contains("'b.ab'", Assert.Throws<ToolException>(() => FileLists.Build(_t["dir"], _t["out.db"], "", _t["prio.txt"])).Message);
        _t.WriteText("bad.txt", "a.ab high\n");
        Assert.Contains("bad.txt:1", Assert.Throws<ToolException>(() => FileLists.Build(_t["dir"], _t["out.db"], "", _t["bad.txt"])).Message);
    }

    [Fact]
    public void TheListIsBzip2OfTheLinesAndTheSameFilesGiveTheSameBytes()
    {
        _t.WriteText("dir/b.ab", "b");
        _t.WriteText("dir/a.ab", "a");
        FileLists.Build(_t["dir"], _t["one.db"]);
        FileLists.Build(_t["dir"], _t["two.db"]);
        var bytes = File.ReadAllBytes(_t["one.db"]);
        Assert.Equal(bytes, File.ReadAllBytes(_t["two.db"]));
        var text = Encoding.UTF8.GetString(QuarnClient.ZipUtility.UnzipData(bytes)!);
        var crcA = Lists.Crc("a"u8.ToArray());
        // "b.ab" was written first, so this start shows the sorting. Without a prefix the path
        // equals the name.
        Assert.StartsWith($"a.ab|a.ab|1|{crcA}|0\n", text);
        // The text ends in a line break, and the empty piece after it must not be counted.
        Assert.Equal(2, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
