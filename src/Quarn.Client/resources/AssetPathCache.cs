using System.Text;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// Where each bundle or resource file lies (downloaded copy in the persistent folder, else the packaged
/// one) and the CRC-32 text of its current copy. Packaged files come from "filelistx2.db"; downloaded
/// files are kept in the append-only log "game.db" in the persistent folder, read at start-up and
/// compacted when a name repeats. Main thread only.
/// </summary>
public sealed class AssetPathCache : Singleton<AssetPathCache>
{
    private const int AppendBufferSize = 4096;
    private const int FlushEveryNames = 5;

    private static readonly UTF8Encoding Utf8 = new(false);

    public readonly string mDbName = "game.db";

    /// <summary>The log has been read (and compacted) in this run.</summary>
    internal bool mInitBundle;

    internal readonly Dictionary<string, string> mBundleCrcDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> mBundlePathDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> mBundleRealPathDic = new(StringComparer.Ordinal);

    public readonly string mFileListName = "filelistx2.db";

    internal readonly Dictionary<string, string> mBundleCrcInternalDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> mBundlePathInternalDic = new(StringComparer.Ordinal);

    private static string _dbPath = "";
    private static FileStream? _appendStream;
    private static BinaryWriter? _writer;

    public static AssetPathCache GetInstance() => Instance;

    /// <summary>
    /// Start-up indexing: the packaged list (unless "ResRawMode"), then, with "UpdateResEnable", the
    /// download log ("RefreshDB" starts it empty) and the append stream. A second call re-reads the
    /// packaged list; the log is read once per run and its stream reopened only after <see cref="CloseDB"/>.
    /// </summary>
    public void InitFileListAndDB()
    {
        _dbPath = AssetConfig.PersistentDataPath + mDbName;
        if (GameConfig.GetClientConfigBool("ResRawMode", false))
            return;
        LoadPackagedList();
        if (!GameConfig.GetClientConfigBool("UpdateResEnable", false))
            return;
        if (!mInitBundle)
        {
            PrepareAndReadLog(GameConfig.GetClientConfigBool("RefreshDB", false));
            mInitBundle = true;
            // A stream left by an earlier instance may point at another run's file.
            CloseStreams();
        }
        if (_writer == null)
            OpenAppendStream();
    }

    /// <summary>
    /// Full path of the file to load: the downloaded copy, else the packaged one, else the packaged
    /// folder + the name itself. Found paths are cached for the run, so a file downloaded after its
    /// first lookup is still read from the old place until the next start.
    /// </summary>
    public string GetBundlePath(string bundleName)
    {
        if (mBundleRealPathDic.TryGetValue(bundleName, out var cached))
            return cached;
        string full;
        if (mBundlePathDic.TryGetValue(bundleName, out var downloaded))
            full = AssetConfig.PersistentDataPath + downloaded;
        else if (mBundlePathInternalDic.TryGetValue(bundleName, out var packaged))
            full = AssetConfig.StreamingAssetsPath + packaged;
        else
            return AssetConfig.StreamingAssetsPath + bundleName;
        mBundleRealPathDic[bundleName] = full;
        return full;
    }

    /// <summary>
    /// The CRC text of the current copy, downloaded first, then packaged; null when the name is known to
    /// neither (callers also use this to ask whether a file exists at all).
    /// </summary>
    public string? GetFileCrc(string bundleName)
    {
        if (mBundleCrcDic.TryGetValue(bundleName, out var crc))
            return crc;
        return mBundleCrcInternalDic.TryGetValue(bundleName, out var packaged) ? packaged : null;
    }

    /// <summary>
    /// Records a verified download: the maps always (unless the path is unsafe), the log when it is open.
    /// False when nothing was written: the log is not open, the write failed, or the path is rooted or
    /// steps out with ".." (then nothing at all is recorded, since later loads would read outside the
    /// persistent folder). <paramref name="version"/> is not used.
    /// </summary>
    public bool UpdateDBCache(string bundleName, string filePath, string crc, int version)
    {
        if (bundleName == null || crc == null)
        {
            Log.Error("AssetPathCache: refused to record a download without a name or CRC");
            return false;
        }
        if (!FileListParser.IsSafeRelativePath(filePath))
        {
            Log.Error("AssetPathCache: refused to record " + bundleName + " at " + filePath + ": the path leaves the persistent folder");
            return false;
        }
        AddOrUpdateBundleCrc(bundleName, crc);
        AddOrUpdateBundlePath(bundleName, filePath);
        if (!mInitBundle || _writer == null)
            return false;
        try
        {
            WriteRecord(_writer, bundleName, filePath, crc);
            if (mBundleCrcDic.Count % FlushEveryNames == 0)
            {
                _writer.Flush();
                _appendStream?.Flush();
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("DB文件写入失败: " + ex.Message);
            return false;
        }
    }

    /// <summary>Flushes and closes the log's append stream.</summary>
    public void CloseDB() => CloseStreams();

    public void AddOrUpdateBundleCrc(string bundleName, string bundleCrc) => mBundleCrcDic[bundleName] = bundleCrc;

    public void AddOrUpdateBundlePath(string bundleName, string bundlePath) => mBundlePathDic[bundleName] = bundlePath;

    /// <summary>
    /// The name of the bundle's enciphered copy, from the name map of <see cref="ResEncrypConfig"/>; null
    /// when the packaged list or the name map lacks it.
    /// </summary>
    public string? GetInternalEncryptedResName(string bundleName) =>
        mBundlePathInternalDic.TryGetValue(bundleName, out var path) ? ResEncrypConfig.GetEncrypResRealPath(path) : null;

    /// <summary>Closes the shared log stream and forgets the instance.</summary>
    internal static void ResetForTests()
    {
        CloseStreams();
        _dbPath = "";
        DestroyInstance();
    }

    /// <summary>
    /// One record field: the length in UTF-16 units as a 4-byte little-endian integer (never read back),
    /// then the UTF-8 byte count in 7-bit groups and the UTF-8 bytes.
    /// </summary>
    internal static void WriteField(BinaryWriter writer, string text)
    {
        writer.Write(text.Length);
        writer.Write(text);
    }

    internal static void WriteRecord(BinaryWriter writer, string name, string path, string crc)
    {
        WriteField(writer, name);
        WriteField(writer, path);
        WriteField(writer, crc);
    }

    private static string ReadField(BinaryReader reader)
    {
        reader.ReadInt32();
        return reader.ReadString();
    }

    /// <summary>
    /// The packaged list. A repeated name is a fault of the list: it is logged and the later line skipped,
    /// so start-up goes on with the first entry rather than stalling.
    /// </summary>
    private void LoadPackagedList()
    {
        mBundlePathInternalDic.Clear();
        mBundleCrcInternalDic.Clear();
        var data = FileUtils.GetFileData(AssetConfig.StreamingAssetsPath + mFileListName);
        if (data.Length == 0)
            return;
        var text = ZipUtility.UnzipData(data);
        if (text == null || text.Length == 0)
        {
            Log.Error("AssetPathCache: " + mFileListName + " is not a bzip2 file list; no packaged file is indexed");
            return;
        }
        foreach (var entry in FileListParser.Parse(text, mFileListName))
        {
            if (mBundlePathInternalDic.ContainsKey(entry.Name))
            {
                Log.Error("AssetPathCache: " + mFileListName + " names " + entry.Name + " more than once; the later line is skipped");
                continue;
            }
            mBundlePathInternalDic.Add(entry.Name, entry.Path);
            mBundleCrcInternalDic.Add(entry.Name, entry.Crc);
        }
    }

    private void PrepareAndReadLog(bool refresh)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_dbPath))!);
            if (refresh && File.Exists(_dbPath))
                File.Delete(_dbPath);
            if (!File.Exists(_dbPath))
                File.WriteAllBytes(_dbPath, []);
            var order = new List<string>();
            if (ReadLog(order))
                CompactLog(order);
        }
        catch (Exception ex)
        {
            Log.Error("DB文件读取失败，将清空重建: " + ex.Message);
            ResetLogFile();
        }
    }

    /// <summary>
    /// Reads every record into the downloaded maps (a later record wins) and notes the names in the order
    /// they first appear. True when the log should be rewritten: a name repeats, or a record was refused
    /// for an unsafe path.
    /// </summary>
    private bool ReadLog(List<string> order)
    {
        var rewrite = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var stream = new FileStream(_dbPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var reader = new BinaryReader(stream, Utf8);
        while (stream.Position < stream.Length)
        {
            var name = ReadField(reader);
            var path = ReadField(reader);
            var crc = ReadField(reader);
            if (!FileListParser.IsSafeRelativePath(path))
            {
                Log.Error("AssetPathCache: " + mDbName + " gives " + name + " the path " + path + ", which leaves the persistent folder; skipped");
                rewrite = true;
                continue;
            }
            if (seen.Add(name))
                order.Add(name);
            else
                rewrite = true;
            mBundleCrcDic[name] = crc;
            mBundlePathDic[name] = path;
        }
        return rewrite;
    }

    /// <summary>
    /// One record per name, in first-appearance order with its last path and CRC, written beside the log
    /// and renamed over it: a crash at any moment leaves either the old log or the new one, never neither.
    /// </summary>
    private void CompactLog(List<string> order)
    {
        var tmpPath = _dbPath + ".tmp";
        using (var stream = new FileStream(tmpPath, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new BinaryWriter(stream, Utf8))
        {
            foreach (var name in order)
                WriteRecord(writer, name, mBundlePathDic[name], mBundleCrcDic[name]);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmpPath, _dbPath, overwrite: true);
    }

    /// <summary>After a read or rewrite fault: an empty log (the records read so far stay for this run).</summary>
    private static void ResetLogFile()
    {
        try
        {
            File.WriteAllBytes(_dbPath, []);
            var tmpPath = _dbPath + ".tmp";
            if (File.Exists(tmpPath))
                File.Delete(tmpPath);
        }
        catch (Exception ex)
        {
            Log.Error("DB文件读取失败，将清空重建: " + ex.Message);
        }
    }

    private static void OpenAppendStream()
    {
        try
        {
            _appendStream = new FileStream(_dbPath, FileMode.Append, FileAccess.Write, FileShare.Read, AppendBufferSize);
            _writer = new BinaryWriter(_appendStream, Utf8, leaveOpen: true);
        }
        catch (Exception ex)
        {
            Log.Error("打开DB流失败：" + ex);
            CloseStreams();
        }
    }

    private static void CloseStreams()
    {
        var writer = _writer;
        var stream = _appendStream;
        _writer = null;
        _appendStream = null;
        try
        {
            writer?.Flush();
            stream?.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Log.Error("DB文件写入失败: " + ex.Message);
        }
        finally
        {
            writer?.Dispose();
            stream?.Dispose();
        }
    }
}
