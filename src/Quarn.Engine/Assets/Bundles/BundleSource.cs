using System.IO.Compression;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>Where a bundle's bytes come from: a packed archive or a source folder. Safe to read from any thread.</summary>
public interface IBundleSource : IDisposable
{
    BundleManifest Manifest { get; }

    /// <summary>The bytes of one asset's entry; throws when it is missing or damaged.</summary>
    byte[] Read(BundleAsset asset);
}

/// <summary>A packed bundle: a zip archive whose first entry is the manifest.</summary>
public sealed class ZipBundleSource : IBundleSource
{
    private readonly ZipArchive _zip;
    private readonly object _gate = new();

    /// <summary>Opens the archive; throws <see cref="InvalidDataException"/> when it is no bundle.</summary>
    public ZipBundleSource(byte[] data)
    {
        _zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        var first = _zip.Entries.Count > 0 ? _zip.Entries[0] : null;
        if (first is null || first.FullName != BundleManifest.EntryName) throw new InvalidDataException("the archive has no bundle manifest");
        Manifest = BundleManifest.Parse(ReadEntry(first));
        if (Manifest.Format > BundleManifest.CurrentFormat) throw new InvalidDataException($"bundle format {Manifest.Format} is newer than this client");
    }

    public BundleManifest Manifest { get; }

    public byte[] Read(BundleAsset asset)
    {
        lock (_gate)
        {
            var e = _zip.GetEntry(asset.Path) ?? throw new FileNotFoundException($"entry {asset.Path} is missing");
            return ReadEntry(e);
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry e)
    {
        if (e.Length > int.MaxValue) throw new InvalidDataException("entry too large");
        using var s = e.Open();
        var buf = new byte[e.Length];
        int read = 0;
        while (read < buf.Length)
        {
            int n = s.Read(buf, read, buf.Length - read);
            if (n <= 0) throw new InvalidDataException($"entry {e.FullName} is cut short");
            read += n;
        }
        return buf;
    }

    public void Dispose() => _zip.Dispose();
}

/// <summary>An unpacked bundle: a folder with "bundle.json" and the source files it names.</summary>
public sealed class FolderBundleSource : IBundleSource
{
    private readonly string _root;

    public FolderBundleSource(string folder)
    {
        _root = Path.GetFullPath(folder);
        Manifest = BundleManifest.Parse(File.ReadAllBytes(Path.Combine(_root, BundleManifest.SourceFileName)));
    }

    public BundleManifest Manifest { get; }

    public string Folder => _root;

    public byte[] Read(BundleAsset asset) => File.ReadAllBytes(FullPath(asset.Path));

    /// <summary>The full path of a source file, refused when it would lie outside the folder.</summary>
    public string FullPath(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"{relative} lies outside the bundle folder");
        return full;
    }

    public void Dispose() { }
}
