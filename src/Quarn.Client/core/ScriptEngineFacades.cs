using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// The engine's clock as the scripts see it ("Engine.Time"): the values only, read-only except the
/// time scale, so a script cannot bend the host's fixed step or frame counter.
/// </summary>
public static class ScriptTime
{
    public static float deltaTime => Quarn.Engine.Timing.Time.deltaTime;
    public static float unscaledDeltaTime => Quarn.Engine.Timing.Time.unscaledDeltaTime;
    public static float time => Quarn.Engine.Timing.Time.time;
    public static float unscaledTime => Quarn.Engine.Timing.Time.unscaledTime;
    public static float realtimeSinceStartup => Quarn.Engine.Timing.Time.realtimeSinceStartup;
    public static float fixedDeltaTime => Quarn.Engine.Timing.Time.fixedDeltaTime;
    public static int frameCount => Quarn.Engine.Timing.Time.frameCount;

    public static float timeScale
    {
        get => Quarn.Engine.Timing.Time.timeScale;
        set => Quarn.Engine.Timing.Time.timeScale = value;
    }
}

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

/// <summary>The engine log for the scripts ("Engine.Debug"); like every log line, written only when "LogEnable" is set.</summary>
public static class ScriptDebug
{
    public static void Log(string? message) => Quarn.Engine.Logging.Log.Info(message ?? "nil");
    public static void LogWarning(string? message) => Quarn.Engine.Logging.Log.Warning(message ?? "nil");
    public static void LogError(string? message) => Quarn.Engine.Logging.Log.Error(message ?? "nil");
}
