using System.Security.Cryptography;
using System.Text;
using QuarnClient;

namespace Quarn.Client.Tests;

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
