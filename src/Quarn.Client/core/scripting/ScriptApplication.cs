using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// The application as the scripts see it ("Engine.Application"): where the data folders are (read-only:
/// the host's loaders depend on them), the frame rate and quitting.
/// </summary>
public static class ScriptApplication
{
    public static string platform => Application.platform;
    public static string streamingAssetsPath => Application.streamingAssetsPath;
    public static string persistentDataPath => Application.persistentDataPath;

    public static int targetFrameRate
    {
        get => Application.targetFrameRate;
        set => Application.targetFrameRate = value;
    }

    public static void Quit() => Application.Quit();
}
