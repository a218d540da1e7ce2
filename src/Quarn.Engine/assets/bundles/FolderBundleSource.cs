namespace Quarn.Engine.Assets.Bundles;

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
