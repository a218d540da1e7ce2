namespace QuarnClient;

/// <summary>
/// The hot-update manager whose flags the update states poll. Without a resource server connection
/// every step finishes at once as failed, so the start-up goes on with what is on the device.
/// </summary>
public sealed class ResDownloadMgr : Singleton<ResDownloadMgr>
{
    public bool IsGetVersionFinish, IsGetVersionSuccess;
    public bool IsGetFileListFinish, IsGetFileListSuccess;
    public bool IsCompareFileListFinish;
    public bool IsGetScriptListFinish, IsGetScriptListSuccess;
    public int DownloadCurNum, DownloadTotalNum;
    public long DownloadCurLen, DownloadTotalLen;
    public bool mIsResTaskPause;

    public static ResDownloadMgr GetInstance() => Instance;

    public void StartGetVersion() { IsGetVersionFinish = true; IsGetVersionSuccess = false; }
    public void StartGetFileList() { IsGetFileListFinish = true; IsGetFileListSuccess = false; }
    public void StartCompareFileList() { IsCompareFileListFinish = true; }
    public long GetDownloadLenByPriority(int priority) => 0;
    public void StartDownload(int priority) { }
    public void SetWorkerCap(int cap) { }
    public void StartGetScriptList() { IsGetScriptListFinish = true; IsGetScriptListSuccess = false; }
    public void StartCheckScriptList() { }
    public void Stop() { }
}
