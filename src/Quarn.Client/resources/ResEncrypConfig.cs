using System.Security.Cryptography;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// The enciphered-bundle road: the name map from a packaged file's relative path to the name of its
/// AES-enciphered copy ("xxabwenjianyingshezz", DES-enciphered JSON in the packaged folder), the AES
/// set-up with the build's key, and the read-and-decipher step of a bundle load. The bundle loader only
/// has to call <see cref="Init"/> once, then per bundle
/// <see cref="AssetPathCache.GetInternalEncryptedResName"/> and <see cref="LoadDecryptedBundleBytes"/>, and
/// hand the bytes to the engine's in-memory bundle load.
/// </summary>
public static class ResEncrypConfig
{
    public const string NameMapFileName = "xxabwenjianyingshezz";

    /// <summary>Logged when the engine gives no bundle for the deciphered bytes.</summary>
    public const string BundleLoadFailedMessage = "AssetBundle 加载失败！";

    /// <summary>Relative path of a packaged file to the relative name of its enciphered copy.</summary>
    internal static Dictionary<string, string> mResEncrypDic = new();

    /// <summary>
    /// Reads and deciphers the name map, then sets up the AES utility with the build's key and IV.
    /// A missing, undecipherable or malformed map raises (the AES set-up is then not done); what the
    /// JSON reader added before the fault stays. A key already in the map is only logged.
    /// </summary>
    public static void Init()
    {
        var data = FileUtils.GetFileData(FileUtils.CombinePath(AssetConfig.StreamingAssetsPath, NameMapFileName));
        data = GameTool.Decrypt(data, GameTool.mEncryptKey, GameTool.mEncryptIv);
        JsonConverter.ParseJson(data, ref mResEncrypDic);
        AesEncryptionUtility.GetInstance().Init(AesEncryptionUtility.defKeyBase64, AesEncryptionUtility.defIvBase64,
            CipherMode.CBC, PaddingMode.PKCS7);
    }

    public static string? GetEncrypResRealPath(string path) => GetVal(path);

    /// <summary>The enciphered name of <paramref name="key"/>, or null when the map lacks it.</summary>
    public static string? GetVal(string key) =>
        key != null && mResEncrypDic.TryGetValue(key, out var value) ? value : null;

    /// <summary>The full path of an enciphered file: the packaged folder joined with its name.</summary>
    public static string GetEncryptedFilePath(string encryptedResName) =>
        Path.Combine(AssetConfig.StreamingAssetsPath, encryptedResName);

    /// <summary>
    /// The first step of an enciphered bundle load: reads the enciphered file and deciphers it in memory.
    /// Null on failure, after logging "文件读取失败：" + path (no or empty file) or "解密失败：" + the error
    /// message; the loader then marks its record as failed and starts no bundle load. Never raises.
    /// </summary>
    public static byte[]? LoadDecryptedBundleBytes(string encryptedResName)
    {
        var path = GetEncryptedFilePath(encryptedResName ?? "");
        var bytes = FileUtils.GetFileData(path);
        if (bytes.Length == 0)
        {
            Log.Error("文件读取失败：" + path);
            return null;
        }
        try
        {
            return AesEncryptionUtility.GetInstance().Decrypt(bytes);
        }
        catch (Exception ex)
        {
            Log.Error("解密失败：" + ex.Message);
            return null;
        }
    }

    internal static void ResetForTests() => mResEncrypDic = new Dictionary<string, string>();
}
