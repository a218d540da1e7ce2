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

public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Screen size and related wishes. The host writes the size each frame.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1334;
    public static int height { get; internal set; } = 750;
    public static float dpi { get; internal set; } = 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on desktop.</summary>
    public static RectF safeArea => new(0, 0, width, height);

    public static void SetSize(int w, int h)
    {
        width = w;
        height = h;
    }
}

public static class QualitySettings
{
    /// <summary>Multisample count wish: 0 (off), 2, 4 or 8.</summary>
    public static int antiAliasing { get; set; }
}

/// <summary>An axis-aligned rectangle: x, y of the lower-left corner, width and height.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}
