using System.Security.Cryptography;
using System.Text;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// AES (CBC, PKCS#7 in this system) with the key and IV held as Base64 text; byte, text, file and stream
/// forms. Every call builds its own cipher from the stored key and IV, so no chaining state carries from
/// one call to the next and the same input always gives the same output. Key and IV are secrets: they
/// are never written to the log.
/// </summary>
public sealed class AesEncryptionUtility : Singleton<AesEncryptionUtility>
{
    /// <summary>The build's AES-256 key as Base64 text (from the build settings).</summary>
    public static readonly string defKeyBase64 = BuildSettings.AesKey;

    /// <summary>The build's 16-byte IV as Base64 text (from the build settings).</summary>
    public static readonly string defIvBase64 = BuildSettings.AesIv;

    private const int RandomKeyBytes = 32;
    private const int RandomIvBytes = 16;

    /// <summary>The key text last given to <see cref="Init"/> or made by <see cref="SetRandomKey"/>; writing it does not change the cipher key.</summary>
    public string? _keyBase64 { get; set; }

    /// <summary>The IV text, likewise.</summary>
    public string? _ivBase64 { get; set; }

    internal byte[]? _key;
    internal byte[]? _iv;
    internal CipherMode _mode = CipherMode.CBC;
    internal PaddingMode _padding = PaddingMode.PKCS7;

    public static AesEncryptionUtility GetInstance() => Instance;

    /// <summary>
    /// Stores the texts, then their decoded bytes, then mode and padding, in that order. Lengths are not
    /// checked here: a key the cipher does not take is refused at the next cipher call. Text that is not
    /// Base64 raises, leaving what was stored before it.
    /// </summary>
    public void Init(string keyBase64, string ivBase64, CipherMode mode, PaddingMode padding)
    {
        _keyBase64 = keyBase64;
        _ivBase64 = ivBase64;
        _key = Convert.FromBase64String(keyBase64);
        _iv = Convert.FromBase64String(ivBase64);
        _mode = mode;
        _padding = padding;
    }

    /// <summary>A fresh random 32-byte key and 16-byte IV; mode and padding stay.</summary>
    public void SetRandomKey()
    {
        var key = RandomNumberGenerator.GetBytes(RandomKeyBytes);
        var iv = RandomNumberGenerator.GetBytes(RandomIvBytes);
        _keyBase64 = Convert.ToBase64String(key);
        _ivBase64 = Convert.ToBase64String(iv);
        _key = key;
        _iv = iv;
        Log.Info("随机key 设置成功 mode=" + _mode + " padding=" + _padding);
    }

    /// <summary>The cipher text of the whole array (PKCS#7: 16 × (n div 16 + 1) bytes for n bytes).</summary>
    public byte[] Encrypt(byte[] plainBytes)
    {
        ArgumentNullException.ThrowIfNull(plainBytes);
        using var aes = CreateCipher();
        using var encryptor = aes.CreateEncryptor();
        return encryptor.TransformFinalBlock(plainBytes, 0, plainBytes.Length);
    }

    /// <summary>The plain bytes; raises for a length that is not whole blocks or for bad padding.</summary>
    public byte[] Decrypt(byte[] cipherBytes)
    {
        ArgumentNullException.ThrowIfNull(cipherBytes);
        using var aes = CreateCipher();
        using var decryptor = aes.CreateDecryptor();
        return decryptor.TransformFinalBlock(cipherBytes, 0, cipherBytes.Length);
    }

    /// <summary>Base64 of the cipher text of the text's UTF-8 bytes (no byte-order mark).</summary>
    public string EncryptString(string plainText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        return Convert.ToBase64String(Encrypt(new UTF8Encoding(false).GetBytes(plainText)));
    }

    /// <summary>The UTF-8 text of the deciphered Base64 text; raises for text that is not Base64.</summary>
    public string DecryptString(string cipherText)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        return Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(cipherText)));
    }

    /// <summary>Enciphers a whole file into <paramref name="outputPath"/> (created or replaced).</summary>
    public void EncryptFile(string inputPath, string outputPath) =>
        File.WriteAllBytes(outputPath, Encrypt(File.ReadAllBytes(inputPath)));

    /// <summary>Deciphers a whole file into <paramref name="outputPath"/>; nothing is written when it does not decipher.</summary>
    public void DecryptFile(string inputPath, string outputPath) =>
        File.WriteAllBytes(outputPath, Decrypt(File.ReadAllBytes(inputPath)));

    /// <summary>
    /// Enciphers the input file into the output file as a stream, so memory use does not grow with the
    /// file. The input is only read. A failure removes the unfinished output.
    /// </summary>
    public void EncryptFileStream(string inputPath, string outputPath) =>
        TransformFileStream(inputPath, outputPath, encrypt: true);

    /// <summary>
    /// Deciphers the input file into the output file as a stream. A failure (bad padding, wrong length)
    /// removes the unfinished output, so no half-deciphered file is left looking like a result.
    /// </summary>
    public void DecryptFileStream(string inputPath, string outputPath) =>
        TransformFileStream(inputPath, outputPath, encrypt: false);

    private void TransformFileStream(string inputPath, string outputPath, bool encrypt)
    {
        // Read sharing on the input keeps the output from being opened on the same file.
        using var input = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var outputCreated = false;
        try
        {
            using var output = new FileStream(outputPath, FileMode.Create, FileAccess.Write, FileShare.None);
            outputCreated = true;
            using var aes = CreateCipher();
            using var transform = encrypt ? aes.CreateEncryptor() : aes.CreateDecryptor();
            if (encrypt)
            {
                using var cipherStream = new CryptoStream(output, transform, CryptoStreamMode.Write, leaveOpen: true);
                input.CopyTo(cipherStream);
            }
            else
            {
                using var cipherStream = new CryptoStream(input, transform, CryptoStreamMode.Read, leaveOpen: true);
                cipherStream.CopyTo(output);
            }
        }
        catch
        {
            if (outputCreated)
            {
                try
                {
                    File.Delete(outputPath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("AesEncryptionUtility: cannot remove the unfinished " + outputPath + ": " + ex.Message);
                }
            }
            throw;
        }
    }

    /// <summary>
    /// A new cipher set from the stored key, IV, mode and padding, in that order. A missing key or IV,
    /// or one of a size AES does not take, raises here.
    /// </summary>
    private Aes CreateCipher()
    {
        var key = _key ?? throw new CryptographicException("AES key is not set; call Init or SetRandomKey first");
        var iv = _iv ?? throw new CryptographicException("AES IV is not set; call Init or SetRandomKey first");
        var aes = Aes.Create();
        try
        {
            aes.Key = key;
            aes.IV = iv;
            aes.Mode = _mode;
            aes.Padding = _padding;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        return aes;
    }
}
