using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// Reads and writes the text of the file lists ("filelistx2.db" and the lists the resource server
/// sends): one entry per line, exactly five fields separated by "|". The same code reads the packaged
/// list, the downloaded lists, and writes lists for the authoring tool, so all three agree on the form.
/// </summary>
public static class FileListParser
{
    public const char Separator = '|';
    public const int FieldCount = 5;

    /// <summary>
    /// Splits one line into its five fields. False for an empty line and for a line with another number
    /// of fields; such lines are not entries.
    /// </summary>
    public static bool TryParseLine(string? line, [NotNullWhen(true)] out FileListEntry? entry)
    {
        entry = null;
        if (string.IsNullOrEmpty(line))
            return false;
        var fields = line.Split(Separator);
        if (fields.Length != FieldCount)
            return false;
        entry = new FileListEntry(fields[0], fields[1], fields[2], fields[3], fields[4]);
        return true;
    }

    /// <summary>
    /// The entries of a list text in line order. Lines that are not entries are skipped silently; an
    /// entry whose path is rooted or steps out with ".." is skipped with an error line, because the
    /// path is joined to a local folder to read or write the file. Repeated names are all returned; what
    /// a repeat means is the caller's rule.
    /// </summary>
    public static List<FileListEntry> Parse(string text, string sourceName)
    {
        var entries = new List<FileListEntry>();
        using var reader = new StringReader(text ?? "");
        string? line;
        var lineNumber = 0;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            if (!TryParseLine(line, out var entry))
                continue;
            if (!IsSafeRelativePath(entry.Path))
            {
                Log.Error("FileListParser: " + sourceName + " line " + lineNumber.ToString(CultureInfo.InvariantCulture)
                    + " gives " + entry.Name + " the path " + entry.Path + ", which leaves the resource folder; skipped");
                continue;
            }
            entries.Add(entry);
        }
        return entries;
    }

    /// <summary><see cref="Parse(string, string)"/> of UTF-8 bytes (a byte-order mark is dropped).</summary>
    public static List<FileListEntry> Parse(byte[] utf8, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        var text = Encoding.UTF8.GetString(utf8);
        return Parse(JsonConverter.StripBom(text), sourceName);
    }

    /// <summary>
    /// The list text: one line per entry, each ended by "\n". A field holding "|" or a line break, or an
    /// unsafe path, would give a list that reads back differently, so it raises instead.
    /// </summary>
    public static string Write(IEnumerable<FileListEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var sb = new StringBuilder();
        foreach (var entry in entries)
        {
            foreach (var field in new[] { entry.Name, entry.Path, entry.Size, entry.Crc, entry.Priority })
            {
                if (field == null || field.AsSpan().IndexOfAny(Separator, '\r', '\n') >= 0)
                    throw new ArgumentException("file list field of " + entry.Name + " is missing or holds '|' or a line break", nameof(entries));
            }
            if (!IsSafeRelativePath(entry.Path))
                throw new ArgumentException("path " + entry.Path + " of " + entry.Name + " is rooted or leaves its folder", nameof(entries));
            sb.Append(entry.Line).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The list as the packaged "filelistx2.db" and the server lists carry it: bzip2 of the UTF-8 text.</summary>
    public static byte[] WriteCompressed(IEnumerable<FileListEntry> entries) =>
        ZipUtility.ZipData(new UTF8Encoding(false).GetBytes(Write(entries)));

    /// <summary>
    /// True for a path that, joined to a folder, stays below it: not rooted (no leading "/" or "\", no
    /// drive) and without a ".." step, with either separator.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (path == null)
            return false;
        if (path.Length > 0 && (path[0] == '/' || path[0] == '\\'))
            return false;
        if (path.Length >= 2 && path[1] == ':')
            return false;
        if (System.IO.Path.IsPathRooted(path))
            return false;
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..")
                return false;
        }
        return true;
    }
}
