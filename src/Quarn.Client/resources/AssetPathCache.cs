namespace QuarnClient;

/// <summary>Where each bundle file lies (downloaded or packaged) and its CRC-32.</summary>
public sealed class AssetPathCache : Singleton<AssetPathCache>
{
    public bool IsOpen { get; private set; }

    public static AssetPathCache GetInstance() => Instance;

    public void InitFileListAndDB() => IsOpen = true;

    public void CloseDB() => IsOpen = false;

    /// <summary>The CRC recorded for a bundle name, or null when the index does not know it.</summary>
    public ulong? GetFileCrc(string name) => null;
}
