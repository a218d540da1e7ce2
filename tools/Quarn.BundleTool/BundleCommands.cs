using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Quarn.Engine.Assets.Bundles;
using QuarnClient;

namespace Quarn.BundleTool;

/// <summary>The pack, dump and encrypt commands.</summary>
public static class BundleCommands
{
    /// <summary>Checks and packs a bundle source folder; errors and warnings go to the log. False when it was refused.</summary>
    public static bool Pack(string sourceFolder, string output, ToolLog log)
    {
        EnsureClientTypes();
        var r = BundleWriter.Pack(sourceFolder, output);
        foreach (var w in r.Warnings) log.Warn(w);
        foreach (var e in r.Errors) log.Info("error: " + e);
        if (r.Ok) log.Info($"  packed {r.Manifest!.Name} ({r.Manifest.Assets.Count} assets) -> {output}");
        return r.Ok;
    }

    /// <summary>Packs, or raises with every error the writer found.</summary>
    internal static BundleManifest PackOrThrow(string sourceFolder, string output, ToolLog log)
    {
        EnsureClientTypes();
        var r = BundleWriter.Pack(sourceFolder, output);
        foreach (var w in r.Warnings) log.Warn(w);
        if (!r.Ok) throw new ToolException($"{sourceFolder}: the bundle was refused:\n  " + string.Join("\n  ", r.Errors));
        log.Info($"  packed {r.Manifest!.Name} ({r.Manifest.Assets.Count} assets) -> {output}");
        return r.Manifest;
    }

    /// <summary>
    /// The record types of the client (atlas and other descriptions) are found by name among the loaded
    /// assemblies; a tool run may not have touched the client assembly yet, so it is registered here.
    /// </summary>
    internal static void EnsureClientTypes()
    {
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(UIAtlasDesc), typeof(UIAtlasDesc));
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(UIPrefabDesc), typeof(UIPrefabDesc));
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(ParticlePrefabDesc), typeof(ParticlePrefabDesc));
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(AudioDesc), typeof(AudioDesc));
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(ShaderDesc), typeof(ShaderDesc));
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(MaterialDesc), typeof(MaterialDesc));
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(ShaderRuleDesc), typeof(ShaderRuleDesc));
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(MapDesc), typeof(MapDesc));
        Quarn.Engine.Assets.TypeRegistry.RegisterRecord(nameof(vrok_grass.VrokGrassesData), typeof(vrok_grass.VrokGrassesData));
    }

    /// <summary>The manifest and asset list of a packed bundle, as text.</summary>
    public static string Dump(string bundlePath)
    {
        byte[] data;
        try { data = File.ReadAllBytes(bundlePath); }
        catch (IOException ex) { throw new ToolException($"{bundlePath}: {ex.Message}"); }
        BundleManifest m;
        Dictionary<string, long> sizes;
        try
        {
            using var src = new ZipBundleSource(data);
            m = src.Manifest;
            using var zip = new ZipArchive(new MemoryStream(data), ZipArchiveMode.Read);
            sizes = zip.Entries.ToDictionary(e => e.FullName, e => e.Length, StringComparer.Ordinal);
        }
        catch (InvalidDataException ex) { throw new ToolException($"{bundlePath}: not a bundle ({ex.Message})"); }
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"bundle {m.Name} (format {m.Format}, {data.Length} bytes, CRC-32 {GameTool.GetCRC32(data, data.Length, FileLists.CrcSeed)})\n");
        sb.Append("dependencies: ").Append(m.Dependencies.Count == 0 ? "none" : string.Join(", ", m.Dependencies)).Append('\n');
        sb.Append("assets:\n");
        foreach (var a in m.Assets)
        {
            sb.Append("  ").Append(a.Name).Append("  ").Append(a.Type).Append("  ").Append(a.Path);
            if (sizes.TryGetValue(a.Path, out var len)) sb.Append(inv, $"  {len} bytes");
            else sb.Append("  (entry missing)");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Enciphers a file with the build's AES key and IV, in the form the enciphered-bundle loader deciphers.</summary>
    public static void Encrypt(string input, string output)
    {
        if (!File.Exists(input)) throw new ToolException($"{input}: no such file");
        var aes = AesEncryptionUtility.GetInstance();
        aes.Init(AesEncryptionUtility.defKeyBase64, AesEncryptionUtility.defIvBase64, CipherMode.CBC, PaddingMode.PKCS7);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        aes.EncryptFile(input, output);
    }
}
