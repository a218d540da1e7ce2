using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// The two resource roots: the packaged folder (ends in "/android/") and the persistent data folder
/// (ends in "/"). Until a root is set explicitly it follows the platform's folder, so a platform folder
/// that is moved after start (a test, a relocated install) is seen by every later lookup.
/// </summary>
public static class AssetConfig
{
    private static string? _streamingAssetsPath;
    private static string? _persistentDataPath;

    /// <summary>The packaged folder followed by "/android/".</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ?? Application.streamingAssetsPath + "/android/";
        set => _streamingAssetsPath = value;
    }

    /// <summary>The persistent data folder followed by "/".</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ?? Application.persistentDataPath + "/";
        set => _persistentDataPath = value;
    }

    /// <summary>
    /// The folder of the raw-resource mode ("ResRawMode"): the packaged data folder followed by "/raw".
    /// Each bundle is there as its unpacked source folder, named after the bundle without its extension
    /// ("ui/login.ab" is the folder "raw/ui/login", holding "bundle.json" and the asset files), which
    /// is the layout the bundle packer reads.
    /// </summary>
    public static string RawResourcePath => Application.streamingAssetsPath + "/raw";

    /// <summary>Drops explicitly set roots, so both follow the platform folders again.</summary>
    internal static void ResetForTests()
    {
        _streamingAssetsPath = null;
        _persistentDataPath = null;
    }
}
