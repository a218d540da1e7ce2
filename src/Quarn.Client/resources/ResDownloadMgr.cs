/*
 * Drives a resource update in steps that hand data on through fields: the version reply goes to
 * GameConfig, the file list lands in mFileListData, the comparison turns it into mResTaskMap, and
 * the script list is fetched and then saved. StartCompareFileList therefore has to follow a
 * finished StartGetFileList, and StartCheckScriptList a finished StartGetScriptList. Run launches
 * the routines and throws while AppInterface.StartCoroutine is null. A failed request starts a
 * new, delayed attempt until MaxRetryCount is reached; only then is its finish flag raised.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Routines;

namespace QuarnClient;

/// <summary>
/// The hot-update manager: asks the resource server for its version and file list, compares the list
/// with the local index, feeds the downloader from three sources and refreshes the script list. Every
/// step starts a routine and sets finish and success flags that the start-up states poll.
/// </summary>
public sealed partial class ResDownloadMgr : Singleton<ResDownloadMgr>
{
    /// <summary>
    /// Counts all attempts, not just the repeats: with 3, a failing request is tried once and then
    /// twice more, each repeat after a wait of 1 s.
    /// </summary>
    public int MaxRetryCount = 3;
    public ResDownloader mResDownloader { get; private set; }

    public bool IsGetVersionFinish { get; private set; }
    public bool IsGetVersionSuccess { get; private set; }
    public int mGetVersionRetryCount;

    public byte[]? mFileListData;
    /// <summary>
    /// Maps a bundle name to its whole unsplit list line, so a reader has to split it on '|' again.
    /// </summary>
    public readonly Dictionary<string, string> mFileListDic = [];
    public bool IsGetFileListFinish { get; private set; }
    public bool IsGetFileListSuccess { get; private set; }
    public int mGetFileListRetryCount;

    public byte[]? mScriptListData;
    public bool IsGetScriptListFinish { get; private set; }
    public bool IsGetScriptListSuccess { get; private set; }
    public int mGetScriptListRetryCount;
    public bool IsCheckScriptListFinish { get; private set; }

    public readonly List<ResDownloadTask> mResDownloadingTaskList = [];
    public readonly List<ResDownloadTask> mResTaskList = [];
    public bool mIsResTaskPause;
    /// <summary>
    /// The comparison fills this with the files whose local CRC is missing or differs from the
    /// list, keyed by bundle name.
    /// </summary>
    public Dictionary<string, ResDownloadTask> mResTaskMap = [];
    public readonly OrderedDictionary<string, OrderedDictionary<string, ResDownloadTask>> mNormalDownloadQueueDic = [];
    public readonly OrderedDictionary<string, ResDownloadQueueInfo> mNormalDownloadQueueInfoDic = [];
    public readonly OrderedDictionary<string, ResDownloadTask> mHPDownloadTaskDic = [];
    public readonly ResDownloadQueueInfo mHPDownloadTaskListInfo = new();
    public int autoIncNormalQueueID;

    public bool IsCompareFileListFinish { get; private set; }
    public bool IsCompareFileListSuccess { get; private set; }
    public bool HasNewFileNeedDownload { get; private set; }

    public long DownloadCurLen { get; private set; }
    public long DownloadTotalLen { get; private set; }
    public int DownloadCurNum { get; private set; }
    public int DownloadTotalNum { get; private set; }

    /// <summary>
    /// Names already counted in the DownloadAll totals; they let the comparison run again without
    /// adding a file twice.
    /// </summary>
    public readonly HashSet<string> mTotalDownloadSet = [];
    public readonly HashSet<string> mHasDownloadSet = [];
    public long DownloadAllCurLen { get; private set; }
    public long DownloadAllCurNum { get; private set; }
    public long DownloadAllTotalLen { get; private set; }
    public long DownloadAllTotalNum { get; private set; }
    public int mDownloadTag;

    private RoutineHandle? _updateRoutine;
    private static readonly Random QueryRandom = new();

    /// <summary>Where "DownloadQueueFinish" goes; the script host by default.</summary>
    public static Action<string, string> OnCSEvent = (evt, key) => ScriptManager.Instance.CallFunction("OnCSEvent", evt, key);

    public ResDownloadMgr()
    {
        // The finish callback is set before Start, so no download can end unreported.
        // StartCoroutine may still be null here; EnsureRunning then does nothing, and Run calls it
        // again at each launch.
        mResDownloader = new ResDownloader();
        mResDownloader.SetDownloadFinishCallBack(OnDownloadFinish);
        mResDownloader.Start();
        EnsureRunning();
    }

    public static ResDownloadMgr GetInstance() => Instance;

    /// <summary>Starts the per-frame routine and the download routines once the root component runs routines.</summary>
    private void EnsureRunning()
    {
        if (_updateRoutine == null && AppInterface.StartCoroutine != null)
        {
            // The repeat is needed because the constructor's call cannot create download routines
            // while StartCoroutine is null. A thread or routines that already exist are left
            // alone.
            mResDownloader.Start();
            _updateRoutine = AppInterface.StartCoroutine(OnUpdate());
        }
    }

    private static IEnumerator<object?> Run(IEnumerator<object?> routine)
    {
        Instance.EnsureRunning();
        var start = AppInterface.StartCoroutine;
        // Without this throw the finish flags would stay false and a polling state would wait for
        // ever.
        if (start == null) throw new InvalidOperationException("ResDownloadMgr: no root component to run routines on");
        start(routine);
        return routine;
    }

    public static string GetRootUrl() => GameConfig.GetResUrl() + "android/";

    /// <summary>
    /// Makes request addresses differ, as in "?n=4821907", so that an HTTP cache is unlikely to
    /// answer with an old copy. Next excludes its upper bound, so the number runs from 0 to
    /// 9999999. Random is not thread-safe, hence the lock.
    /// </summary>
    private static string RandomQuery()
    {
        int n;
        lock (QueryRandom) n = QueryRandom.Next(0, 10000000);
        return "?n=" + n.ToString(CultureInfo.InvariantCulture);
    }

    // ---- version ----

    public void StartGetVersion()
    {
        mGetVersionRetryCount = 0;
        IsGetVersionFinish = false;
        IsGetVersionSuccess = false;
        Run(GetVersionAttempt(0f));
    }

    /// <summary>
    /// Makes one attempt. A failed request starts a fresh routine with a 1 s delay, while a reply
    /// that is not an integer ends the step at once as a failure, without a retry.
    /// </summary>
    private IEnumerator<object?> GetVersionAttempt(float delay)
    {
        yield return new WaitScaledSeconds(delay);
        var url = GameConfig.GetClientConfig("VersionUrl", "") + "android/versionx" + RandomQuery();
        Log.Info("==============> Get Version : " + url);
        yield return HttpRequest.CreateGetRequestItor(url, data =>
        {
            var text = Encoding.UTF8.GetString(data).Trim();
            // Trim matters because this number style rejects surrounding white space: "105"
            // followed by a line break is stored as "105", while "v105" fails.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                GameConfig.SetServerConfig("version", v.ToString(CultureInfo.InvariantCulture));
                IsGetVersionSuccess = true;
            }
            else IsGetVersionSuccess = false;
            IsGetVersionFinish = true;
        }, msg =>
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Get ResVersion Fail : {0}", msg));
            mGetVersionRetryCount++;
            if (mGetVersionRetryCount < MaxRetryCount) Run(GetVersionAttempt(1f));
            else
            {
                IsGetVersionSuccess = false;
                IsGetVersionFinish = true;
            }
        });
    }

    // ---- file list ----

    public static string FileListName()
    {
        // For language code "EN" and version 105 the name is "filelistx2_en_105.db"; when
        // UseLanguageCode is not 1 it is "filelistx2_105.db".
        if (GameConfig.UseLanguageCode() == 1)
            return string.Format(CultureInfo.InvariantCulture, "filelistx2_{0}_{1}.db", GameConfig.GetLanguageCode("LanguageCode").ToLowerInvariant(), GameConfig.GetVersion());
        return string.Format(CultureInfo.InvariantCulture, "filelistx2_{0}.db", GameConfig.GetVersion());
    }

    public void StartGetFileList()
    {
        mGetFileListRetryCount = 0;
        mFileListData = null;
        mFileListDic.Clear();
        IsGetFileListFinish = false;
        IsGetFileListSuccess = false;
        // The DownloadAll figures and their two sets start over here, with a new list, and not in
        // the comparison, which only adds to them.
        DownloadAllCurLen = DownloadAllCurNum = DownloadAllTotalLen = DownloadAllTotalNum = 0;
        mTotalDownloadSet.Clear();
        mHasDownloadSet.Clear();
        Run(GetFileListAttempt(0f));
    }

    private IEnumerator<object?> GetFileListAttempt(float delay)
    {
        yield return new WaitScaledSeconds(delay);
        var url = GetRootUrl() + FileListName() + RandomQuery();
        yield return HttpRequest.CreateGetRequestItor(url, data =>
        {
            var raw = ZipUtility.UnzipData(data);
            if (raw == null || raw.Length == 0)
            {
                FileListFailed("FileList Data Not Correct!");
                return;
            }
            mFileListData = raw;
            IsGetFileListSuccess = true;
            IsGetFileListFinish = true;
            mFileListDic.Clear();
            foreach (var line in Lines(raw))
            {
                var f = line.Split('|');
                // Lines without exactly five fields are left out; for a repeated name the last
                // line wins.
                if (f.Length == 5) mFileListDic[f[0]] = line;
            }
        }, FileListFailed);
    }

    /// <summary>
    /// Takes both request errors and bodies that do not unzip, so the two draw on the same count:
    /// failures 1 and 2 try again, failure 3 closes the step.
    /// </summary>
    private void FileListFailed(string msg)
    {
        Log.Error(msg);
        mGetFileListRetryCount++;
        if (mGetFileListRetryCount < MaxRetryCount) Run(GetFileListAttempt(1f));
        else
        {
            IsGetFileListSuccess = false;
            IsGetFileListFinish = true;
        }
    }

    internal static IEnumerable<string> Lines(byte[] utf8)
    {
        using var reader = new StringReader(Encoding.UTF8.GetString(utf8));
        string? line;
        while ((line = reader.ReadLine()) != null) yield return line;
    }

    // ---- comparison ----

    [GeneratedRegex("^muti_lang/[^/]+/(audio|video)/[^/]+$")]
    private static partial Regex AudioVideoRegex();

    /// <summary>
    /// Allows exactly one name below the audio or video folder: "muti_lang/en/audio/a.ab" matches,
    /// "muti_lang/en/audio/x/a.ab" does not. The comparison leaves matching bundles out.
    /// </summary>
    public static bool IsAudioOrVideo(string abName) => AudioVideoRegex().IsMatch(abName);

    public void StartCompareFileList()
    {
        IsCompareFileListFinish = false;
        IsCompareFileListSuccess = false;
        HasNewFileNeedDownload = false;
        Run(CompareFileList());
    }

    /// <summary>A number field of a list line; a field that does not parse counts as 0, with one log line.</summary>
    private static long ParseField(string text, string what, string name)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warning("file list: " + what + " of " + name + " is not a number ('" + text + "'), counted as 0");
        return 0;
    }

    /// <summary>
    /// Expects the fields in the order name, path, size, CRC, priority. A shorter array would
    /// throw, so CompareFileList checks the count first.
    /// </summary>
    internal ResDownloadTask MakeTask(string[] f)
    {
        // Clamped before the cast, so a listed 3000000000 becomes 2147483647 instead of wrapping
        // to a negative size.
        int size = (int)Math.Clamp(ParseField(f[2], "size", f[0]), int.MinValue, int.MaxValue);
        ulong crc = ulong.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0;
        int priority = (int)Math.Clamp(ParseField(f[4], "priority", f[0]), int.MinValue, int.MaxValue);
        return new ResDownloadTask
        {
            bundleName = f[0], filePath = f[1], url = GetRootUrl() + f[1], fileSize = size, crc32 = crc, priority = priority,
            isDownloading = false, tag = 0, retryRound = 0,
        };
    }

    private IEnumerator<object?> CompareFileList()
    {
        // The data is null until a fetch has succeeded since the last reset; the step then ends as
        // failed at once, so that pollers are not left waiting.
        if (mFileListData == null)
        {
            IsCompareFileListSuccess = false;
            IsCompareFileListFinish = true;
            yield break;
        }
        // Replaced rather than cleared, so code still holding an earlier GetTaskMap result keeps
        // the old map untouched by this run.
        mResTaskMap = [];
        int threshold = GameConfig.GetClientConfigInt("DownloadPriority", 0);
        long total = 0;
        var cache = AssetPathCache.Instance;
        foreach (var line in Lines(mFileListData))
        {
            if (line.Length == 0) continue;
            var f = line.Split('|');
            if (f.Length != 5) continue;
            if (IsAudioOrVideo(f[0])) continue;
            var task = MakeTask(f);
            // Only priorities below the threshold enter the DownloadAll figures: with a threshold
            // of 10, priority 3 counts and 10 does not. Add returns false for a name seen before,
            // which keeps a second comparison from counting it again.
            if (task.priority < threshold && mTotalDownloadSet.Add(f[0]))
            {
                DownloadAllTotalLen += task.fileSize;
                DownloadAllTotalNum++;
            }
            var local = cache.GetFileCrc(f[0]);
            // Compared as text. ResDownloader.Update stores the CRC in plain decimal, so the list
            // has to write it the same way: "0123" would not match a stored "123".
            if (local != null && local == f[3])
            {
                if (task.priority < threshold && mHasDownloadSet.Add(f[0]))
                {
                    DownloadAllCurLen += task.fileSize;
                    DownloadAllCurNum++;
                }
                continue;
            }
            // Here the first line for a name wins, and a duplicate adds nothing to the total.
            // Priority plays no part: files at or above the threshold become tasks too.
            if (mResTaskMap.TryAdd(f[0], task)) total += task.fileSize;
        }
        yield return null;
        IsCompareFileListFinish = true;
        IsCompareFileListSuccess = true;
        HasNewFileNeedDownload = mResTaskMap.Count > 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "===========>  启动对比后，需要下载文件：{0} 个, 共：{1} byte, 已下载{2} size={3}byte",
            mResTaskMap.Count, total, DownloadAllCurNum, DownloadAllCurLen));
    }

    public void GetDownloadFileList(string langCode, LuaFunction? succLuaFuc, LuaFunction? failLuaFuc) =>
        Run(GetOtherFileList(langCode, succLuaFuc, failLuaFuc));

    /// <summary>
    /// Fetches the list of another language for the scripts without touching the manager's own list
    /// or flags. There is a single attempt: a request error goes to fail, and a good body hands
    /// succ the whole unzipped text.
    /// </summary>
    private static IEnumerator<object?> GetOtherFileList(string langCode, LuaFunction? succ, LuaFunction? fail)
    {
        yield return new WaitScaledSeconds(0f);
        var url = GetRootUrl() + string.Format(CultureInfo.InvariantCulture, "filelistx2_{0}_{1}.db", langCode.ToLowerInvariant(), GameConfig.GetVersion());
        yield return HttpRequest.CreateGetRequestItor(url, data =>
        {
            // An answer that is not a list (not bzip2, or nothing inside) is a failed fetch, as for the
            // manager's own list; the scripts must not take it for a language without files.
            var raw = ZipUtility.UnzipData(data);
            if (raw == null || raw.Length == 0) fail?.Call();
            else succ?.Call(Encoding.UTF8.GetString(raw));
        }, _ => fail?.Call());
    }

    /// <summary>
    /// The comparison leaves out audio and video bundles and files whose CRC already matches, so
    /// both give false here.
    /// </summary>
    public bool NeedDownload(string bundleName) => mResTaskMap.ContainsKey(bundleName);

    public Dictionary<string, ResDownloadTask> GetTaskMap() => mResTaskMap;

    /// <summary>Bytes of every pending file, 64-bit so large updates do not overflow.</summary>
    public long GetAllDownloadLen()
    {
        long sum = 0;
        foreach (var t in mResTaskMap.Values) sum += t.fileSize;
        return sum;
    }

    /// <summary>
    /// Sums from the given priority upward, the opposite side from the DownloadPriority test: for
    /// tasks of priority 1, 5 and 10, a value of 5 adds up the last two.
    /// </summary>
    public long GetDownloadLenByPriority(int priority)
    {
        long sum = 0;
        foreach (var t in mResTaskMap.Values)
            if (t.priority >= priority) sum += t.fileSize;
        return sum;
    }

    /// <summary>
    /// Ends only the save thread; the download routines and the per-frame routine run on until
    /// Shutdown.
    /// </summary>
    public void Stop() => mResDownloader.Stop();

    /// <summary>Stops the existing manager's save thread; makes no manager when none was made.</summary>
    public static void StopIfCreated() => _Instance?.Stop();

    /// <summary>Ends the routines and the save thread (the next instance starts afresh).</summary>
    public void Shutdown()
    {
        mResDownloader.Stop();
        mResDownloader.StopRoutines();
        if (_updateRoutine != null) AppInterface.StopCoroutine?.Invoke(_updateRoutine);
        _updateRoutine = null;
    }

    // ---- script list ----

    public void StartGetScriptList()
    {
        mGetScriptListRetryCount = 0;
        mScriptListData = null;
        IsGetScriptListFinish = false;
        IsGetScriptListSuccess = false;
        Run(GetScriptListAttempt(1f));
    }

    private IEnumerator<object?> GetScriptListAttempt(float delay)
    {
        yield return new WaitScaledSeconds(delay);
        var url = GetRootUrl() + string.Format(CultureInfo.InvariantCulture, "script_list_{0}.db", GameConfig.GetVersion()) + RandomQuery();
        yield return HttpRequest.CreateGetRequestItor(url, data =>
        {
            var raw = ZipUtility.UnzipData(data);
            if (raw == null || raw.Length == 0)
            {
                ScriptListFailed("ScriptList Data Not Correct!");
                return;
            }
            // Unzipping above only proves that the body is readable. The compressed bytes are
            // kept, because StartCheckScriptList unzips them again and writes them to disk
            // unchanged.
            mScriptListData = data;
            IsGetScriptListSuccess = true;
            IsGetScriptListFinish = true;
        }, ScriptListFailed);
    }

    private void ScriptListFailed(string msg)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Get ScriptList Fail : {0}", msg));
        mGetScriptListRetryCount++;
        if (mGetScriptListRetryCount < MaxRetryCount) Run(GetScriptListAttempt(1f));
        else
        {
            IsGetScriptListSuccess = false;
            IsGetScriptListFinish = true;
        }
    }

    /// <summary>
    /// Saves the fetched script list when every bundle it names is known to the local index. Written to
    /// a temporary file and renamed, so a failed write leaves the old list in place.
    /// </summary>
    public void StartCheckScriptList()
    {
        // The check runs to its end within this call, without a routine. The flag says only that
        // it is over, not whether the list was saved.
        IsCheckScriptListFinish = false;
        try
        {
            var data = mScriptListData;
            if (data == null) return;
            var raw = ZipUtility.UnzipData(data);
            if (raw == null) return;
            var cache = AssetPathCache.Instance;
            // Read exactly as the script manager will read the saved copy: a name it cannot load must fail here.
            foreach (var name in ScriptManager.SplitScriptList(raw))
            {
                if (name.Length == 0) continue;
                // One name without a recorded CRC rejects the whole list, so a saved list does not
                // send the script manager to a bundle the index lacks.
                if (string.IsNullOrEmpty(cache.GetFileCrc(name)))
                {
                    Log.Info("script list names an unknown bundle, kept the old list: " + name);
                    return;
                }
            }
            var path = ScriptManager.ScriptListSavePath;
            var tmp = path + ResDownloader.TMP;
            try
            {
                File.WriteAllBytes(tmp, data);
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception ex)
            {
                Log.Error("script list not saved, the old one stays: " + ex.Message);
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            }
        }
        finally
        {
            // Set in finally so that each early return, and an exception on its way to the caller,
            // still releases a polling state.
            IsCheckScriptListFinish = true;
        }
    }
}
