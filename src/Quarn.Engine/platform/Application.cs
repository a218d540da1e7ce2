namespace Quarn.Engine.Platform;

/// <summary>
/// Application facilities: data folders, frame-rate wish, quit, low-memory notice. The folders and the
/// platform name belong to the process (the entry point fills them before any run starts); the wishes
/// and notices belong to the current world (<see cref="Core.World.Current"/>), so a new run starts
/// with no quit pending and no listeners left from the last one. The host reads the wishes back.
/// </summary>
public static class Application
{
    private static RunFlags S => Core.World.Current.RunFlags;

    /// <summary>-1 means "as fast as the host runs"; the window host honours any positive value.</summary>
    public static int targetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    public static string platform { get; set; } = OperatingSystem.IsLinux() ? "LinuxPlayer" : OperatingSystem.IsWindows() ? "WindowsPlayer" : "OSXPlayer";

    /// <summary>The read-only packaged data folder (the bundled content).</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The application's own data folder (the authoring and profiling tools read and write below it).</summary>
    public static string dataPath { get; set; } = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>The writable folder that survives between runs (downloads, records).</summary>
    public static string persistentDataPath { get; set; } = DefaultPersistentPath();

    public static bool isQuitRequested => S.QuitRequested;

    /// <summary>True in the running game; false while content is edited (authoring code applies its state at once instead of recording it).</summary>
    public static bool isPlaying { get => S.Playing; set => S.Playing = value; }

    /// <summary>How much of each frame background asset work may take.</summary>
    public static LoadingPriority backgroundLoadingPriority { get => S.BackgroundLoadingPriority; set => S.BackgroundLoadingPriority = value; }

    /// <summary>Raised by <see cref="RaiseLowMemory"/>; the client routes it to the scripts.</summary>
    public static event Action? lowMemory
    {
        add => S.LowMemory += value;
        remove => S.LowMemory -= value;
    }

    /// <summary>Asks the host to end the loop after the current frame.</summary>
    public static void Quit() => S.QuitRequested = true;

    public static void RaiseLowMemory() => S.LowMemory?.Invoke();

    public static string DefaultPersistentPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "quarn");
    }
}
