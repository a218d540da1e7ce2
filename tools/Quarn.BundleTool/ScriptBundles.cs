using System.IO.Compression;
using System.Text;
using Quarn.Engine.Assets.Bundles;
using QuarnClient;

namespace Quarn.BundleTool;

/// <summary>
/// Script bundles and script lists in the form the script manager reads them. A script bundle holds one
/// text asset, "data": a zip archive of the scripts (module a.b is the entry "a/b.lua") enciphered twice
/// with the configuration-file cipher. A script list is bzip2 of UTF-8 text with one bundle name a line.
/// </summary>
public static class ScriptBundles
{
    /// <summary>The asset every script bundle holds.</summary>
    public const string DataAssetName = "data";

    /// <summary>The packaged list's file name in the packaged "android/" folder.</summary>
    public const string PackagedListName = "script_list.cfg";

    private const string DataEntry = "assets/data.bytes";
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The scripts below <paramref name="sourceDir"/> as archive entries (entry name to bytes): every
    /// ".lua" file under its path relative to the folder. Other files are skipped with a warning. A file
    /// whose module part holds a "." is refused: the loader turns every "." of a module name into "/",
    /// so no require could ever reach it.
    /// </summary>
    public static SortedDictionary<string, byte[]> CollectScripts(string sourceDir, ToolLog log)
    {
        var scripts = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (name, full) in FileTree.Files(sourceDir))
        {
            if (!name.EndsWith(".lua", StringComparison.Ordinal))
            {
                log.Warn($"{name}: not a .lua file, left out of the script archive");
                continue;
            }
            var module = name[..^".lua".Length];
            if (module.Length == 0 || module.Contains('.') || module.Split('/').Any(s => s.Length == 0))
            {
                problems.Add($"{name}: the module part may not hold '.' (require turns '.' into '/') or empty folder names");
                continue;
            }
            if (!FileTree.IsLowerCase(name)) log.Warn($"{name}: upper-case script name; the raw-mode loader warns about it at every load");
            scripts[name] = File.ReadAllBytes(full);
        }
        if (problems.Count > 0) throw new ToolException("scripts refused:\n  " + string.Join("\n  ", problems));
        return scripts;
    }

    /// <summary>A zip archive of the entries, in name order with fixed time stamps, so equal scripts give equal bytes.</summary>
    public static byte[] Archive(IReadOnlyDictionary<string, byte[]> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: new UTF8Encoding(false)))
        {
            foreach (var name in entries.Keys.Order(StringComparer.Ordinal))
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                e.LastWriteTime = FixedTime;
                using var s = e.Open();
                s.Write(entries[name]);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The bytes of the "data" asset: the archive enciphered twice (the loader deciphers twice).</summary>
    public static byte[] Encipher(byte[] archive)
    {
        var once = GameTool.Encrypt(archive, GameTool.mEncryptKey, GameTool.mEncryptIv);
        return GameTool.Encrypt(once, GameTool.mEncryptKey, GameTool.mEncryptIv);
    }

    /// <summary>A bundle file holding the text asset "data" with <paramref name="dataBytes"/>.</summary>
    public static byte[] Bundle(string bundleName, byte[] dataBytes)
    {
        CheckBundleName(bundleName);
        var manifest = new BundleManifest
        {
            Name = bundleName,
            Assets = [new BundleAsset { Name = DataAssetName, Type = AssetKinds.TextData, Entry = DataEntry }],
        };
        return BundleWriter.Write(manifest, new Dictionary<string, byte[]> { [DataEntry] = dataBytes });
    }

    /// <summary>
    /// The pack-scripts command: the scripts of <paramref name="sourceDir"/> (plus <paramref name="extra"/>
    /// entries, which may not clash with a script) packed into a script bundle at <paramref name="output"/>.
    /// Returns the archive's entry names.
    /// </summary>
    public static IReadOnlyList<string> Pack(string sourceDir, string output, string bundleName, ToolLog log, IReadOnlyDictionary<string, byte[]>? extra = null)
    {
        CheckBundleName(bundleName);
        var scripts = CollectScripts(sourceDir, log);
        foreach (var (name, data) in extra ?? new Dictionary<string, byte[]>())
            if (!scripts.TryAdd(name, data)) throw new ToolException($"{name}: the scripts already hold a file of this name, which the build generates");
        if (scripts.Count == 0) throw new ToolException($"{sourceDir}: no .lua files to pack");
        FileTree.Write(output, Bundle(bundleName, Encipher(Archive(scripts))));
        return [.. scripts.Keys];
    }

    /// <summary>The default bundle name for an output file: "scripts/" and the file name, lower-cased.</summary>
    public static string DefaultBundleName(string output) => "scripts/" + Path.GetFileName(output).ToLowerInvariant();

    /// <summary>
    /// A script list: the names joined by "\n" (no line break after the last, so the loader's progress
    /// reaches its full count), UTF-8 without byte-order mark, bzip2-compressed.
    /// </summary>
    public static byte[] List(IEnumerable<string> bundleNames)
    {
        var names = bundleNames.ToList();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var n in names)
        {
            CheckBundleName(n);
            if (!seen.Add(n)) throw new ToolException($"script list: '{n}' is listed twice");
        }
        return ZipUtility.ZipData(new UTF8Encoding(false).GetBytes(string.Join("\n", names)));
    }

    /// <summary>The scriptlist command: writes the list of <paramref name="bundleNames"/> to <paramref name="output"/>.</summary>
    public static void WriteList(string output, IEnumerable<string> bundleNames) => FileTree.Write(output, List(bundleNames));

    /// <summary>Reads a list as the script manager does: bzip2, UTF-8, "\r\n" as "\n", empty lines skipped.</summary>
    public static List<string> ReadList(byte[] data)
    {
        var text = ZipUtility.UnzipData(data) ?? throw new ToolException("script list: not bzip2 data");
        return Encoding.UTF8.GetString(text).Replace("\r\n", "\n").Split('\n').Where(l => l.Length > 0).ToList();
    }

    private static void CheckBundleName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.AsSpan().IndexOfAny('\r', '\n', '|') >= 0 || name.Contains('\\') || name.StartsWith('/'))
            throw new ToolException($"'{name}' is not a usable bundle name");
        if (!FileTree.IsLowerCase(name)) throw new ToolException($"bundle name '{name}' must be lower case");
        if (!name.EndsWith(".ab", StringComparison.Ordinal)) throw new ToolException($"bundle name '{name}' must end in \".ab\"");
    }
}
