using System.Text;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Zip;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// bzip2 streams (every file list and script list the host reads) and zip archives (the script bundles,
/// read in memory; writing and extracting archives for tools). Main thread only; each call works on its
/// own streams.
/// </summary>
public static class ZipUtility
{
    private const int CopyChunk = 1024;
    private const int BZip2BlockSize = 9;
    private const int ZipCompressionLevel = 6;

    /// <summary>
    /// Time stamp of every entry the writer makes. The zip format clamps it to its earliest date, so
    /// archives of the same files come out byte for byte the same whenever they are made.
    /// </summary>
    private static readonly DateTime mDefaultDateTime = DateTime.MinValue;

    /// <summary>Entry names are UTF-8 both ways, whatever an entry's language-encoding flag says.</summary>
    private static readonly StringCodec NameCodec = StringCodec.FromEncoding(new UTF8Encoding(false));

    /// <summary>
    /// The most bytes <see cref="UnzipData"/> gives out; a stream that decompresses to more fails. Lists
    /// are far smaller; the cap keeps a crafted stream (a few kilobytes growing to gigabytes) from taking
    /// the memory of the process.
    /// </summary>
    public static int MaxUnzipBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>
    /// The bytes of one complete bzip2 stream. Data that does not begin with a bzip2 signature gives an
    /// empty array without a log line; null (and an error line) for no data, fewer than four bytes, or a
    /// truncated or damaged stream, or one that decompresses to more than <see cref="MaxUnzipBytes"/>.
    /// Callers treat null and empty alike, as a failed list.
    /// </summary>
    public static byte[]? UnzipData(byte[]? data)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            // The decoder cannot tell "not bzip2" from "broken", so the signature is checked here.
            if (data.Length < 4)
                throw new InvalidDataException("bzip2 data needs at least 4 bytes, got " + data.Length);
            if (!HasBZip2Signature(data))
                return [];
            using var input = new MemoryStream(data, writable: false);
            using var decoder = new BZip2InputStream(input);
            using var output = new MemoryStream();
            var buffer = new byte[CopyChunk];
            long limit = MaxUnzipBytes;
            int read;
            while ((read = decoder.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > limit)
                    throw new InvalidDataException("bzip2 data decompresses to more than " + limit + " bytes; refused");
                output.Write(buffer, 0, read);
            }
            return output.ToArray();
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.UnzipData]: " + ex.Message);
            return null;
        }
    }

    /// <summary>One complete bzip2 stream (900 000-byte blocks) of <paramref name="data"/>; errors raise.</summary>
    public static byte[] ZipData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream();
        using (var encoder = new BZip2OutputStream(output, BZip2BlockSize) { IsStreamOwner = false })
            encoder.Write(data, 0, data.Length);
        return output.ToArray();
    }

    /// <summary>
    /// Opens <paramref name="zipData"/> in memory as a zip archive (its central directory is read now).
    /// The reader stays usable as long as its owner keeps it. <paramref name="psw"/> is not used.
    /// A malformed archive raises.
    /// </summary>
    public static ZipFile CreateZipFile(byte[] zipData, string? psw)
    {
        ArgumentNullException.ThrowIfNull(zipData);
        return new ZipFile(new MemoryStream(zipData, writable: false), false, NameCodec);
    }

    /// <summary>The names of the archive's file entries (folders left out), in archive order.</summary>
    public static IReadOnlyList<string> GetEntryNames(ZipFile zipFile)
    {
        ArgumentNullException.ThrowIfNull(zipFile);
        var names = new List<string>();
        foreach (ZipEntry entry in zipFile)
        {
            if (entry.IsFile)
                names.Add(entry.Name);
        }
        return names;
    }

    /// <summary>
    /// The whole content of the first entry whose name equals <paramref name="fileName"/> ignoring letter
    /// case; null when there is none. A damaged entry, or one whose data ends before its recorded size,
    /// is logged and raises. <paramref name="psw"/> is not used.
    /// </summary>
    public static byte[]? GetUnzipData(ZipFile zipFile, string fileName, string? psw)
    {
        ArgumentNullException.ThrowIfNull(zipFile);
        ZipEntry? found = null;
        foreach (ZipEntry entry in zipFile)
        {
            if (string.Equals(entry.Name, fileName, StringComparison.OrdinalIgnoreCase))
            {
                found = entry;
                break;
            }
        }
        if (found == null)
            return null;
        try
        {
            if (found.Size < 0 || found.Size > Array.MaxLength)
                throw new ZipException("entry " + found.Name + " has an unusable size " + found.Size);
            var result = new byte[found.Size];
            using var stream = zipFile.GetInputStream(found);
            var filled = 0;
            while (filled < result.Length)
            {
                var read = stream.Read(result, filled, result.Length - filled);
                // A stream that stops early would otherwise spin here for ever.
                if (read <= 0)
                    throw new ZipException("entry " + found.Name + " ends after " + filled + " of " + result.Length + " bytes");
                filled += read;
            }
            return result;
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.GetUnzipData]: " + ex.Message);
            throw;
        }
    }

    /// <summary>
    /// Writes a zip archive of the listed files and folders to <paramref name="savePath"/>; folders are
    /// added with everything below them under their own name. False (with a log line) when a listed path
    /// is neither a file nor a folder or a file cannot be read; the partly written archive is then removed,
    /// since it would not be a readable archive.
    /// </summary>
    public static bool ZipFileList(string[] fileList, string savePath, string? psw, ZipFilter? filterFunc)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        var files = new List<KeyValuePair<ZipEntry, byte[]>>();
        var folders = new List<KeyValuePair<ZipEntry, byte[]>>();
        var complete = false;
        try
        {
            using var file = File.Create(savePath);
            using var zip = new ZipOutputStream(file, NameCodec);
            zip.SetLevel(ZipCompressionLevel);
            if (!string.IsNullOrEmpty(psw))
                zip.Password = psw;

            foreach (var path in fileList)
            {
                bool ok;
                if (Directory.Exists(path))
                    ok = _ZipDir(path, "", filterFunc, files, folders);
                else if (File.Exists(path))
                    ok = _ZipFile(path, "", filterFunc, files, folders);
                else
                {
                    Log.Error("[ZipUtility.ZipFile]: " + path + " is neither a file nor a folder");
                    ok = false;
                }
                if (!ok)
                    return false;
            }

            // Only folders that hold a file are written, each once.
            foreach (var folder in folders)
            {
                var folderName = folder.Key.Name;
                if (!files.Exists(f => f.Key.Name.StartsWith(folderName, StringComparison.Ordinal)))
                    continue;
                zip.PutNextEntry(folder.Key);
                zip.Flush();
            }
            foreach (var entry in files)
            {
                zip.PutNextEntry(entry.Key);
                zip.Write(entry.Value, 0, entry.Value.Length);
            }
            zip.Finish();
            complete = true;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.ZipFile]: " + ex.Message);
            return false;
        }
        finally
        {
            if (!complete)
                TryDelete(savePath);
        }
    }

    /// <summary>
    /// Extracts the zip archive file <paramref name="filePath"/> into <paramref name="savePath"/>.
    /// False, with a log line, when the archive cannot be read, a file cannot be written, or an entry
    /// would land outside <paramref name="savePath"/>: the extraction stops at that entry (what came
    /// before it stays written), since an archive that tries to escape is not to be trusted further.
    /// </summary>
    public static bool UnzipFile(string filePath, string savePath, string? psw)
    {
        try
        {
            var stream = File.OpenRead(filePath);
            return _UnzipFile(stream, savePath, psw);
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + ex.Message);
            return false;
        }
    }

    internal static bool HasBZip2Signature(byte[] data) =>
        data[0] == 'B' && data[1] == 'Z' && data[2] == 'h' && data[3] >= '1' && data[3] <= '9';

    private static bool _ZipFile(string filePath, string parentPath, ZipFilter? filter,
        List<KeyValuePair<ZipEntry, byte[]>> files, List<KeyValuePair<ZipEntry, byte[]>> folders)
    {
        try
        {
            var name = LastComponent(filePath);
            var entryName = FileUtils.CombinePath(parentPath, name);
            if (filter != null && filter(filePath, name, false))
                return true;
            var content = File.ReadAllBytes(filePath);
            var entry = new ZipEntry(entryName)
            {
                DateTime = mDefaultDateTime,
                CompressionMethod = CompressionMethod.Deflated,
                Size = content.Length,
            };
            files.Add(new KeyValuePair<ZipEntry, byte[]>(entry, content));
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.ZipFile]: " + ex.Message);
            return false;
        }
    }

    private static bool _ZipDir(string dirPath, string parentPath, ZipFilter? filter,
        List<KeyValuePair<ZipEntry, byte[]>> files, List<KeyValuePair<ZipEntry, byte[]>> folders)
    {
        string[] subFolders;
        try
        {
            var name = LastComponent(dirPath);
            parentPath = FileUtils.CombinePath(parentPath, name);
            if (filter != null && filter(dirPath, name, true))
                return true;
            var entry = new ZipEntry(parentPath + "/")
            {
                DateTime = mDefaultDateTime,
                CompressionMethod = CompressionMethod.Deflated,
                Size = 0,
            };
            folders.Add(new KeyValuePair<ZipEntry, byte[]>(entry, []));
            // Sorted so the same folder gives the same archive on every file system.
            var dirFiles = Directory.GetFiles(dirPath);
            Array.Sort(dirFiles, StringComparer.Ordinal);
            foreach (var file in dirFiles)
                _ZipFile(file, parentPath, filter, files, folders);
            subFolders = Directory.GetDirectories(dirPath);
            Array.Sort(subFolders, StringComparer.Ordinal);
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + ex.Message);
            return false;
        }
        foreach (var sub in subFolders)
        {
            if (!_ZipDir(sub, parentPath, filter, files, folders))
                return false;
        }
        return true;
    }

    /// <summary>Extraction from an open stream, which is closed at the end; never raises.</summary>
    private static bool _UnzipFile(Stream? inStream, string savePath, string? psw)
    {
        if (inStream == null)
            return false;
        using var owned = inStream;
        if (string.IsNullOrEmpty(savePath))
            return false;
        try
        {
            Directory.CreateDirectory(savePath);
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(savePath)) + Path.DirectorySeparatorChar;
            using var zip = new ZipInputStream(inStream, NameCodec);
            if (!string.IsNullOrEmpty(psw))
                zip.Password = psw;
            var buffer = new byte[CopyChunk];
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) != null)
            {
                if (string.IsNullOrEmpty(entry.Name))
                    continue;
                var target = FileUtils.CombinePath(savePath, entry.Name);
                if (!StaysInside(entry.Name, target, root))
                {
                    Log.Error("[ZipUtility.UnzipFile]: entry " + entry.Name + " would be written outside " + savePath + "; extraction stopped");
                    return false;
                }
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                if (!entry.IsFile)
                    continue;
                using var output = File.Create(target);
                int read;
                while ((read = zip.Read(buffer, 0, buffer.Length)) > 0)
                    output.Write(buffer, 0, read);
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// An entry may only write below the target folder: its name must be relative without ".." steps,
    /// and the joined path must still lie below the folder once resolved.
    /// </summary>
    private static bool StaysInside(string entryName, string target, string root)
    {
        if (!FileListParser.IsSafeRelativePath(entryName))
            return false;
        var full = Path.GetFullPath(target);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return (Path.TrimEndingDirectorySeparator(full) + Path.DirectorySeparatorChar).StartsWith(root, comparison);
    }

    private static string LastComponent(string path) => Path.GetFileName(Path.TrimEndingDirectorySeparator(path));

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[ZipUtility.ZipFile]: cannot remove the unfinished archive " + path + ": " + ex.Message);
        }
    }
}
