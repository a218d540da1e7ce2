namespace Quarn.Engine.Assets.Bundles;

/// <summary>Where a bundle's bytes come from: a packed archive or a source folder. Safe to read from any thread.</summary>
public interface IBundleSource : IDisposable
{
    BundleManifest Manifest { get; }

    /// <summary>The bytes of one asset's entry; throws when it is missing or damaged.</summary>
    byte[] Read(BundleAsset asset);
}
