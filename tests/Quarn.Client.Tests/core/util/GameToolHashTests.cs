using System.Text;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class GameToolHashTests : ClientStateTest
{
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5KnownValuesInLowerCaseHex(string text, string expected)
    {
        Assert.Equal(expected, GameTool.GetMD5(text));
        Assert.Equal(expected, GameTool.GetMD5FromUtf8(text));
        Assert.Equal(expected, GameTool.GetMD5(Encoding.ASCII.GetBytes(text)));
        Assert.Equal(expected, MD5Hash.Get(text));
    }

    [Fact]
    public void TextMd5HashesNonAsciiAsQuestionMarkButUtf8VariantDoesNot()
    {
        const string text = "pay\u00e9\u4e2d";
        Assert.Equal(GameTool.GetMD5("pay??"), GameTool.GetMD5(text));
        Assert.NotEqual(GameTool.GetMD5(text), GameTool.GetMD5FromUtf8(text));
        Assert.Equal(GameTool.GetMD5(Encoding.UTF8.GetBytes(text)), GameTool.GetMD5FromUtf8(text));
    }

    [Fact]
    public void HexFormsAreTwoLowerCaseDigitsPerByte()
    {
        byte[] bytes = [0x00, 0x0f, 0xab, 0xff, 0x10];
        Assert.Equal("000fabff10", GameTool.ConvertToHex(bytes));
        Assert.Equal("000fabff10", GameTool.ToHash(bytes.Where(_ => true)));
        Assert.Equal("", GameTool.ToHash([]));
    }

    [Fact]
    public void ComputeHashOfFileAndOfMissingFile()
    {
        using var folder = new TempFolder();
        var path = folder.WriteText("f.txt", "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameTool.ComputeHash(path));
        Assert.Equal("", GameTool.ComputeHash(folder.File("nope.txt")));
        // The file was closed: it can be deleted right away.
        File.Delete(path);
    }

    [Fact]
    public void Md5HashVerifyIgnoresLetterCase()
    {
        const string upper = "900150983CD24FB0D6963F7D28E17F72";
        Assert.True(MD5Hash.Verify("abc", upper));
        Assert.True(MD5Hash.Verify(Encoding.UTF8.GetBytes("abc"), upper));
        Assert.True(MD5Hash.Verify(new MemoryStream(Encoding.UTF8.GetBytes("abc")), upper.ToLowerInvariant()));
        Assert.False(MD5Hash.Verify("abd", upper));
    }
}
