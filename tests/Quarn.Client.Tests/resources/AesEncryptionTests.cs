/*
 * Checks the client's AES helper against repeatable data, .NET's own AES and its own other forms.
 * Most tests take a helper keyed with the build defaults from BuildDefault and plain data from
 * Bytes, then compare the byte, text and file forms with one another. The helper keeps its key
 * between calls, so Init has to come before any enciphering, and the test for a missing key needs
 * a start without one. The kind of exception matters too: CryptographicException for keys, lengths
 * and padding, FormatException for bad base64, IO exceptions for files.
 */
using System.Security.Cryptography;
using System.Text;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class AesEncryptionTests : ClientStateTest
{
    private static AesEncryptionUtility BuildDefault()
    {
        var aes = AesEncryptionUtility.GetInstance();
        aes.Init(AesEncryptionUtility.defKeyBase64, AesEncryptionUtility.defIvBase64, CipherMode.CBC, PaddingMode.PKCS7);
        return aes;
    }

    /// <summary>
    /// Seeded from the length, so equal lengths give equal bytes: a test may call Bytes(50) twice
    /// and compare the results, with no need to keep the first array.
    /// </summary>
    private static byte[] Bytes(int length)
    {
        var data = new byte[length];
        new Random(length + 11).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Pins the built-in pair to literal texts. Data enciphered under one key cannot be read under
    /// another, so a changed setting has to show up here.
    /// </summary>
    [Fact]
    public void BuildKeyAndIvComeFromTheSettingsWithTheirSizes()
    {
        Assert.Equal("Wm4zBq7sDx3aQe0dDh9iNw8fPt0gGr8gPa1rAy5bCkF=", BuildSettings.AesKey);
        Assert.Equal("Pe7nWq2sKd5mRb9tXc3vHg==", BuildSettings.AesIv);
        Assert.Equal(BuildSettings.AesKey, AesEncryptionUtility.defKeyBase64);
        Assert.Equal(BuildSettings.AesIv, AesEncryptionUtility.defIvBase64);
        Assert.Equal(32, Convert.FromBase64String(AesEncryptionUtility.defKeyBase64).Length);
        Assert.Equal(16, Convert.FromBase64String(AesEncryptionUtility.defIvBase64).Length);
    }

    /// <summary>
    /// PKCS#7 adds from 1 to 16 bytes, so a plain text that already fills its blocks grows by a
    /// whole one: 16 becomes 32, while 15 becomes 16 and 1000 becomes 63 blocks, 1008.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(1000, 1008)]
    public void CipherTextIsPaddedToWholeBlocksAndRoundTrips(int plainLength, int cipherLength)
    {
        var aes = BuildDefault();
        var plain = Bytes(plainLength);

        var cipher = aes.Encrypt(plain);

        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, aes.Decrypt(cipher));
        // Standard AES-256-CBC with PKCS#7: any other implementation reads it.
        using var reference = Aes.Create();
        reference.Key = Convert.FromBase64String(BuildSettings.AesKey);
        Assert.Equal(plain, reference.DecryptCbc(cipher, Convert.FromBase64String(BuildSettings.AesIv), PaddingMode.PKCS7));
    }

    [Fact]
    public void EveryCallStartsTheChainFromTheIv()
    {
        var aes = BuildDefault();
        var plain = Bytes(40);

        var first = aes.Encrypt(plain);
        var second = aes.Encrypt(plain);
        // A decipher between two encipherings must leave no chaining state behind either; the last
        // assertion would differ if it did.
        aes.Decrypt(first);

        Assert.Equal(first, second);
        Assert.Equal(first, aes.Encrypt(plain));
    }

    [Fact]
    public void WritingTheKeyTextDoesNotChangeTheCipherKey()
    {
        var aes = BuildDefault();
        var plain = Bytes(33);
        var before = aes.Encrypt(plain);

        // Only the text fields are replaced. The cipher works from the bytes Init decoded, so
        // equal output before and after shows the texts are not read again.
        aes._keyBase64 = Convert.ToBase64String(Bytes(32));
        aes._ivBase64 = Convert.ToBase64String(Bytes(16));

        Assert.Equal(before, aes.Encrypt(plain));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void AesKeySizesAreAccepted(int keyLength)
    {
        var aes = AesEncryptionUtility.GetInstance();
        aes.Init(Convert.ToBase64String(Bytes(keyLength)), AesEncryptionUtility.defIvBase64, CipherMode.CBC, PaddingMode.PKCS7);

        Assert.Equal(Bytes(50), aes.Decrypt(aes.Encrypt(Bytes(50))));
    }

    [Theory]
    [InlineData(20, 16)]
    [InlineData(31, 16)]
    [InlineData(32, 8)]
    [InlineData(0, 16)]
    public void KeyOrIvOfTheWrongSizeIsTakenByInitAndRefusedAtUse(int keyLength, int ivLength)
    {
        var aes = AesEncryptionUtility.GetInstance();
        var keyText = Convert.ToBase64String(Bytes(keyLength));

        // Init decodes and stores without checking sizes, so a wrong key or IV raises nothing here
        // and surfaces only at the first Encrypt or Decrypt.
        aes.Init(keyText, Convert.ToBase64String(Bytes(ivLength)), CipherMode.CBC, PaddingMode.PKCS7);

        Assert.Equal(keyText, aes._keyBase64);
        Assert.Equal(keyLength, aes._key!.Length);
        Assert.ThrowsAny<CryptographicException>(() => aes.Encrypt(Bytes(10)));
        // Sixteen bytes are one whole block, so the refusal comes from the key or IV and not from
        // the length of the input.
        Assert.ThrowsAny<CryptographicException>(() => aes.Decrypt(new byte[16]));
    }

    [Fact]
    public void NoKeyBeforeInitIsRefusedAtUse()
    {
        var aes = AesEncryptionUtility.GetInstance();

        Assert.ThrowsAny<CryptographicException>(() => aes.Encrypt(Bytes(1)));
        Assert.ThrowsAny<CryptographicException>(() => aes.DecryptString("AAAAAAAAAAAAAAAAAAAAAA=="));
    }

    [Fact]
    public void BadBase64InInitKeepsWhatWasStoredBeforeIt()
    {
        var aes = BuildDefault();
        var oldKey = aes._key;

        // Init stores step by step: key text, key bytes, then the IV, with mode and padding after
        // both decodes. A bad key text is therefore kept as text while the old key bytes and CBC
        // stay in force.
        Assert.Throws<FormatException>(() => aes.Init("not base64!", AesEncryptionUtility.defIvBase64, CipherMode.ECB, PaddingMode.Zeros));
        Assert.Equal("not base64!", aes._keyBase64);
        Assert.Same(oldKey, aes._key);
        Assert.Equal(CipherMode.CBC, aes._mode);

        var newKey = Convert.ToBase64String(Bytes(32));
        // Here the key decodes and is stored before the IV text fails, so the new key stands
        // beside the old padding. A caller that catches the exception holds a partly changed
        // helper.
        Assert.Throws<FormatException>(() => aes.Init(newKey, "%%%", CipherMode.ECB, PaddingMode.Zeros));
        Assert.Equal(Convert.FromBase64String(newKey), aes._key);
        Assert.Equal(PaddingMode.PKCS7, aes._padding);
    }

    [Fact]
    public void DecryptRefusesBadLengthPaddingAndBase64()
    {
        var aes = BuildDefault();
        var cipher = aes.Encrypt(Bytes(20));

        // Twenty plain bytes make 32 of cipher text; 31 is no whole number of blocks.
        Assert.ThrowsAny<CryptographicException>(() => aes.Decrypt(cipher.Take(31).ToArray()));
        var otherKey = AesEncryptionUtility.GetInstance();
        // The cipher text had to be made before this Init, because the new key replaces the
        // default one in the state GetInstance shares.
        otherKey.Init(Convert.ToBase64String(Bytes(32)), AesEncryptionUtility.defIvBase64, CipherMode.CBC, PaddingMode.PKCS7);
        // One block deciphered under a wrong key almost never ends in valid padding; this one does not.
        Assert.ThrowsAny<CryptographicException>(() => otherKey.Decrypt(cipher.Take(16).ToArray()));
        Assert.Throws<FormatException>(() => otherKey.DecryptString("*not base64*"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("随机key 设置成功 — ü ß 🎲")]
    public void TextRoundTripsThroughUtf8AndBase64(string text)
    {
        var aes = BuildDefault();

        var cipher = aes.EncryptString(text);

        // Ties the text form to the byte form: UTF-8 bytes, enciphered, then base64. The non-ASCII
        // case would fail under a narrower encoding.
        Assert.Equal(Convert.ToBase64String(aes.Encrypt(Encoding.UTF8.GetBytes(text))), cipher);
        Assert.Equal(text, aes.DecryptString(cipher));
    }

    [Fact]
    public void RandomKeyHasAesSizesKeepsModeAndIsNeverLogged()
    {
        var aes = BuildDefault();
        // Padding other than the default, so that the later check can tell kept settings from ones
        // reset to PKCS7.
        aes.Init(AesEncryptionUtility.defKeyBase64, AesEncryptionUtility.defIvBase64, CipherMode.CBC, PaddingMode.ANSIX923);
        var before = aes.Encrypt(Bytes(5));

        aes.SetRandomKey();

        Assert.Equal(32, aes._key!.Length);
        Assert.Equal(16, aes._iv!.Length);
        // Base64 writes 4 characters for every 3 bytes begun: 32 bytes give 44 with one "=", and
        // 16 give 24 with two.
        Assert.Equal(44, aes._keyBase64!.Length);
        Assert.EndsWith("=", aes._keyBase64);
        Assert.Equal(24, aes._ivBase64!.Length);
        Assert.EndsWith("==", aes._ivBase64);
        Assert.Equal(aes._key, Convert.FromBase64String(aes._keyBase64));
        Assert.Equal(CipherMode.CBC, aes._mode);
        Assert.Equal(PaddingMode.ANSIX923, aes._padding);
        Assert.NotEqual(before, aes.Encrypt(Bytes(5)));
        Assert.True(Logs.Has(LogLevel.Log, "随机key 设置成功"));
        // The success message is logged, but no message may carry the key as base64 or as hex in
        // either case, nor the IV as base64.
        foreach (var message in Logs.Messages)
        {
            Assert.DoesNotContain(aes._keyBase64, message);
            Assert.DoesNotContain(aes._ivBase64, message);
            Assert.DoesNotContain(Convert.ToHexString(aes._key), message, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// Empty, exactly one block, and a long input with one byte over its last full block (200,001 =
    /// 12,500 x 16 + 1).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(200_001)]
    public void FileFormsMatchTheByteFormsAndRoundTrip(int length)
    {
        var aes = BuildDefault();
        var plain = Bytes(length);
        var input = Packaged.Write("plain.bin", plain);
        // A read-only input proves that the file forms ask for no write access to their source.
        // The finally block lifts it again, since Windows refuses to delete read-only files.
        File.SetAttributes(input, FileAttributes.ReadOnly);
        try
        {
            aes.EncryptFileStream(input, Packaged.File("stream.enc"));
            aes.EncryptFile(input, Packaged.File("whole.enc"));
            var expected = aes.Encrypt(plain);
            Assert.Equal(expected, File.ReadAllBytes(Packaged.File("stream.enc")));
            Assert.Equal(expected, File.ReadAllBytes(Packaged.File("whole.enc")));

            aes.DecryptFileStream(Packaged.File("stream.enc"), Packaged.File("stream.dec"));
            aes.DecryptFile(Packaged.File("whole.enc"), Packaged.File("whole.dec"));
            Assert.Equal(plain, File.ReadAllBytes(Packaged.File("stream.dec")));
            Assert.Equal(plain, File.ReadAllBytes(Packaged.File("whole.dec")));
        }
        finally
        {
            File.SetAttributes(input, FileAttributes.Normal);
        }
    }

    [Fact]
    public void FileFormsReplaceAnExistingOutputAndRaiseForAMissingInput()
    {
        var aes = BuildDefault();
        var input = Packaged.Write("in.bin", Bytes(10));
        // The old output is far longer than the new 16 bytes, so a writer that did not truncate
        // would leave a 5000-byte file.
        var output = Packaged.Write("out.enc", Bytes(5000));

        aes.EncryptFileStream(input, output);

        Assert.Equal(16, new FileInfo(output).Length);
        Assert.Throws<FileNotFoundException>(() => aes.EncryptFileStream(Packaged.File("absent"), Packaged.File("x.enc")));
        Assert.Throws<FileNotFoundException>(() => aes.DecryptFile(Packaged.File("absent"), Packaged.File("y.dec")));
        Assert.False(File.Exists(Packaged.File("x.enc")));
    }

    [Fact]
    public void FailedStreamDecipheringLeavesNoHalfWrittenOutput()
    {
        var aes = BuildDefault();
        var cipher = aes.Encrypt(Bytes(100_000));
        // Changing the last cipher byte garbles only the final block, here all padding because
        // 100,000 is a multiple of 16. The error thus appears at the very end, when a stream may
        // already have written everything before it.
        cipher[^1] ^= 0x77;
        var input = Packaged.Write("bad.enc", cipher);
        var output = Packaged.File("bad.dec");

        Assert.ThrowsAny<CryptographicException>(() => aes.DecryptFileStream(input, output));
        Assert.False(File.Exists(output));
        Assert.ThrowsAny<CryptographicException>(() => aes.DecryptFile(input, output));
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void StreamFormRefusesToWriteOverItsOwnInput()
    {
        var aes = BuildDefault();
        var plain = Bytes(3000);
        var path = Packaged.Write("same.bin", plain);

        // The refusal has to come before the output is truncated, or the input would be lost; the
        // bytes are compared afterwards for that reason.
        Assert.ThrowsAny<IOException>(() => aes.EncryptFileStream(path, path));
        Assert.Equal(plain, File.ReadAllBytes(path));
    }
}
