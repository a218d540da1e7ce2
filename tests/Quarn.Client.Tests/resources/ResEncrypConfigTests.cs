/*
 * Tests the enciphered name map, which leads from a resource path to the path of its enciphered
 * file, and the loading of such files. Each test writes its packaged files first and then calls
 * Init, which reads the map and afterwards sets up the shared AES instance. Two keys are in play:
 * the map is enciphered with GameTool's key, the bundle files with the one from BuildSettings. Map
 * and AES instance are shared state that outlives a call to Init, which the repeated and failing
 * calls rely on.
 */
using System.Security.Cryptography;
using System.Text;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class ResEncrypConfigTests : ClientStateTest
{
    /// <summary>
    /// Reading the property also creates the folder, so callers can write into it at once.
    /// </summary>
    private string PackagedAndroid => Directory.CreateDirectory(Path.Combine(Packaged.Path, "android")).FullName;

    private void WriteNameMap(string json)
    {
        var cipher = GameTool.Encrypt(Encoding.UTF8.GetBytes(json), GameTool.mEncryptKey, GameTool.mEncryptIv);
        File.WriteAllBytes(Path.Combine(PackagedAndroid, ResEncrypConfig.NameMapFileName), cipher);
    }

    [Fact]
    public void InitReadsTheNameMapAndSetsUpTheBuildKey()
    {
        WriteNameMap("{\"ui/main.ab\":\"e/0a1b\",\"model/hero.ab\":\"e/77ff\"}");

        ResEncrypConfig.Init();

        Assert.Equal("e/0a1b", ResEncrypConfig.GetVal("ui/main.ab"));
        Assert.Equal("e/77ff", ResEncrypConfig.GetEncrypResRealPath("model/hero.ab"));
        Assert.Null(ResEncrypConfig.GetVal("ui/other.ab"));
        var aes = AesEncryptionUtility.GetInstance();
        Assert.Equal(Convert.FromBase64String(BuildSettings.AesKey), aes._key);
        Assert.Equal(Convert.FromBase64String(BuildSettings.AesIv), aes._iv);
        Assert.Equal(CipherMode.CBC, aes._mode);
        Assert.Equal(PaddingMode.PKCS7, aes._padding);
    }

    /// <summary>
    /// The first value of a key wins: the second map is read, but each of its two keys is logged as
    /// an error and dropped.
    /// </summary>
    [Fact]
    public void SecondInitAddsNothingAndLogsEachKeyAsRepeated()
    {
        WriteNameMap("{\"a.ab\":\"x1\",\"b.ab\":\"x2\"}");
        ResEncrypConfig.Init();
        WriteNameMap("{\"a.ab\":\"changed\",\"b.ab\":\"changed\"}");
        // With a random key in place, the last assertion can pass only if the second Init sets the
        // build key again.
        AesEncryptionUtility.GetInstance().SetRandomKey();

        ResEncrypConfig.Init();

        Assert.Equal("x1", ResEncrypConfig.GetVal("a.ab"));
        Assert.Equal("x2", ResEncrypConfig.GetVal("b.ab"));
        Assert.Equal(2, Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("JsonConverter: Key ", StringComparison.Ordinal)));
        Assert.Equal(Convert.FromBase64String(BuildSettings.AesKey), AesEncryptionUtility.GetInstance()._key);
    }

    /// <summary>
    /// The AES set-up comes after the map has been read, so a failure in reading leaves the key
    /// null.
    /// </summary>
    [Fact]
    public void MissingOrBrokenNameMapRaisesAndSkipsTheAesSetUp()
    {
        Assert.ThrowsAny<CryptographicException>(ResEncrypConfig.Init);
        Assert.Null(AesEncryptionUtility.GetInstance()._key);

        // The text breaks off after its first pair. Pairs are stored as they are parsed, so a.ab
        // stays in the map although Init raises.
        WriteNameMap("{\"a.ab\":\"x1\",");
        Assert.ThrowsAny<System.Text.Json.JsonException>(ResEncrypConfig.Init);
        Assert.Equal("x1", ResEncrypConfig.GetVal("a.ab"));
        Assert.Null(AesEncryptionUtility.GetInstance()._key);
    }

    /// <summary>
    /// The lookup takes two steps: the packaged list turns ui/main.ab into ab/ui/main.ab, and the
    /// map turns that into enc/q1. A name gives null if either step fails: ui/plain.ab has no map
    /// entry, and ui/missing.ab is in the map but not in the list.
    /// </summary>
    [Fact]
    public void EncryptedResNameGoesThroughThePackagedListAndTheNameMap()
    {
        var list = FileListParser.WriteCompressed([
            FileListEntry.Create("ui/main.ab", "ab/ui/main.ab", 10, 1, 0),
            FileListEntry.Create("ui/plain.ab", "ab/ui/plain.ab", 10, 2, 0),
        ]);
        File.WriteAllBytes(Path.Combine(PackagedAndroid, "filelistx2.db"), list);
        WriteNameMap("{\"ab/ui/main.ab\":\"enc/q1\",\"ui/missing.ab\":\"enc/q2\"}");
        ResEncrypConfig.Init();
        AssetPathCache.Instance.InitFileListAndDB();

        Assert.Equal("enc/q1", AssetPathCache.Instance.GetInternalEncryptedResName("ui/main.ab"));
        Assert.Null(AssetPathCache.Instance.GetInternalEncryptedResName("ui/plain.ab"));
        Assert.Null(AssetPathCache.Instance.GetInternalEncryptedResName("ui/missing.ab"));
    }

    [Fact]
    public void LoaderStepDeciphersAPackagedEncipheredFile()
    {
        // The loader is handed the enciphered path directly, so an empty map will do; Init is
        // still needed for the key.
        WriteNameMap("{}");
        ResEncrypConfig.Init();
        var bundle = Encoding.ASCII.GetBytes("archive-like bundle bytes " + new string('z', 3000));
        Directory.CreateDirectory(Path.Combine(PackagedAndroid, "enc"));
        File.WriteAllBytes(Path.Combine(PackagedAndroid, "enc", "q1"), AesEncryptionUtility.GetInstance().Encrypt(bundle));

        Assert.Equal(Path.Combine(AssetConfig.StreamingAssetsPath, "enc/q1"), ResEncrypConfig.GetEncryptedFilePath("enc/q1"));
        Assert.Equal(bundle, ResEncrypConfig.LoadDecryptedBundleBytes("enc/q1"));
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void LoaderStepLogsMissingAndUndecipherableFiles()
    {
        WriteNameMap("{}");
        ResEncrypConfig.Init();
        // AES works in blocks of 16 bytes, and 37 is not a multiple of that, so deciphering must
        // fail.
        File.WriteAllBytes(Path.Combine(PackagedAndroid, "broken"), new byte[37]);
        File.WriteAllBytes(Path.Combine(PackagedAndroid, "empty"), []);

        Assert.Null(ResEncrypConfig.LoadDecryptedBundleBytes("absent"));
        Assert.True(Logs.Has(LogLevel.Error, "文件读取失败：" + AssetConfig.StreamingAssetsPath + "absent"));
        // An empty file is reported with the same read error as an absent one and does not get as
        // far as deciphering.
        Assert.Null(ResEncrypConfig.LoadDecryptedBundleBytes("empty"));
        Assert.True(Logs.Has(LogLevel.Error, "文件读取失败：" + AssetConfig.StreamingAssetsPath + "empty"));
        Assert.Null(ResEncrypConfig.LoadDecryptedBundleBytes("broken"));
        // The length check makes sure that some detail follows the fixed prefix.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("解密失败：", StringComparison.Ordinal) && e.Message.Length > "解密失败：".Length);
    }
}
