/*
 * Drives a bundle record through its enciphered load: read the file, decipher it, start a load
 * from memory, and leave the request on the record for the asset manager to use. Each test writes
 * its input with WriteEnciphered and pumps frames until the load ends or the record is marked
 * failed. The constructor keys the shared AES helper first, as both the tests and the load depend
 * on it.
 */
using System.Security.Cryptography;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class AssetBundleDecryptTests : AssetManagerTest
{
    public AssetBundleDecryptTests() =>
        AesEncryptionUtility.GetInstance().Init(AesEncryptionUtility.defKeyBase64, AesEncryptionUtility.defIvBase64, CipherMode.CBC, PaddingMode.PKCS7);

    private static AesEncryptionUtility Aes => AesEncryptionUtility.GetInstance();

    /// <summary>
    /// Packs under a random name in the persistent folder and returns only the bytes, so no plain
    /// file lies where the manager would look for the bundle.
    /// </summary>
    private byte[] PackedBundle(string bundleName)
    {
        var s = Source(bundleName);
        s.AddText("secret", "inside");
        return File.ReadAllBytes(s.Pack(Path.Combine(Persistent.Path, Guid.NewGuid().ToString("N") + ".ab")));
    }

    private static void WriteEnciphered(string name, byte[] data)
    {
        var full = ResEncrypConfig.GetEncryptedFilePath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }

    [Fact]
    public void AnEncipheredBundleLoadsFromMemoryAndTheLoadRoadTakesIt()
    {
        WriteEnciphered("enc/0001.bin", Aes.Encrypt(PackedBundle("ui/secret.ab")));
        var info = Info("ui/secret.ab");
        info.StartDecryptAndLoad("enc/0001.bin");
        var load = info.mAssetBundleRequest;
        Assert.NotNull(load); // read, deciphered and started at once
        Pump(() => load!.isDone);
        // Once the request is done, the routine still needs frames to resume and judge the result
        // before LoadFailed means anything.
        Host.StepFrames(2);
        Assert.False(info.LoadFailed);
        Assert.NotNull(load!.bundle);
        Assert.Equal(AssetState.Unload, info.State); // the routine changes nothing else of the record
        Assert.Null(info.mAssetBundle);

        // No plain bundle file exists: the request is served by the deciphered bundle.
        Assert.False(File.Exists(PackagedBundlePath("ui/secret.ab")));
        int id = Assets.LoadAssetAsync("ui/secret.ab", "secret", false);
        Assert.Equal((id, true), NextFinished());
        Assert.Equal("inside", Assets.GetTextAsset("ui/secret.ab", "secret")!.text);
    }

    /// <summary>
    /// One case for each stage that can fail. "missing" has no branch in the switch: its failure is
    /// simply that nothing was written.
    /// </summary>
    [Theory]
    [InlineData("missing", "文件读取失败：")]
    [InlineData("undecipherable", "解密失败：")]
    [InlineData("no bundle", "AssetBundle 加载失败！")]
    [InlineData("no runner", "no routine runner")]
    public void AFailedEncipheredLoadMarksTheRecordAndLogsOneError(string kind, string logged)
    {
        switch (kind)
        {
            // Seventeen bytes are not a whole number of 16-byte blocks, so deciphering fails
            // whatever the key.
            case "undecipherable": WriteEnciphered("enc/x.bin", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17]); break;
            case "no bundle": WriteEnciphered("enc/x.bin", Aes.Encrypt("not a bundle"u8.ToArray())); break;
            case "no runner":
                // The file is a good enciphered bundle, leaving the absent runner as the only
                // cause of failure.
                WriteEnciphered("enc/x.bin", Aes.Encrypt(PackedBundle("ui/x.ab")));
                AppInterface.StartCoroutine = null;
                break;
        }
        var info = Info("ui/x.ab");
        info.StartDecryptAndLoad("enc/x.bin");
        Pump(() => info.LoadFailed, "the failed flag");
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(logged, StringComparison.Ordinal));
        if (kind == "missing") Assert.True(Logs.Has(LogLevel.Error, "文件读取失败：" + ResEncrypConfig.GetEncryptedFilePath("enc/x.bin")));
        // "no bundle" is left out because its bytes decipher properly and fail only as a bundle.
        if (kind is "missing" or "undecipherable" or "no runner") Assert.Null(info.mAssetBundleRequest); // no bundle load started
    }
}
