using System.Globalization;
using System.Security.Cryptography;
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

public sealed class GameToolDesTests : ClientStateTest
{
    private const string Key = "k3y!0pqr";
    private const string Iv = "iv-87654";

    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(9, 16)]
    [InlineData(16, 24)]
    public void EncryptPadsToTheNextWholeBlockAndDecryptRestores(int length, int cipherLength)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 37)).ToArray();
        var cipher = GameTool.Encrypt(data, Key, Iv);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(data, GameTool.Decrypt(cipher, Key, Iv));
    }

    [Fact]
    public void CipherIsCbcChainingFromTheAsciiIvWithAFullPaddingBlock()
    {
        var data = Encoding.ASCII.GetBytes("same blksame blk");
        var cipher = GameTool.Encrypt(data, Key, Iv);

        // Rebuild the chain block by block from the bare block cipher.
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(Key);
        byte[] padded = [.. data, 8, 8, 8, 8, 8, 8, 8, 8];
        var previous = Encoding.ASCII.GetBytes(Iv);
        for (var block = 0; block < 3; block++)
        {
            var mixed = new byte[8];
            for (var i = 0; i < 8; i++)
                mixed[i] = (byte)(padded[block * 8 + i] ^ previous[i]);
            previous = des.EncryptEcb(mixed, PaddingMode.None);
            Assert.Equal(previous, cipher[(block * 8)..(block * 8 + 8)]);
        }
    }

    [Fact]
    public void BadInputsOfTheByteOverloadsRaise()
    {
        var cipher = GameTool.Encrypt(Encoding.UTF8.GetBytes("payload"), Key, Iv);
        Assert.ThrowsAny<CryptographicException>(() => GameTool.Decrypt(cipher[..7], Key, Iv));
        Assert.ThrowsAny<CryptographicException>(() => GameTool.Decrypt(cipher, "wrongkey", Iv));
        Assert.ThrowsAny<Exception>(() => GameTool.Encrypt([1, 2, 3], "short", Iv));
        Assert.ThrowsAny<Exception>(() => GameTool.Encrypt([1, 2, 3], Key, "toolongiv"));
    }

    [Fact]
    public void TextDecryptReadsBase64AndDropsAByteOrderMark()
    {
        var plain = "配置 config \"quoted\"";
        var withoutBom = Convert.ToBase64String(GameTool.Encrypt(Encoding.UTF8.GetBytes(plain), Key, Iv));
        var withBom = Convert.ToBase64String(GameTool.Encrypt([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(plain)], Key, Iv));

        Assert.Equal(plain, GameTool.Decrypt(withoutBom, Key, Iv));
        Assert.Equal(plain, GameTool.Decrypt(withBom, Key, Iv));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    [InlineData("====")]
    public void TextDecryptAnswersNonBase64WithNull(string text)
    {
        Assert.Null(GameTool.Decrypt(text, Key, Iv));
    }

    [Fact]
    public void KeyFieldsStartWithTheBuildSettingsAndConfigDecipherWithThem()
    {
        Assert.Equal(BuildSettings.DesKey, GameTool.mEncryptKey);
        Assert.Equal(BuildSettings.DesIv, GameTool.mEncryptIv);
        var cipher = GameTool.Encrypt([1, 2, 3, 4], GameTool.mEncryptKey, GameTool.mEncryptIv);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, GameTool.Decrypt(cipher, GameTool.mEncryptKey, GameTool.mEncryptIv));
    }

    [Theory]
    [InlineData(0x5A17C3E9u, 0x5A17C3E9)]
    [InlineData(0xFFFFFFFFu, -1)]
    [InlineData(0x80000000u, int.MinValue)]
    public void DecryptKeyIsTheSeedReadAsSignedInteger(uint seed, int expected)
    {
        GameTool.mScriptEncryteSeed = seed;
        Assert.Equal(expected, GameTool.GetDecryptKey());
    }
}

public sealed class GameToolSigningTests : ClientStateTest
{
    private const string Secret = "s3cret";

    [Fact]
    public void SignedUrlOfASmallMapIsExact()
    {
        GameTool.HttpSecretkey = Secret;
        var url = GameTool.CalculateGetUrl("http://h/api", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        Assert.Equal("http://h/api?a=1&b=2&ticket=50afc3b5598892e628dc1bf1570f2b0c", url);
    }

    [Fact]
    public void SignedUrlOfAnEmptyMapSignsTheSecretAlone()
    {
        GameTool.HttpSecretkey = Secret;
        Assert.Equal("http://h/?&ticket=33e1b232a4e6fa0028a6670753749a17",
            GameTool.CalculateGetUrl("http://h/", new Dictionary<string, string>()));
    }

    [Fact]
    public void SignedUrlUsesTheFieldAsItIsWithoutRefreshingFromConfiguration()
    {
        GameTool.HttpSecretkey = Secret;
        GameConfig.SetServerConfig("secret_key", "server-value");
        var url = GameTool.CalculateGetUrl("u", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        Assert.EndsWith("&ticket=50afc3b5598892e628dc1bf1570f2b0c", url);
        Assert.Equal(Secret, GameTool.HttpSecretkey);
    }

    [Theory]
    [InlineData("da-DK")]
    [InlineData("lt-LT")]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void KeyOrderDoesNotDependOnTheMachineCulture(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        GameTool.HttpSecretkey = Secret;
        // Danish sorts "aa" after "z"; Lithuanian sorts "y" right after "i".
        var url = GameTool.CalculateGetUrl("u", new Dictionary<string, string> { ["z"] = "2", ["aa"] = "1" });
        Assert.Equal("u?aa=1&z=2&ticket=62d508fa7ef4b5a6a4c193d43d9007fd", url);
        var keys = new List<string> { "y", "j", "i", "k" };
        keys.Sort(GameTool.CampareString);
        Assert.Equal(["i", "j", "k", "y"], keys);
    }

    [Fact]
    public void SecretReloadsFromServerConfigurationUntilScriptsFixIt()
    {
        GameConfig.SetServerConfig("secret_key", "first");
        Assert.Equal("first", GameTool.GetHttpSecretKey());
        GameConfig.SetServerConfig("secret_key", "second");
        Assert.Equal("second", GameTool.GetHttpSecretKey());

        GameTool.HttpSecretkey = "mine";
        GameTool.mIsInitSecret = true;
        GameConfig.SetServerConfig("secret_key", "third");
        Assert.Equal("mine", GameTool.GetHttpSecretKey());
        Assert.Empty(Logs.Messages);
    }

    [Fact]
    public void MissingServerSecretLeavesNoSecretAndSignsTheFieldsAlone()
    {
        Assert.Equal(BuildSettings.HttpSecretKey, GameTool.HttpSecretkey);
        Assert.Null(GameTool.GetHttpSecretKey());
        var fields = new[] { Field("ver", "5"), Field("channelId", "1"), Field("subChannelId", "0") };
        Assert.Equal("c94d0b335102a3322053261183fca08f", GameTool.GetFormRequestSign(fields));
    }

    [Fact]
    public void FormSignatureSortsFieldsByNameAndAppendsTheSecret()
    {
        GameConfig.SetServerConfig("secret_key", Secret);
        var server = new[] { Field("ver", "5"), Field("subChannelId", "0"), Field("channelId", "1") };
        Assert.Equal("channelId=1subChannelId=0ver=5", GameTool.GetFormSignText(server));
        Assert.Equal("49dad40128805a05541de3562296167e", GameTool.GetFormRequestSign(server));

        var tracking = new[]
        {
            Field("channelId", "7"), Field("imei", "000000"), Field("langCode", "cn"),
            Field("pos", "3"), Field("subChannelId", "0"), Field("time", "1700000000"),
        };
        Assert.Equal("7533961440dda5fc125d94937c26801f", GameTool.GetFormRequestSign(tracking.Reverse()));
        Assert.DoesNotContain(Secret, GameTool.GetFormSignText(tracking));
    }

    private static KeyValuePair<string, string> Field(string name, string value) => new(name, value);
}
