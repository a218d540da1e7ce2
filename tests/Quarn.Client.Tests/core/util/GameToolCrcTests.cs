using System.Text;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class GameToolCrcTests : ClientStateTest
{
    private const ulong Seed = 0xFFFFFFFF;

    [Theory]
    [InlineData("123456789", 0x8152A388UL)]
    [InlineData("abc", 0x262A3D24UL)]
    [InlineData("", 0xFFFFFFFFUL)]
    public void CheckValuesWithTheDownloaderSeed(string text, ulong expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, GameTool.GetCRC32(bytes, bytes.Length, Seed));
    }

    [Fact]
    public void TableIsMsbFirstOfTheFileListPolynomial()
    {
        Assert.Equal(0u, GameTool.CrcTable[0]);
        Assert.Equal(0x04C11DB7u, GameTool.CrcTable[1]);
        Assert.Equal(0x09823B6Eu, GameTool.CrcTable[2]);
        Assert.Equal(256, GameTool.CrcTable.Length);
    }

    [Fact]
    public void LengthLimitsTheBytesAndNonPositiveLengthGivesTheSeedBack()
    {
        var bytes = Encoding.ASCII.GetBytes("123456789trailing");
        Assert.Equal(0x8152A388UL, GameTool.GetCRC32(bytes, 9, Seed));
        Assert.Equal(0x1234UL, GameTool.GetCRC32(bytes, 0, 0x1234));
        Assert.Equal(0x1234UL, GameTool.GetCRC32(bytes, -5, 0x1234));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTool.GetCRC32(bytes, bytes.Length + 1, Seed));
    }

    [Fact]
    public void ContinuingACrcEqualsOneRunOverTheWholeInput()
    {
        var first = Encoding.ASCII.GetBytes("abc");
        var second = Encoding.ASCII.GetBytes("123456789");
        var whole = Encoding.ASCII.GetBytes("abc123456789");
        var chained = GameTool.GetCRC32(second, second.Length, GameTool.GetCRC32(first, first.Length, Seed));
        Assert.Equal(GameTool.GetCRC32(whole, whole.Length, Seed), chained);
        Assert.True(chained <= uint.MaxValue);
    }

    [Fact]
    public void FileOverloadMatchesArrayOverloadAcrossBlockBoundaries()
    {
        using var folder = new TempFolder();
        var data = new byte[4096 * 2 + 123];
        new Random(7).NextBytes(data);
        var path = folder.Write("blob.bin", data);

        Assert.Equal(GameTool.GetCRC32(data, data.Length, Seed), GameTool.GetCRC32(path, Seed));
        Assert.Equal(0xFFFFFFFFUL, GameTool.GetCRC32(folder.Write("empty.bin", []), Seed));
        Assert.ThrowsAny<IOException>(() => GameTool.GetCRC32(folder.File("missing.bin"), Seed));
    }
}
