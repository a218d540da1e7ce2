using System.Numerics;

namespace Quarn.Engine.Platform;

/// <summary>
/// Process-wide application facilities: data folders, frame-rate wish, quit, low-memory notice.
/// The host (headless or windowed) fills the folders and reads the wishes back.
/// </summary>
public static class Application
{
    /// <summary>-1 means "as fast as the host runs"; the window host honours any positive value.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static string platform { get; set; } = OperatingSystem.IsLinux() ? "LinuxPlayer" : OperatingSystem.IsWindows() ? "WindowsPlayer" : "OSXPlayer";

    /// <summary>The read-only packaged data folder (the bundled content).</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The writable folder that survives between runs (downloads, records).</summary>
    public static string persistentDataPath { get; set; } = DefaultPersistentPath();

    public static bool isQuitRequested { get; private set; }

    /// <summary>How much of each frame background asset work may take.</summary>
    public static LoadingPriority backgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>Raised by <see cref="RaiseLowMemory"/>; the client routes it to the scripts.</summary>
    public static event Action? lowMemory;

    /// <summary>Asks the host to end the loop after the current frame.</summary>
    public static void Quit() => isQuitRequested = true;

    public static void RaiseLowMemory() => lowMemory?.Invoke();

    internal static void ResetForNewRun()
    {
        isQuitRequested = false;
        lowMemory = null;
        targetFrameRate = -1;
    }

    public static string DefaultPersistentPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "quarn");
    }
}
