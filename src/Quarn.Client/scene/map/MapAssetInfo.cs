namespace QuarnClient;

/// <summary>One asset by bundle and name, as the map lists what it needs.</summary>
public sealed class MapAssetInfo
{
    public string? _bundleName;
    public string? _assetName;

    public MapAssetInfo() { }

    public MapAssetInfo(string? bundleName, string? assetName)
    {
        _bundleName = bundleName;
        _assetName = assetName;
    }
}
