/*
 * Downloads the files queued for the configured priority and shows progress. StateEnter starts the
 * download and takes the totals, StateUpdate polls the manager's counters and goes to
 * GetScriptList when the file count is reached, and StateQuit either starts a further download or
 * pauses the resource tasks.
 */
using System.Globalization;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>Waits until every queued file has finished and shows the downloaded size.</summary>
public sealed class UpdateResState : UpdateStepState
{
    public long mDownloadCurLen;
    public long mDownloadAllLen = 1;

    public override void StateEnter()
    {
        LogEnter();
        SdkHelper.Instance.CallGameLog(SdkHelper.START_EXTRACTION);
        int p = GameConfig.GetClientConfigInt("DownloadPriority", 0);
        int t = GameConfig.GetClientConfigInt("DownloadThreadNum", 5);
        InitModule.Instance.GInitLoadingView.SetLoadingPercent(0);
        Mgr.mResDownloader?.SetThreadNum(t);
        Mgr.StartDownload(p);
        mDownloadCurLen = 0;
        // Totals below 2 become 1, so the division in StateUpdate cannot divide by zero; the log
        // line shows this adjusted number.
        mDownloadAllLen = Mgr.DownloadTotalLen < 2 ? 1 : Mgr.DownloadTotalLen;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "===========> 需要热更文件：{0} 个, 共：{1} byte", Mgr.DownloadTotalNum, mDownloadAllLen));
    }

    public override void StateUpdate()
    {
        // Completion is judged by the number of files, not bytes, so an empty queue (0 of 0) moves
        // on at the first update.
        if (Mgr.DownloadCurNum >= Mgr.DownloadTotalNum)
        {
            Go(GameStateID.GetScriptList);
            return;
        }
        // Skips rebuilding the text while no new bytes have arrived.
        if (Mgr.DownloadCurLen == mDownloadCurLen) return;
        mDownloadCurLen = Mgr.DownloadCurLen;
        var view = InitModule.Instance.GInitLoadingView;
        view.SetLoadingText(FormatProgress(GameConfig.GetStringConfig("6"), mDownloadCurLen, mDownloadAllLen));
        // Half done, 1572864 of 3145728 bytes gives 0.5 here and 1.5 and 3 as the numbers for the
        // text.
        view.SetLoadingPercent((float)mDownloadCurLen / mDownloadAllLen);
    }

    /// <summary>The progress text: done and total in megabytes, invariant culture, as the format asks ("{0:N2}").</summary>
    public static string FormatProgress(string format, long done, long total) =>
        FormatProgress2(format, done / 1048576f, total / 1048576f);

    /// <summary>Formats two numbers into a text from the string table; a broken format shows as it is.</summary>
    public static string FormatProgress2(string format, object a, object b)
    {
        // A format such as "{2}" asks for a third argument and throws; returning it unchanged
        // keeps a bad table entry from stopping the update.
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, a, b);
        }
        catch (FormatException ex)
        {
            Log.Warning("bad progress format '" + format + "': " + ex.Message);
            return format;
        }
    }

    /// <summary>
    /// With IsMiniPackage set, downloading goes on in the background of the following states;
    /// otherwise the resource tasks are paused.
    /// </summary>
    public override void StateQuit()
    {
        SdkHelper.Instance.CallGameLog(SdkHelper.FINISH_EXTRACTION);
        if (GameConfig.GetClientConfigBool("IsMiniPackage", false))
        {
            Mgr.mResDownloader?.SetThreadNum(GameConfig.GetClientConfigInt("DownloadThreadNum", 5));
            Mgr.StartDownload(9000);
        }
        else
        {
            Mgr.mIsResTaskPause = true;
        }
        ServiceMgr.OnSendHttpPost(3);
    }
}
