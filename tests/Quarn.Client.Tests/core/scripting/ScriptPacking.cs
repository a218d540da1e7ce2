using System.IO.Compression;
using System.Text;
using Quarn.Engine.Assets.Bundles;
using QuarnClient;

namespace Quarn.Client.Tests.Scripts;

/// <summary>Script bundles and script lists in the form the script manager reads, made from texts.</summary>
public static class ScriptPacking
{
    /// <summary>A script bundle: the modules zipped (entry "a/b.lua" for module a.b), enciphered twice, as the text asset "data".</summary>
    public static byte[] Bundle(string bundleName, IReadOnlyDictionary<string, string> modules)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, text) in modules)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        var once = GameTool.Encrypt(ms.ToArray(), GameTool.mEncryptKey, GameTool.mEncryptIv);
        var data = GameTool.Encrypt(once, GameTool.mEncryptKey, GameTool.mEncryptIv);
        var manifest = new BundleManifest
        {
            Name = bundleName,
            Assets = [new BundleAsset { Name = "data", Type = AssetKinds.TextData, Entry = "assets/data.bytes" }],
        };
        return BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["assets/data.bytes"] = data });
    }

    /// <summary>A script list holding exactly <paramref name="text"/> (bzip2 of its UTF-8 bytes).</summary>
    public static byte[] List(string text) => ZipUtility.ZipData(Encoding.UTF8.GetBytes(text));
}
