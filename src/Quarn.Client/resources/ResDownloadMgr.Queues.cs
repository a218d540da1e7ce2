/*
 * Decides which file is downloaded next and keeps the progress counts. Waiting tasks sit in three
 * places: the high-priority list, the named queues and the silent list that StartDownload fills
 * from mResTaskMap. OnUpdate takes from them in that order through GetNewDownloadTask and hands
 * tasks to mResDownloader. OnDownloadFinish then updates the counts, drops a successful file from
 * mResTaskMap and closes named queues that are complete. Names are looked up in mResTaskMap in
 * lower case when a file finishes.
 */
using System.Globalization;
using Quarn.Engine.Logging;

namespace QuarnClient;

public sealed partial class ResDownloadMgr
{
    public const string NormalQueuePrefix = "NormalQueue_";

    /// <summary>Every frame: the downloader's finish step, then at most one task handed over.</summary>
    private IEnumerator<object?> OnUpdate()
    {
        while (true)
        {
            try
            {
                mResDownloader.Update();
                if (!mResDownloader.IsFullWork())
                {
                    var task = GetNewDownloadTask();
                    if (task != null) mResDownloader.AddDownloadTask(task);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            // C# allows no yield inside a try that has a catch, so it stands after it; an
            // exception costs only the rest of this frame's step and the loop goes on.
            yield return null;
        }
    }

    /// <summary>
    /// Takes the task out of its waiting list before returning it, so that list cannot hand it out
    /// twice. A paused or empty source is passed over and does not hold up the ones after it.
    /// </summary>
    internal ResDownloadTask? GetNewDownloadTask()
    {
        if (mHPDownloadTaskDic.Count > 0 && !mHPDownloadTaskListInfo.isPause)
        {
            var t = mHPDownloadTaskDic.GetAt(0).Value;
            mHPDownloadTaskDic.RemoveAt(0);
            t.isDownloading = true;
            return t;
        }
        foreach (var (key, files) in mNormalDownloadQueueDic)
        {
            if (files.Count == 0) continue;
            if (mNormalDownloadQueueInfoDic.TryGetValue(key, out var info) && info.isPause) continue;
            var t = files.GetAt(0).Value;
            files.RemoveAt(0);
            t.isDownloading = true;
            return t;
        }
        if (!mIsResTaskPause && mResTaskList.Count > 0)
        {
            // The list is sorted by ascending priority, so the highest stands at the end, where
            // removal also shifts no other element.
            var t = mResTaskList[^1];
            mResTaskList.RemoveAt(mResTaskList.Count - 1);
            t.isDownloading = true;
            return t;
        }
        return null;
    }

    /// <summary>
    /// Begins a new pass over the unfinished files of at least the given priority. The pass
    /// counters start from zero, the silent list is rebuilt and its pause is lifted; named queues
    /// and the high-priority list are left as they are.
    /// </summary>
    public void StartDownload(int priority)
    {
        EnsureRunning();
        DownloadTotalLen = 0;
        DownloadCurNum = 0;
        DownloadTotalNum = 0;
        DownloadCurLen = 0;
        mDownloadTag++;
        mResTaskList.Clear();
        mResDownloadingTaskList.Clear();
        mIsResTaskPause = false;
        long sum = 0;
        long count = 0;
        foreach (var task in mResTaskMap.Values)
        {
            if (task.isDownloading && !task.isUsing) continue;
            // Summed before the priority test, so the overall progress covers lower priorities
            // too: with 10 files in total and 4 counted here, DownloadAllCurNum becomes 6.
            sum += task.fileSize;
            count++;
            if (task.priority < priority) continue;
            DownloadTotalNum++;
            DownloadTotalLen += task.fileSize;
            task.retryCount = 0;
            // The new tag ties the task to this pass; OnDownloadFinish compares it with
            // mDownloadTag to decide whether the file counts.
            task.tag = mDownloadTag;
            // A task already in use is only tracked, not queued, so it is not handed out a second
            // time but still counts when it ends.
            if (task.isUsing) mResDownloadingTaskList.Add(task);
            else mResTaskList.Add(task);
        }
        SortResByPriority();
        DownloadAllCurLen = DownloadAllTotalLen - sum;
        DownloadAllCurNum = DownloadAllTotalNum - count;
        Log.Info("===================> download 下载级别 ：" + priority.ToString(CultureInfo.InvariantCulture) + " ==> 需下载："
            + DownloadTotalNum.ToString(CultureInfo.InvariantCulture) + " , " + DownloadTotalLen.ToString(CultureInfo.InvariantCulture));
    }

    public void SetTreadNum(int num) => mResDownloader.SetThreadNum(num);

    /// <summary>
    /// Stops only the handing over of further silent tasks; those already with the downloader are
    /// not touched here.
    /// </summary>
    public void PauseSilentTaskList() => mIsResTaskPause = true;

    public void ResumeSilentTaskList() => mIsResTaskPause = false;

    public void AddResPriority(string bundleName, int priority)
    {
        // Adds to the present priority instead of replacing it. The waiting order stays as it was
        // until SortResByPriority runs.
        if (mResTaskMap.TryGetValue(bundleName, out var t)) t.priority += priority;
    }

    // A stable sort keeps list order among equal priorities.
    public void SortResByPriority()
    {
        var sorted = mResTaskList.OrderBy(t => t.priority).ToList();
        mResTaskList.Clear();
        mResTaskList.AddRange(sorted);
    }

    public List<string> GetDownLoadList() => [.. mResTaskMap.Keys];

    public void CancelDownloadBundle(string bundleName)
    {
        if (!mResTaskMap.TryGetValue(bundleName, out var t)) return;
        if (!t.result && !t.isUsing) mResTaskList.Remove(t);
        mResDownloader.RemoveDownloadTask(t);
    }

    public void CancelDownloadBundleList(string[] bundleNameList)
    {
        foreach (var n in bundleNameList) CancelDownloadBundle(n);
    }

    /// <summary>
    /// A name without an entry in mResTaskMap counts as done, since a successful finish removes the
    /// entry; unknown names therefore pass as well.
    /// </summary>
    public bool IsBundlesDownloadSuccess(string[] bundles)
    {
        foreach (var b in bundles)
            if (mResTaskMap.TryGetValue(b, out var t) && !t.result) return false;
        return true;
    }

    public bool IsLocalBundleExist(string bundleName, string? crc)
    {
        var name = bundleName.ToLowerInvariant();
        // The set also holds files that were tried and failed (they count as done in the pass's
        // progress), so it speaks for the file only once no download of it is pending.
        if (mHasDownloadSet.Contains(name) && !mResTaskMap.ContainsKey(name)) return true;
        // Without a given CRC the fourth field of the file's list line is used; the comparison
        // below is between texts, not numbers.
        if (crc == null)
        {
            if (!mFileListDic.TryGetValue(name, out var line)) return false;
            var f = line.Split('|');
            if (f.Length != 5) return false;
            crc = f[3];
        }
        return AssetPathCache.Instance.GetFileCrc(name) == crc;
    }

    public string DownloadBundle(string bundle, int priority) => DownloadBundleList([bundle], priority);

    public string DownloadBundleList(List<string> bundleList, int priority)
    {
        var lines = new List<string>();
        var seen = new HashSet<string>();
        void Collect(string name)
        {
            if (!seen.Add(name)) return;
            if (!IsLocalBundleExist(name, null) && mFileListDic.TryGetValue(name, out var line)) lines.Add(line);
        }
        foreach (var b in bundleList)
        {
            var name = b.ToLowerInvariant();
            // Dependencies are collected before the bundle that needs them, and the seen set keeps
            // a shared dependency from being listed twice.
            foreach (var dep in AssetManager.Instance.GetDependency(name)) Collect(dep);
            Collect(name);
        }
        // The empty key tells the caller that nothing was queued; DeleteNormalDownloadTaskQueue
        // accepts it and does nothing.
        if (lines.Count == 0) return "";
        autoIncNormalQueueID++;
        var key = NormalQueuePrefix + autoIncNormalQueueID.ToString(CultureInfo.InvariantCulture);
        StartNormalDownloadTaskQueue(key, [.. lines], priority);
        return key;
    }

    /// <summary>
    /// Starting under an existing key empties and refills that queue. The files map holds what is
    /// still to be handed over, while info.downloadingDic keeps each file until it has finished
    /// successfully.
    /// </summary>
    public void StartNormalDownloadTaskQueue(string taskQueueKey, string[] fileList, int priority)
    {
        if (!mNormalDownloadQueueDic.TryGetValue(taskQueueKey, out var files))
        {
            files = [];
            mNormalDownloadQueueDic[taskQueueKey] = files;
        }
        else files.Clear();
        if (!mNormalDownloadQueueInfoDic.TryGetValue(taskQueueKey, out var info))
        {
            info = new ResDownloadQueueInfo();
            mNormalDownloadQueueInfoDic[taskQueueKey] = info;
        }
        else info.Reset();
        int count = 0;
        ulong size = 0;
        foreach (var entry in fileList)
        {
            if (string.IsNullOrEmpty(entry)) continue;
            var f = entry.Split('|');
            if (f.Length != 5) continue;
            // Only files with a pending task enter, and a repeated name enters once, so the totals
            // match the entries really queued.
            if (!mResTaskMap.TryGetValue(f[0], out var task) || files.ContainsKey(f[0])) continue;
            files[f[0]] = task;
            info.downloadingDic[f[0]] = task;
            count++;
            size += (ulong)Math.Max(0, task.fileSize);
        }
        info.priority = priority;
        info.isPause = false;
        info.totalSize = size;
        info.compSize = 0;
        info.totalCnt = count;
        info.compCnt = 0;
    }

    private ResDownloadQueueInfo RequireQueue(string key) =>
        mNormalDownloadQueueInfoDic.TryGetValue(key, out var info) ? info : throw new ArgumentException("no download queue named " + key, nameof(key));

    public void PauseNormalDownloadTaskQueue(string taskQueueKey) => RequireQueue(taskQueueKey).isPause = true;

    public void ResumeNormalDownloadTaskQueue(string taskQueueKey) => RequireQueue(taskQueueKey).isPause = false;

    public string GetNormalDownloadTaskQueueInfo(string taskQueueKey)
    {
        if (!mNormalDownloadQueueInfoDic.TryGetValue(taskQueueKey, out var i)) return "";
        // Order is total count, finished count, total size, finished size, pause flag: 1 of 3
        // files and 200 of 600 bytes, not paused, gives "3|1|600|200|0".
        return string.Join('|', i.totalCnt.ToString(CultureInfo.InvariantCulture), i.compCnt.ToString(CultureInfo.InvariantCulture),
            i.totalSize.ToString(CultureInfo.InvariantCulture), i.compSize.ToString(CultureInfo.InvariantCulture), i.isPause ? "1" : "0");
    }

    public void DeleteNormalDownloadTaskQueue(string taskQueueKey)
    {
        if (string.IsNullOrEmpty(taskQueueKey)) return;
        // An unknown key raises here, before anything has been removed.
        var info = RequireQueue(taskQueueKey);
        mNormalDownloadQueueDic.Remove(taskQueueKey);
        foreach (var t in info.downloadingDic.Values) mResDownloader.RemoveDownloadTask(t);
        mNormalDownloadQueueInfoDic.Remove(taskQueueKey);
    }

    public void AddHPDownloadTask(string bundleName)
    {
        // Only waiting tasks are in this map, so a name can be added again once its task has been
        // handed over.
        if (mHPDownloadTaskDic.ContainsKey(bundleName)) throw new ArgumentException("already waiting: " + bundleName, nameof(bundleName));
        if (!mFileListDic.TryGetValue(bundleName, out var line) || string.IsNullOrEmpty(line)) return;
        var f = line.Split('|');
        if (f.Length != 5) return;
        if (IsLocalBundleExist(bundleName, f[3])) return;
        mHPDownloadTaskDic[bundleName] = MakeTask(f);
    }

    public void DeleteHPDownloadTask(string bundleName) => mHPDownloadTaskDic.Remove(bundleName);

    public void PauseHPDownloadTaskList() => mHPDownloadTaskListInfo.isPause = true;

    public void ResumeHPDownloadTaskList() => mHPDownloadTaskListInfo.isPause = false;

    /// <summary>A file finished, well or not: counts it in its pass and settles named queues.</summary>
    internal void OnDownloadFinish(string name, bool success)
    {
        var key = name.ToLowerInvariant();
        if (!mResTaskMap.TryGetValue(key, out var task)) return;
        task.isDownloading = false;
        bool inOld = mResDownloadingTaskList.Remove(task);
        // isAdded lets a task count once only, even when it fails first and finishes again later.
        if ((task.tag == mDownloadTag || inOld) && !task.isAdded)
        {
            task.isAdded = true;
            DownloadCurNum++;
            DownloadCurLen += task.fileSize;
            if (mHasDownloadSet.Add(key))
            {
                DownloadAllCurNum++;
                DownloadAllCurLen += task.fileSize;
            }
        }
        // A failed file has counted as progress but keeps its entries in mResTaskMap and the named
        // queues, so those queues stay open.
        if (!success) return;
        mResTaskMap.Remove(key);
        var complete = new List<string>();
        foreach (var (qk, info) in mNormalDownloadQueueInfoDic)
        {
            if (info.downloadingDic.Remove(key))
            {
                info.compSize += (ulong)Math.Max(0, task.fileSize);
                info.compCnt++;
                mHasDownloadSet.Add(key);
            }
        }
        // Finished keys are gathered first because the deletion below removes entries from the
        // dictionary walked here. A queue with no files stands at 0 of 0 and is closed here too.
        foreach (var (qk, info) in mNormalDownloadQueueInfoDic)
            if (info.compCnt >= info.totalCnt) complete.Add(qk);
        foreach (var qk in complete)
        {
            DeleteNormalDownloadTaskQueue(qk);
            // Raised after the queue is gone, so a handler asking for its info gets an empty
            // string; a handler that throws does not keep the other queues from closing.
            try { OnCSEvent("DownloadQueueFinish", qk); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
