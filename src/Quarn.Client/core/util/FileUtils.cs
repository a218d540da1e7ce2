using System.Text;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// Whole-file reads from the packaged and persistent folders, and path joining. The readers never raise:
/// a missing or unreadable file reads as no data, which callers treat as "file not there".
/// </summary>
public static class FileUtils
{
    private const string FileScheme = "file://";

    /// <summary>
    /// The application data folder, where the plain scripts of raw mode and the playback's "Records" lie.
    /// On the desktop it is the packaged data folder: the build copies the plain scripts there, beside
    /// the script bundles. Everything that reads from "the application data folder" asks here, so the
    /// readers cannot drift apart.
    /// </summary>
    public static string ApplicationDataPath => Quarn.Engine.Platform.Application.streamingAssetsPath;

    /// <summary>
    /// The whole file at <paramref name="path"/> (a file path or a "file://" address); an empty array
    /// on any failure, never null.
    /// </summary>
    public static byte[] GetFileData(string path) => TryRead(path, out var data) ? data : [];

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped); "[]" on any failure.</summary>
    public static string GetFileDataString(string path)
    {
        if (!TryRead(path, out var data))
            return "[]";
        using var reader = new StreamReader(new MemoryStream(data), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The platform's path join (an empty first part gives the second; a rooted second part replaces the
    /// first), then every backslash turned into "/" so the result is the same on every platform.
    /// </summary>
    public static string CombinePath(string? p1, string? p2) => Path.Combine(p1 ?? "", p2 ?? "").Replace('\\', '/');

    /// <summary>
    /// Renames a damaged file to its name + ".corrupt" (replacing an older such copy), so it can be
    /// rebuilt while the damaged bytes stay for whoever wants to look at them. The new name, or null
    /// when the file could not be moved (then it is deleted if it can be, so the rebuild can go on).
    /// </summary>
    public static string? MoveAside(string path)
    {
        var aside = path + ".corrupt";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                Log.Error("FileUtils: " + path + " can be neither moved aside nor deleted: " + inner.Message);
            }
            return null;
        }
    }

    private static bool TryRead(string? path, out byte[] data)
    {
        data = [];
        if (string.IsNullOrEmpty(path))
            return false;
        string localPath;
        try
        {
            localPath = ToLocalPath(path);
        }
        catch (UriFormatException)
        {
            return false;
        }
        if (localPath.Length == 0 || !File.Exists(localPath))
            return false;
        try
        {
            data = File.ReadAllBytes(localPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("FileUtils: cannot read " + path + ": " + ex.Message);
            data = [];
            return false;
        }
    }

    /// <summary>
    /// Turns a "file://" address into a local path; other schemes are not readable here and give an
    /// empty path. Anything without a scheme is already a path.
    /// </summary>
    private static string ToLocalPath(string path)
    {
        if (path.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
            return new Uri(path).LocalPath;
        return path.Contains("://", StringComparison.Ordinal) ? "" : path;
    }
}
