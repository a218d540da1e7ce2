/*
 * Fixes the text format of the file list: one entry per line with exactly five fields, parted by
 * "|", read leniently as to line endings and strictly as to numbers. Parse uses the rules that
 * TryParseLine and IsSafeRelativePath show singly, and Write refuses entries that Parse would not
 * give back unchanged. The writer and reader are also run against each other through the
 * compressed form.
 */
using System.Text;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class FileListParserTests : ClientStateTest
{
    /// <summary>
    /// Empty fields still count as fields, so "|||" at the end makes a valid entry, while four or
    /// six fields do not.
    /// </summary>
    [Theory]
    [InlineData("a.ab|x/a.ab|10|123|0", true)]
    [InlineData("a.ab|x/a.ab|||", true)]
    [InlineData("a.ab|x/a.ab|10|123", false)]
    [InlineData("a.ab|x/a.ab|10|123|0|extra", false)]
    [InlineData("a.ab", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void LineIsAnEntryOnlyWithExactlyFiveFields(string? line, bool isEntry)
    {
        Assert.Equal(isEntry, FileListParser.TryParseLine(line, out var entry));
        if (isEntry)
        {
            Assert.Equal("a.ab", entry!.Name);
            Assert.Equal("x/a.ab", entry.Path);
            Assert.Equal(line, entry.Line);
        }
    }

    [Fact]
    public void ParseReadsEveryLineEndingAndKeepsRepeatsInOrder()
    {
        // The text mixes all three line endings, a blank line and a line of two fields. The last
        // two are dropped without a log entry, and the repeated name stays as a second entry.
        var text = "a.ab|a.ab|1|11|0\r\nb.ab|sub/b.ab|2|22|5\n\nbad|line\rc.ab|c.ab|3|33|9000\na.ab|again.ab|4|44|1";

        // The byte order mark in front must not become part of the first name.
        var entries = FileListParser.Parse(Encoding.UTF8.GetBytes("\uFEFF" + text), "test list");

        Assert.Equal(["a.ab", "b.ab", "c.ab", "a.ab"], entries.Select(e => e.Name));
        Assert.Equal("9000", entries[2].Priority);
        Assert.Equal("again.ab", entries[3].Path);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void NumbersAreReadStrictlyAndTheCrcTextIsKeptAsGiven()
    {
        // The CRC is the largest value that fits 32 unsigned bits, and a negative priority is
        // allowed.
        Assert.True(FileListParser.TryParseLine("a|a|1024|4294967295|-3", out var good));
        Assert.Equal(1024L, good!.SizeValue);
        Assert.Equal(4294967295UL, good.CrcValue);
        Assert.Equal(-3, good.PriorityValue);

        // A leading space, a hexadecimal number and a letter each give null instead of an
        // exception or a guess; the raw CRC text stays available.
        Assert.True(FileListParser.TryParseLine("a|a| 12|0x1F|p", out var bad));
        Assert.Null(bad!.SizeValue);
        Assert.Null(bad.CrcValue);
        Assert.Null(bad.PriorityValue);
        Assert.Equal("0x1F", bad.Crc);
    }

    [Fact]
    public void WrittenListReadsBackThroughBzip2()
    {
        FileListEntry[] entries =
        [
            FileListEntry.Create("ui/main.ab", "ab/ui/main.ab", 123456789012, 4294967295, 0),
            FileListEntry.Create("muti_lang/zh/语音.ab", "muti_lang/zh/语音.ab", 0, 0, 9000),
        ];

        var text = FileListParser.Write(entries);
        Assert.Equal("ui/main.ab|ab/ui/main.ab|123456789012|4294967295|0\nmuti_lang/zh/语音.ab|muti_lang/zh/语音.ab|0|0|9000\n", text);

        var packed = FileListParser.WriteCompressed(entries);
        Assert.Equal(entries, FileListParser.Parse(ZipUtility.UnzipData(packed)!, "round trip"));
    }

    /// <summary>
    /// A "|" would add a sixth field and a line break would split the entry in two; the last two
    /// paths are ones that Parse would skip.
    /// </summary>
    [Theory]
    [InlineData("a|b", "a.ab", "1")]
    [InlineData("a.ab", "x\ny.ab", "1")]
    [InlineData("a.ab", "a.ab", "1\r")]
    [InlineData("a.ab", "../a.ab", "1")]
    [InlineData("a.ab", "/a.ab", "1")]
    public void WriterRefusesFieldsThatWouldReadBackDifferently(string name, string path, string crc)
    {
        Assert.Throws<ArgumentException>(() => FileListParser.Write([new FileListEntry(name, path, "1", crc, "0")]));
    }

    /// <summary>
    /// Only ".." as a whole path segment is refused, so "a..b" passes. Backslashes count as
    /// separators, and a drive letter is refused even without a slash after it.
    /// </summary>
    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("sub/dir/a.ab", true)]
    [InlineData("a..b/c.ab", true)]
    [InlineData("./a.ab", true)]
    [InlineData("", true)]
    [InlineData("..", false)]
    [InlineData("../a.ab", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("/a.ab", false)]
    [InlineData("\\a.ab", false)]
    [InlineData("C:a.ab", false)]
    [InlineData("c:\\a.ab", false)]
    [InlineData(null, false)]
    public void SafeRelativePathStaysBelowItsFolder(string? path, bool safe)
    {
        Assert.Equal(safe, FileListParser.IsSafeRelativePath(path));
    }

    [Fact]
    public void ParseSkipsEntriesWithUnsafePathsAndSaysSo()
    {
        var entries = FileListParser.Parse("a.ab|a.ab|1|1|0\nx.ab|../x.ab|1|1|0\n", "server list");

        Assert.Equal(["a.ab"], entries.Select(e => e.Name));
        // Unlike a malformed line, an unsafe path is logged as an error that names both the list
        // and the path.
        var error = Assert.Single(Logs.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("server list", error.Message);
        Assert.Contains("../x.ab", error.Message);
    }
}
