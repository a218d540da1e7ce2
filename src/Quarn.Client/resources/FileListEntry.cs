using System.Globalization;

namespace QuarnClient;

/// <summary>
/// One line of a file list: name, path (relative to the resource root and to the local folders), size,
/// CRC-32 and priority, kept as the texts the line carries. The CRC is compared as text with the local
/// index, so it is never re-formatted.
/// </summary>
public sealed record FileListEntry(string Name, string Path, string Size, string Crc, string Priority)
{
    /// <summary>An entry with its numbers in the plain decimal form the lists are compared in.</summary>
    public static FileListEntry Create(string name, string path, long size, ulong crc, int priority) =>
        new(name, path,
            size.ToString(CultureInfo.InvariantCulture),
            crc.ToString(CultureInfo.InvariantCulture),
            priority.ToString(CultureInfo.InvariantCulture));

    /// <summary>The line as a list carries it (no line break).</summary>
    public string Line => string.Join(FileListParser.Separator, Name, Path, Size, Crc, Priority);

    /// <summary>The size in bytes; null when the field is not a plain decimal integer.</summary>
    public long? SizeValue => long.TryParse(Size, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>The CRC-32; null when the field is not a plain unsigned decimal integer.</summary>
    public ulong? CrcValue => ulong.TryParse(Crc, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>The priority; null when the field is not a decimal integer.</summary>
    public int? PriorityValue => int.TryParse(Priority, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
}
