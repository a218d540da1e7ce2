using System.Text;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// Authoring and profiling helpers for particle effects; nothing in the running game calls them. The
/// frame statistics are not measured by this client and answer 0. Files are named with the platform's
/// separator, always below <see cref="Application.dataPath"/>; the effect list keeps "/" in its paths,
/// as bundle paths are written.
/// </summary>
public static class ParticleTestTool
{
    public const string EffInfoSheetName = "effInfoList.xls";
    public const string EffInfoListName = "effInfoList.txt";

    /// <summary>The effect paths of the last <see cref="CreateEffInfoList"/>.</summary>
    public static string[] effPathArr = [];

    public static int GetDrawCalls() => 0;
    public static int GetBatches() => 0;
    public static int GetDynamicBatchedDrawCalls() => 0;
    public static int GetDynamicBatches() => 0;
    public static float GetRenderTime() => 0f;
    public static float GetFrameTime() => 0f;

    /// <summary>The process's processor share in percent, from the device side (0 when it cannot tell).</summary>
    public static int GetProcessCpuRate() => GameTool.CallAndroidFunc<int>("getProcessCpuRate", null);

    public static long GetAssetSize(string assetPath) => 0;

    /// <summary>Bytes of all files below the folder, recursively; 0 when it does not exist or cannot be read.</summary>
    public static long GetDirectoryLength(string dirPath)
    {
        if (string.IsNullOrEmpty(dirPath) || !Directory.Exists(dirPath)) return 0;
        long total = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
            foreach (var file in new DirectoryInfo(dirPath).EnumerateFiles("*", options)) total += file.Length;
        }
        catch (IOException ex) { Log.Warning($"ParticleTestTool: size of {dirPath}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Log.Warning($"ParticleTestTool: size of {dirPath}: {ex.Message}"); }
        return total;
    }

    private static string SheetPath => Path.Combine(Application.dataPath, EffInfoSheetName);

    public static void DelFile()
    {
        try
        {
            if (File.Exists(SheetPath)) File.Delete(SheetPath);
        }
        catch (IOException ex) { Log.Warning($"ParticleTestTool: {SheetPath}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Log.Warning($"ParticleTestTool: {SheetPath}: {ex.Message}"); }
    }

    public static void WriteFile(string text)
    {
        try
        {
            File.WriteAllText(SheetPath, text ?? "", new UTF8Encoding(false));
        }
        catch (IOException ex) { Log.Warning($"ParticleTestTool: {SheetPath}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Log.Warning($"ParticleTestTool: {SheetPath}: {ex.Message}"); }
    }

    /// <summary>
    /// Lists the effect folders: for every folder below "Resources/effect" of the data folder (except
    /// the shared "atlas" and "mesh" folders), each folder directly in it, as a path below "Resources"
    /// with "/" between its parts, one a line, into "StreamingAssets/effInfoList.txt".
    /// </summary>
    public static void CreateEffInfoList()
    {
        string folder = Path.Combine(Application.dataPath, "StreamingAssets") + Path.DirectorySeparatorChar;
        Log.Info(folder);
        string target = folder + EffInfoListName;
        string resources = Path.Combine(Application.dataPath, "Resources");
        string effects = Path.Combine(resources, "effect");
        try
        {
            if (File.Exists(target)) File.Delete(target);
            var list = new List<string>();
            if (Directory.Exists(effects))
            {
                foreach (var group in Directory.GetDirectories(effects).Order(StringComparer.Ordinal))
                {
                    // Only the folder's own name decides: the data folder's path may contain anything.
                    var groupName = Path.GetFileName(group);
                    if (groupName.Contains("atlas", StringComparison.Ordinal) || groupName.Contains("mesh", StringComparison.Ordinal)) continue;
                    foreach (var effect in Directory.GetDirectories(group).Order(StringComparer.Ordinal))
                        list.Add(Path.GetRelativePath(resources, effect).Replace(Path.DirectorySeparatorChar, '/'));
                }
            }
            effPathArr = [.. list];
            Directory.CreateDirectory(folder);
            var sb = new StringBuilder();
            foreach (var p in list) sb.Append(p).Append('\n');
            File.WriteAllText(target, sb.ToString(), new UTF8Encoding(false));
        }
        catch (IOException ex) { Log.Warning($"ParticleTestTool: {target}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Log.Warning($"ParticleTestTool: {target}: {ex.Message}"); }
    }
}
