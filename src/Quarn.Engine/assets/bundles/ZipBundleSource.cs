/*
 * Serves asset bytes out of a zip archive held in memory. The constructor checks that the first
 * entry is the manifest and parses it, so a failed check throws before there is an instance to
 * use. Read then finds entries by the asset's path, and both unpack through ReadEntry, which
 * returns a new array.
 */
using System.IO.Compression;

namespace Quarn.Engine.Assets.Bundles;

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
        // Entries are read through one archive over one stream, so overlapping reads would disturb
        // each other's position.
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
            // A stream may return fewer bytes than asked for, so reading goes on until the buffer
            // is full.
            int n = s.Read(buf, read, buf.Length - read);
            if (n <= 0) throw new InvalidDataException($"entry {e.FullName} is cut short");
            read += n;
        }
        return buf;
    }

    public void Dispose() => _zip.Dispose();
}
