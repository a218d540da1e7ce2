using System.Globalization;
using System.Text;
using QuarnClient;

namespace Quarn.BundleTool;

/// <summary>
/// Writes file lists ("filelistx2.db" and the resource server's lists): one line per file with its name,
/// path, size, CRC-32 and priority, bzip2-compressed, through the client's own list writer so the
/// client reads exactly what the tool writes.
/// </summary>
public static class FileLists
{
    /// <summary>The seed the client's lists are made with; no final XOR follows (see <see cref="GameTool.GetCRC32(string, ulong)"/>).</summary>
    public const ulong CrcSeed = 0xFFFFFFFF;

    /// <summary>One file to list: its name in the list and where its bytes are.</summary>
    public readonly record struct Source(string Name, string FullPath);

    /// <summary>
    /// The list entries for the files, sorted by name. The path field is <paramref name="pathPrefix"/>
    /// followed by the name. Refuses names with upper-case letters (the client looks names up
    /// lower-cased, so such a file could never be found), names that occur twice (the client keeps one
    /// and silently drops the other), and priorities for names that are not listed (a typo would
    /// otherwise go unnoticed).
    /// </summary>
    public static List<FileListEntry> Entries(IEnumerable<Source> files, string pathPrefix = "", IReadOnlyDictionary<string, int>? priorities = null)
    {
        var list = files.ToList();
        var problems = new List<string>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in list)
        {
            if (string.IsNullOrEmpty(f.Name) || f.Name.AsSpan().IndexOfAny('|', '\r', '\n') >= 0 || f.Name.Contains('\\'))
                problems.Add($"'{f.Name}': a listed name must be non-empty and hold no '|', '\\' or line break");
            else if (!FileTree.IsLowerCase(f.Name))
                problems.Add($"'{f.Name}' has upper-case letters; the client looks names up in lower case, so rename the file");
            // Two spellings of one name in different Unicode forms look alike and would collide on some file systems.
            var key = f.Name.Normalize(NormalizationForm.FormC);
            if (seen.TryGetValue(key, out var first))
                problems.Add($"'{f.Name}' is listed twice ({first} and {f.FullPath})");
            else seen[key] = f.FullPath;
        }
        if (priorities is not null)
            foreach (var name in priorities.Keys.Where(n => !seen.ContainsKey(n.Normalize(NormalizationForm.FormC))).Order(StringComparer.Ordinal))
                problems.Add($"the priorities name '{name}', which is not among the listed files");
        if (problems.Count > 0) throw new ToolException("file list refused:\n  " + string.Join("\n  ", problems));

        var entries = new List<FileListEntry>(list.Count);
        foreach (var f in list.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            var size = new FileInfo(f.FullPath).Length;
            var crc = GameTool.GetCRC32(f.FullPath, CrcSeed);
            int priority = priorities is not null && priorities.TryGetValue(f.Name, out var p) ? p : 0;
            entries.Add(FileListEntry.Create(f.Name, pathPrefix + f.Name, size, crc, priority));
        }
        return entries;
    }

    /// <summary>Every file below <paramref name="folder"/>, named by its path relative to it.</summary>
    public static List<Source> FilesUnder(string folder, Func<string, bool>? include = null) =>
        FileTree.Files(folder).Where(f => include?.Invoke(f.Name) ?? true).Select(f => new Source(f.Name, f.FullPath)).ToList();

    /// <summary>The compressed list of <paramref name="entries"/>, written to <paramref name="output"/>.</summary>
    public static void Write(string output, IEnumerable<FileListEntry> entries) => FileTree.Write(output, FileListParser.WriteCompressed(entries));

    /// <summary>
    /// The filelist command: lists every file below <paramref name="folder"/> (the output itself left
    /// out when it lies there) and writes the compressed list. Returns the entries.
    /// </summary>
    public static List<FileListEntry> Build(string folder, string output, string pathPrefix = "", string? prioritiesFile = null)
    {
        var outFull = Path.GetFullPath(output);
        var files = FilesUnder(folder).Where(f => Path.GetFullPath(f.FullPath) != outFull);
        var entries = Entries(files, pathPrefix, prioritiesFile is null ? null : ReadPriorities(prioritiesFile));
        Write(output, entries);
        return entries;
    }

    /// <summary>
    /// A priorities file: one "name priority" pair per line (white space between), "#" starts a comment
    /// line, empty lines are skipped. A name given twice or a priority that is no integer is refused.
    /// </summary>
    public static Dictionary<string, int> ReadPriorities(string path)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        int n = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var prio))
                throw new ToolException($"{path}:{n}: expected \"name priority\", found \"{raw}\"");
            if (!map.TryAdd(parts[0], prio)) throw new ToolException($"{path}:{n}: '{parts[0]}' is given a priority twice");
        }
        return map;
    }

    /// <summary>Reads a compressed list back (the client's reader), for checks and the dump command.</summary>
    public static List<FileListEntry> Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var text = data.AsSpan().StartsWith("BZh"u8) ? ZipUtility.UnzipData(data) : null;
        if (text is null) throw new ToolException($"{path}: not a compressed file list");
        return FileListParser.Parse(text, path);
    }
}
