/*
 * Takes tasks from a queue and fetches them in a few routines, each of which steps Fetch for one
 * task at a time. A verified body is either moved into place by the routine or handed to the save
 * thread; both ways lead to mResFinishList, from which Update records the file in AssetPathCache
 * and calls the finish callback. Failed fetches skip that list and are reported straight from the
 * routine. Start has to run once AppInterface.StartCoroutine is set, or nothing is fetched, and
 * Update has to be called regularly, as each call handles one finished file at most.
 */
using System.Globalization;
using Quarn.Engine.Logging;
using Quarn.Engine.Routines;
using Quarn.Engine.Timing;

namespace QuarnClient;

/// <summary>
/// Fetches single files into the persistent data folder with a fixed set of frame-stepped routines.
/// Every body goes to "&lt;path&gt;.tmp" (or memory when the save thread is used), is checked by size and
/// then by the CRC-32 of the file list, and only then replaces the file the index points to.
/// </summary>
public sealed class ResDownloader
{
    public static int MaxRetryCount = 3;
    /// <summary>
    /// The number of routines created. mMaxWorkCoroutineNum limits how many may work at once, so
    /// the smaller of the two decides.
    /// </summary>
    public static int MaxCoroutineNum = 3;
    public static string TMP = ".tmp";
    /// <summary>
    /// Guards mResSaveList, which the routines fill and the save thread drains.
    /// </summary>
    public static readonly object mResSaveLockObj = new();
    public static readonly object mResFinishLockObj = new();

    /// <summary>Seconds of game time without new bytes after which an attempt is given up.</summary>
    public const float StallSeconds = 3.0f;

    /// <summary>How long <see cref="Stop"/> waits for the save thread.</summary>
    public static TimeSpan SaveThreadJoinTimeout = TimeSpan.FromSeconds(2);

    public readonly LinkedList<ResDownloadTask> mDownloadTaskQueue = new();
    public int mCurWorkCoroutineNum;
    public int mMaxWorkCoroutineNum;
    public RoutineHandle?[]? mCoroutineArr;
    public Action<int, int>? mReceiveCallBack;
    public Action<string, bool>? mDownloadFinishCallBack;
    public readonly Queue<ResDownloadTask> mResSaveList = new();
    public readonly Queue<ResDownloadTask> mResFinishList = new();
    public Thread? mResSaveThread;
    public WaitScaledSeconds? wfs100;
    public WaitScaledSeconds? wfs500;
    public bool useThread;
    public int checkType;
    public readonly HashSet<string> dirDic = [];
    /// <summary>
    /// Volatile, so that the save thread sees the value another thread writes in Stop.
    /// </summary>
    private volatile bool _saveStop;

    public ResDownloader()
    {
        mMaxWorkCoroutineNum = GameConfig.GetClientConfigInt("DownloadThreadNum", 5);
    }

    /// <summary>
    /// May be called again: an existing thread, waits and routines are kept, and only the settings
    /// are read afresh. A call made while AppInterface.StartCoroutine is null creates no routines
    /// and has to be followed by another.
    /// </summary>
    public void Start()
    {
        useThread = GameConfig.GetClientConfigBool("DownloadUseThread", false);
        checkType = GameConfig.GetClientConfigInt("DownloadCheckType", 0);
        if (useThread && mResSaveThread == null)
        {
            _saveStop = false;
            mResSaveThread = new Thread(UpdateSaveRes) { IsBackground = true, Name = "ResSave" };
            mResSaveThread.Start();
        }
        wfs100 ??= new WaitScaledSeconds(0.1f);
        wfs500 ??= new WaitScaledSeconds(0.5f);
        if (mCoroutineArr == null && AppInterface.StartCoroutine != null)
        {
            mCurWorkCoroutineNum = 0;
            mCoroutineArr = new RoutineHandle?[MaxCoroutineNum];
            for (int i = 0; i < MaxCoroutineNum; i++) mCoroutineArr[i] = AppInterface.StartCoroutine(DownloadRoutine(i));
        }
    }

    public void AddDownloadTask(ResDownloadTask? task)
    {
        if (task != null) mDownloadTaskQueue.AddLast(task);
    }

    public void RemoveDownloadTask(ResDownloadTask task) => mDownloadTaskQueue.Remove(task);

    public ResDownloadTask? PickDownloadTask()
    {
        var first = mDownloadTaskQueue.First;
        if (first == null) return null;
        mDownloadTaskQueue.RemoveFirst();
        return first.Value;
    }

    /// <summary>
    /// Compares waiting tasks, not running ones, with the limit: at 5, five queued tasks make it
    /// full even when no routine is busy.
    /// </summary>
    public bool IsFullWork() => mDownloadTaskQueue.Count >= mMaxWorkCoroutineNum;

    public int GetTaskNum() => mDownloadTaskQueue.Count;

    public void SetThreadNum(int num) => mMaxWorkCoroutineNum = num;

    public void SetDownloadFinishCallBack(Action<string, bool>? cb) => mDownloadFinishCallBack = cb;

    public void SetReceiveDataCallBack(Action<int, int>? cb) => mReceiveCallBack = cb;

    /// <summary>Stops the save thread by its flag and joins it; bodies still waiting are dropped (fetched again next run).</summary>
    public void Stop()
    {
        var t = mResSaveThread;
        if (t == null) return;
        // An idle save thread wakes every 50 ms and then sees the flag. Setting the field to null
        // afterwards lets a later Start create a new thread.
        _saveStop = true;
        if (!t.Join(SaveThreadJoinTimeout)) Log.Warning("ResDownloader: save thread did not stop in time");
        mResSaveThread = null;
        lock (mResSaveLockObj) mResSaveList.Clear();
    }

    /// <summary>Stops the download routines (used when the downloader is thrown away).</summary>
    public void StopRoutines()
    {
        if (mCoroutineArr == null) return;
        foreach (var c in mCoroutineArr)
            if (c != null) AppInterface.StopCoroutine?.Invoke(c);
        mCoroutineArr = null;
    }

    /// <summary>Full local path of a list path, or null when it would leave the persistent folder.</summary>
    public static string? SafeLocalPath(string relative)
    {
        if (!FileListParser.IsSafeRelativePath(relative)) return null;
        var root = Path.GetFullPath(AssetConfig.PersistentDataPath);
        var full = Path.GetFullPath(AssetConfig.PersistentDataPath + relative);
        // The trailing separator keeps a sibling folder from passing the prefix test: without it,
        // /data/app2/x would count as inside /data/app.
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? AssetConfig.PersistentDataPath + relative : null;
    }

    private IEnumerator<object?> DownloadRoutine(int index)
    {
        while (true)
        {
            // Tested before a task is picked, because picking removes it from the queue.
            if (mCurWorkCoroutineNum >= mMaxWorkCoroutineNum)
            {
                yield return null;
                continue;
            }
            var task = PickDownloadTask();
            // A task that is in work or already done is dropped here, not put back, so a second
            // queue entry does not fetch it twice.
            if (task == null || task.isUsing || task.result)
            {
                yield return null;
                continue;
            }
            mCurWorkCoroutineNum++;
            task.isUsing = true;
            try
            {
                // Stepped by hand inside the try, so that finally releases the task and the slot
                // even when Fetch throws. Otherwise the count would stay raised and leave fewer
                // slots for later tasks.
                var work = Fetch(index, task);
                while (work.MoveNext()) yield return work.Current;
            }
            finally
            {
                task.isUsing = false;
                mCurWorkCoroutineNum--;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Runs one round of up to MaxRetryCount attempts. If the last one stalls or has a request
    /// error, the task may be queued for another round; if it brings a wrong body, it is not. A
    /// round without a good body calls the finish callback with false, even when the task was
    /// queued again.
    /// </summary>
    private IEnumerator<object?> Fetch(int index, ResDownloadTask task)
    {
        bool done = false;
        task.verifyFailed = false;
        var localPath = SafeLocalPath(task.filePath);
        if (localPath == null)
        {
            Log.Error("ResDownloader: refused path outside the persistent folder: " + task.bundleName + " , " + task.filePath);
            // No retry can change a refused path, so it is marked like a failed check.
            task.verifyFailed = true;
            ReportFailed(task);
            yield break;
        }
        var dir = Path.GetDirectoryName(localPath);
        if (!string.IsNullOrEmpty(dir) && dirDic.Add(dir))
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception ex) { Log.Error("ResDownloader: cannot make folder " + dir + ": " + ex.Message); }
        }
        var tmpPath = localPath + TMP;
        while (task.retryCount < MaxRetryCount)
        {
            task.retryCount++;
            // One byte past the listed size already fails the file; nothing beyond it is read.
            using var fetch = new FileFetch(task.url, useThread ? null : tmpPath, (long)task.fileSize + 1);
            long seen = 0;
            float lastTime = Time.time;
            bool givenUp = false;
            while (true)
            {
                if (fetch.IsDone) break;
                long now = fetch.Received;
                // New bytes restart the stall clock, so a slow download that still moves is not
                // cut off.
                if (now != seen)
                {
                    seen = now;
                    lastTime = Time.time;
                }
                else if (Time.time - lastTime >= StallSeconds)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "==============> !!! 超过3秒内无下载 : {0} | {1} | {2} , {3} / {4} , {5} , {6}",
                        "stalled", task.bundleName, Time.time - lastTime, now, task.fileSize, fetch.Error ?? "", fetch.StatusCode));
                    givenUp = true;
                    break;
                }
                // Check again after 0.1 s, or at once when the body is complete.
                yield return new FetchWait(fetch, Time.time + 0.1f);
            }
            if (!givenUp && fetch.Error != null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "==============> !!! 请求有问题: {0} , {1} , {2} , {3}",
                    task.bundleName, fetch.Error, "", fetch.StatusCode));
                givenUp = true;
            }
            if (!givenUp)
            {
                if (fetch.Oversized)
                    Log.Error("ResDownloader: " + task.bundleName + " is longer than its listed " + task.fileSize.ToString(CultureInfo.InvariantCulture)
                        + " bytes; reading stopped");
                // The size is the cheap first test; the CRC decides, because these files carry code.
                ulong crc = fetch.Crc;
                // A short or overlong body fails on size; one of the right length with changed
                // content fails on the CRC.
                bool ok = fetch.Received == task.fileSize && crc == task.crc32;
                if (ok && !useThread && !Commit(tmpPath, localPath))
                {
                    // The body was right but could not be put in place: a save error, reported once
                    // and not fetched again (another attempt would only meet the same error).
                    task.verifyFailed = true;
                    task.retryCount = 0;
                    break;
                }
                if (ok)
                {
                    if (useThread)
                    {
                        // The body is attached before the task is queued, since the save thread
                        // may take the task as soon as the lock is released.
                        task.data = fetch.TakeBody();
                        lock (mResSaveLockObj) mResSaveList.Enqueue(task);
                    }
                    else
                    {
                        task.result = true;
                        lock (mResFinishLockObj) mResFinishList.Enqueue(task);
                    }
                    task.retryCount = 0;
                    done = true;
                    break;
                }
                Log.Error("下载文件的crc与资源列表的crc不一致！" + task.bundleName + "    handler.GetCrc: " + crc.ToString(CultureInfo.InvariantCulture)
                    + "   task.crc32:" + task.crc32.ToString(CultureInfo.InvariantCulture));
                fetch.Dispose();
                DeleteQuietly(tmpPath);
                if (task.retryCount >= MaxRetryCount) task.verifyFailed = true;
                yield return wfs500;
                continue;
            }
            fetch.Dispose();
            DeleteQuietly(tmpPath);
            if (task.retryCount < MaxRetryCount)
            {
                yield return wfs500;
                continue;
            }
            Log.Error(string.Format(CultureInfo.InvariantCulture, "下载出错，重新下载: index = {0} , {1} , {2} , {3} , {4}",
                index, task.bundleName, fetch.Error ?? "stalled", fetch.StatusCode, ""));
            task.retryCount = 0;
            // Rounds 1 to 3 put the task back at the end of the queue and the fourth gives up, so
            // with 3 attempts a round an unreachable file is tried up to 12 times.
            task.retryRound++;
            if (task.retryRound <= 3) AddDownloadTask(task);
            break;
        }
        // Only failure is reported here; success waits for Update, after the index has been
        // changed.
        if (!done) ReportFailed(task);
    }

    private void ReportFailed(ResDownloadTask task)
    {
        // A callback's exception is logged here, as it would otherwise unwind the download
        // routine.
        try { mDownloadFinishCallBack?.Invoke(task.bundleName, false); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Moves a verified temporary file over the target; the old copy stays intact until then.</summary>
    internal static bool Commit(string tmpPath, string localPath)
    {
        try
        {
            File.Move(tmpPath, localPath, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("保存下载文件失败！" + localPath + "   Exception: " + ex);
            DeleteQuietly(tmpPath);
            return false;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Main thread, once per frame: records and reports at most one finished file.</summary>
    public void Update()
    {
        // TryEnter does not wait: if the lock is taken, the main thread leaves and tries again at
        // the next call.
        if (!Monitor.TryEnter(mResFinishLockObj)) return;
        ResDownloadTask? task;
        try
        {
            if (!mResFinishList.TryDequeue(out task)) return;
        }
        finally
        {
            Monitor.Exit(mResFinishLockObj);
        }
        // A file counts as a success only when it was saved and the index took the new CRC; after
        // a failed save the index is not touched.
        bool success = task.result
            && AssetPathCache.Instance.UpdateDBCache(task.bundleName, task.filePath, task.crc32.ToString(CultureInfo.InvariantCulture), 1);
        try { mDownloadFinishCallBack?.Invoke(task.bundleName, success); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>
    /// Body of the save thread. It writes to disk outside both locks, so routines can queue more
    /// work meanwhile, and leaves the index and the callback to Update on the main thread.
    /// </summary>
    private void UpdateSaveRes()
    {
        while (!_saveStop)
        {
            ResDownloadTask? task;
            lock (mResSaveLockObj) mResSaveList.TryDequeue(out task);
            if (task == null)
            {
                Thread.Sleep(50);
                continue;
            }
            var data = task.data;
            // Drops the task's reference, so the body can be collected once it has been written.
            task.data = null;
            if (data != null)
            {
                // Fetch has already put this path through SafeLocalPath and tried to create its
                // folder, so neither is repeated.
                var local = AssetConfig.PersistentDataPath + task.filePath;
                try
                {
                    File.WriteAllBytes(local + TMP, data);
                    File.Move(local + TMP, local, overwrite: true);
                    task.result = true;
                }
                catch (Exception ex)
                {
                    task.result = false;
                    Log.Error("保存下载文件失败！" + task.bundleName + "   Exception: " + ex);
                    // A half-written or unplaced body is no use to a later attempt.
                    DeleteQuietly(local + TMP);
                }
            }
            else task.result = false;
            // Queued after a failed save as well, so that Update reports it with false; no retry
            // is started here.
            lock (mResFinishLockObj) mResFinishList.Enqueue(task);
        }
    }
}
