using Quarn.BundleTool;
using Quarn.Client.Tests.RawResources;

namespace Quarn.Client.Tests.Core;

/// <summary>
/// The repository's sample content, built once per test run, copied into a test's packaged folder;
/// a test may add bundles of its own, which then join the packaged file list.
/// </summary>
public static class SampleContent
{
    private static readonly Lazy<string> Built = new(() =>
    {
        string outDir = Path.Combine(Path.GetTempPath(), "quarn-sample-content-" + Environment.ProcessId);
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        ContentBuilder.Build(Path.Combine(RepoRoot(), "content"), outDir);
        return outDir;
    });

    /// <summary>The folder the sample content was built into (shared by the run: read it, do not change it).</summary>
    public static string BuiltPath => Built.Value;

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Copies the built content into <paramref name="packaged"/> (the configuration is the test's own).</summary>
    public static void CopyTo(string packaged)
    {
        foreach (var f in Directory.EnumerateFiles(Built.Value, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Built.Value, f);
            var dest = Path.Combine(packaged, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    /// <summary>Packs a bundle into the packaged folder and lists it in the packaged file list.</summary>
    public static void AddBundle(string packaged, string bundleName, Action<BundleSource> fill)
    {
        var src = new BundleSource(Path.Combine(packaged, "_src", bundleName.Replace('/', '_')), bundleName);
        fill(src);
        var android = Path.Combine(packaged, "android");
        var output = Path.Combine(android, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        src.Pack(output);
        FileLists.Write(Path.Combine(android, ContentBuilder.FileListName),
            FileLists.Entries(FileLists.FilesUnder(android, n => n.EndsWith(".ab", StringComparison.Ordinal))));
    }

    /// <summary>Removes a packaged bundle and its file-list line.</summary>
    public static void RemoveBundle(string packaged, string bundleName)
    {
        var android = Path.Combine(packaged, "android");
        File.Delete(Path.Combine(android, bundleName));
        FileLists.Write(Path.Combine(android, ContentBuilder.FileListName),
            FileLists.Entries(FileLists.FilesUnder(android, n => n.EndsWith(".ab", StringComparison.Ordinal))));
    }

    /// <summary>The bytes of one asset file inside a packaged bundle (bundles are zip archives).</summary>
    public static byte[] ReadAsset(string packaged, string bundleName, string file)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(packaged, "android", bundleName));
        using var s = zip.GetEntry("assets/" + file)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Copies a packaged bundle under another name and lists the copy.</summary>
    public static void CopyBundle(string packaged, string from, string to)
    {
        var android = Path.Combine(packaged, "android");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(android, to))!);
        File.Copy(Path.Combine(android, from), Path.Combine(android, to), true);
        FileLists.Write(Path.Combine(android, ContentBuilder.FileListName),
            FileLists.Entries(FileLists.FilesUnder(android, n => n.EndsWith(".ab", StringComparison.Ordinal))));
    }
}
