using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace QuarnClient;

/// <summary>
/// Hashes, ciphers, the file-list CRC and request signing. Other parts of this class (native calls,
/// device helpers) live in the other GameTool files.
/// </summary>
public static partial class GameTool
{
    /// <summary>
    /// While false, every <see cref="GetHttpSecretKey"/> reloads the secret from the server configuration.
    /// Scripts set it to true to keep a secret they stored themselves.
    /// </summary>
    public static bool mIsInitSecret = false;

    /// <summary>Seed the scripts use for their own deciphering; the host only hands it over.</summary>
    public static uint mScriptEncryteSeed = BuildSettings.ScriptSeed;

    /// <summary>
    /// The request-signing secret. Null after a reload from a server configuration without "secret_key";
    /// a signature then covers the field text alone.
    /// </summary>
    public static string? HttpSecretkey = BuildSettings.HttpSecretKey;

    /// <summary>DES key of the packaged configuration and the script bundles (8 ASCII characters).</summary>
    public static string mEncryptKey = BuildSettings.DesKey;

    /// <summary>DES initialisation vector of the same files (8 ASCII characters).</summary>
    public static string mEncryptIv = BuildSettings.DesIv;

    /// <summary>
    /// MSB-first table of the polynomial 0x04C11DB7. The update in <see cref="GetCRC32(byte[], int, ulong)"/>
    /// nevertheless runs the reflected way; the file lists were made with exactly this pairing, so neither
    /// half may be "corrected" to a textbook CRC-32. Read-only after the class is set up, so any thread may use it.
    /// </summary>
    internal static readonly uint[] CrcTable = BuildCrcTable();

    private const int CrcFileBlockSize = 4096;

    /// <summary>
    /// Returns the signing secret, first refreshing it from the server configuration "secret_key"
    /// unless <see cref="mIsInitSecret"/> is set.
    /// </summary>
    public static string? GetHttpSecretKey()
    {
        if (!mIsInitSecret)
            HttpSecretkey = GameConfig.TryGetServerConfig("secret_key", out var secret) ? secret : null;
        return HttpSecretkey;
    }

    /// <summary>MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(byte[] data) => ConvertToHex(MD5.HashData(data));

    /// <summary>
    /// MD5 of the text's 7-bit ASCII bytes; every character outside ASCII counts as "?".
    /// Request signatures are checked against exactly this byte form, so it must not become UTF-8.
    /// </summary>
    public static string GetMD5(string content) => GetMD5(Encoding.ASCII.GetBytes(content));

    /// <summary>MD5 of the text's UTF-8 bytes.</summary>
    public static string GetMD5FromUtf8(string content) => GetMD5(Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// MD5 of a whole file as lower-case hex; empty when there is no such file. A file that exists but
    /// cannot be read raises to the caller.
    /// </summary>
    public static string ComputeHash(string filename)
    {
        if (!File.Exists(filename))
            return "";
        using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ConvertToHex(MD5.HashData(stream));
    }

    /// <summary>Each byte as two lower-case hexadecimal digits, in order, without separators.</summary>
    public static string ToHash(IEnumerable<byte> data)
    {
        var sb = new StringBuilder();
        foreach (var b in data)
            sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The lower-case hex form of a byte array.</summary>
    public static string ConvertToHex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// DES-CBC with PKCS#7 padding; the result is always a whole number of 8-byte blocks and at least one
    /// block longer than a block-aligned input. Bad key or IV sizes raise to the caller.
    /// </summary>
    public static byte[] Encrypt(byte[] data, string key, string iv)
    {
        using var des = CreateDes(key);
        return des.EncryptCbc(data, AsciiBytes(iv), PaddingMode.PKCS7);
    }

    /// <summary>
    /// Inverse of <see cref="Encrypt"/>. A wrong key, a length that is not a multiple of 8 or bad padding
    /// raises to the caller.
    /// </summary>
    public static byte[] Decrypt(byte[] data, string key, string iv)
    {
        using var des = CreateDes(key);
        return des.DecryptCbc(data, AsciiBytes(iv), PaddingMode.PKCS7);
    }

    /// <summary>
    /// Base64 text in, deciphered text out (UTF-8 unless a byte-order mark names another encoding; the
    /// mark is dropped). Null when <paramref name="data"/> is not Base64; cipher errors still raise.
    /// </summary>
    public static string? Decrypt(string data, string key, string iv)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            return null;
        }
        var plain = Decrypt(cipher, key, iv);
        using var reader = new StreamReader(new MemoryStream(plain), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The script seed, as the scripts expect it: the same 32 bits read as a signed integer.</summary>
    public static int GetDecryptKey() => unchecked((int)mScriptEncryteSeed);

    /// <summary>
    /// Continues <paramref name="crc"/> over the first <paramref name="len"/> bytes. A length of 0 or less
    /// gives the seed back; a length beyond the array raises.
    /// </summary>
    public static ulong GetCRC32(byte[] bytes, int len, ulong crc)
    {
        if (len <= 0)
            return crc;
        if (len > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(len), len, "length is beyond the end of the array");
        return UpdateCrc(bytes.AsSpan(0, len), crc);
    }

    /// <summary>
    /// Continues <paramref name="crc"/> over a whole file, read in 4096-byte blocks with read sharing.
    /// A file that cannot be opened raises.
    /// </summary>
    public static ulong GetCRC32(string filePath, ulong crc)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[CrcFileBlockSize];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            crc = UpdateCrc(buffer.AsSpan(0, read), crc);
        return crc;
    }

    /// <summary>
    /// Signed GET address: root + "?" + the query sorted by key + "&amp;ticket=" + MD5(query + current secret).
    /// Nothing is escaped, because the server signs the raw text. The secret is the field's present value;
    /// no refresh from the configuration happens here.
    /// </summary>
    public static string CalculateGetUrl(string rootUrl, Dictionary<string, string> vals)
    {
        var keys = new List<string>(vals.Keys);
        keys.Sort(CompareSignedKeys);
        var query = new StringBuilder();
        for (var i = 0; i < keys.Count; i++)
        {
            if (i > 0) query.Append('&');
            query.Append(keys[i]).Append('=').Append(vals[keys[i]]);
        }
        var queryText = query.ToString();
        var ticket = GetMD5(queryText + HttpSecretkey);
        return rootUrl + "?" + queryText + "&ticket=" + ticket;
    }

    /// <summary>
    /// Key order of signed requests. The comparison is the invariant culture's (case-sensitive), not the
    /// current culture's: the server sorts the same way on every machine, and some cultures reorder plain
    /// ASCII (Danish puts "aa" after "z", Lithuanian puts "y" next to "i"), which would break the signature
    /// only for players with such a system language. For keys of lower-case ASCII letters and digits the
    /// invariant order is the plain character order.
    /// </summary>
    public static int CampareString(string a, string b) => string.Compare(a, b, StringComparison.InvariantCulture);

    /// <summary>
    /// The text a form post signs, without the secret: each field as name=value, fields in ascending key
    /// order (see <see cref="CampareString"/>), joined without separators. Safe to log.
    /// </summary>
    public static string GetFormSignText(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var field in fields.OrderBy(f => f.Key, SignedKeyComparer.Instance))
            sb.Append(field.Key).Append('=').Append(field.Value);
        return sb.ToString();
    }

    /// <summary>
    /// The "requestSign" value of a form post: MD5 (ASCII, lower-case hex) of the sign text followed by the
    /// secret from <see cref="GetHttpSecretKey"/>.
    /// </summary>
    public static string GetFormRequestSign(IEnumerable<KeyValuePair<string, string>> fields) =>
        GetMD5(GetFormSignText(fields) + GetHttpSecretKey());

    private static int CompareSignedKeys(string a, string b)
    {
        var c = CampareString(a, b);
        // Distinct keys that the culture rules call equal (e.g. differing only in ignorable characters)
        // still need one fixed order, or the signature would depend on the sort's whims.
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }

    private sealed class SignedKeyComparer : IComparer<string>
    {
        public static readonly SignedKeyComparer Instance = new();
        public int Compare(string? x, string? y) => CompareSignedKeys(x ?? "", y ?? "");
    }

    private static ulong UpdateCrc(ReadOnlySpan<byte> data, ulong crc)
    {
        var table = CrcTable;
        foreach (var b in data)
            crc = (crc >> 8) ^ table[(int)((crc ^ b) & 0xFF)];
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        const uint poly = 0x04C11DB7;
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i << 24;
            for (var bit = 0; bit < 8; bit++)
                c = (c & 0x80000000u) != 0 ? (c << 1) ^ poly : c << 1;
            table[i] = c;
        }
        return table;
    }

    private static DES CreateDes(string key)
    {
        var des = DES.Create();
        try
        {
            des.Key = AsciiBytes(key);
        }
        catch
        {
            des.Dispose();
            throw;
        }
        return des;
    }

    private static byte[] AsciiBytes(string text) => Encoding.ASCII.GetBytes(text);
}
