using System.Text;

namespace Quarn.BundleTool;

internal static class FileTree
{
    /// <summary>
    /// Every file below <paramref name="root"/> as (name relative to the root with "/" separators, full
    /// path), sorted by name in ordinal order, so every run walks the tree the same way whatever the
    /// file system's own order is.
    /// </summary>
    public static List<(string Name, string FullPath)> Files(string root)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new ToolException($"{root}: no such folder");
        var list = new List<(string, string)>();
        foreach (var f in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            list.Add((Relative(full, f), f));
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    public static string Relative(string root, string path) =>
        Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>Writes the whole file, making its folder first.</summary>
    public static void Write(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, data);
    }

    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it.</summary>
    public static bool IsInside(string path, string folder)
    {
        var p = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
        var f = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        return p == f || p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> an empty output folder. An existing folder is only emptied when
    /// it is empty already or carries <paramref name="marker"/> (left by an earlier run), so a mistyped
    /// path never wipes someone's files. The marker is written again afterwards.
    /// </summary>
    public static void ResetOutput(string folder, string marker)
    {
        var full = Path.GetFullPath(folder);
        if (Path.GetPathRoot(full) == full) throw new ToolException($"{folder}: refusing to write into a file-system root");
        if (File.Exists(full)) throw new ToolException($"{folder}: is a file, not a folder");
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
        {
            if (!File.Exists(Path.Combine(full, marker)))
                throw new ToolException($"{folder}: the folder is not empty and was not made by this tool (no {marker}); choose another folder or empty it");
            Directory.Delete(full, recursive: true);
        }
        Directory.CreateDirectory(full);
        File.WriteAllText(Path.Combine(full, marker), "made by quarn-bundle; the whole folder is replaced on the next run\n", new UTF8Encoding(false));
    }

    /// <summary>True for names the resource lookups can find: the asset manager lower-cases every name it is asked for.</summary>
    public static bool IsLowerCase(string name) => name == name.ToLowerInvariant();
}
