using System.Text;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class FileUtilsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("a\\b", "c", "a/b/c")]
    [InlineData("a", "c", "a/c")]
    [InlineData("a/", "c", "a/c")]
    [InlineData("", "c", "c")]
    [InlineData("a", "", "a")]
    [InlineData("a", "/root/c", "/root/c")]
    [InlineData("a", "b\\c.txt", "a/b/c.txt")]
    public void CombinePathJoinsAndUsesForwardSlashes(string p1, string p2, string expected)
    {
        Assert.Equal(expected, FileUtils.CombinePath(p1, p2));
    }

    [Fact]
    public void ReadsAWholeFileByPathAndByFileAddress()
    {
        var data = new byte[10000];
        new Random(3).NextBytes(data);
        var path = _folder.Write("data bin.dat", data);

        Assert.Equal(data, FileUtils.GetFileData(path));
        Assert.Equal(data, FileUtils.GetFileData(new Uri(path).AbsoluteUri));
    }

    [Theory]
    [InlineData("missing.txt")]
    [InlineData("")]
    [InlineData("sub")]
    public void FailedReadsGiveAnEmptyArrayAndTheEmptyJsonArrayText(string name)
    {
        Directory.CreateDirectory(_folder.File("sub"));
        var path = name.Length == 0 ? "" : _folder.File(name);

        var data = FileUtils.GetFileData(path);
        Assert.NotNull(data);
        Assert.Empty(data);
        Assert.Equal("[]", FileUtils.GetFileDataString(path));
    }

    [Fact]
    public void RemoteAddressesAreNotReadHere()
    {
        Assert.Empty(FileUtils.GetFileData("http://127.0.0.1:1/file.txt"));
    }

    [Fact]
    public void TextReadDropsAByteOrderMarkAndKeepsAnEmptyFileEmpty()
    {
        var bom = _folder.Write("bom.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":\"\u4e2d\"}")]);
        var empty = _folder.Write("empty.json", []);

        Assert.Equal("{\"a\":\"\u4e2d\"}", FileUtils.GetFileDataString(bom));
        Assert.Equal("", FileUtils.GetFileDataString(empty));
        Assert.Empty(FileUtils.GetFileData(empty));
    }
}
