/*
 * Drives the hot update as a chain of states. GetServerInfoState or, in development, CheckResState
 * obtains a version and compares it with the recorded ResVersion; a difference leads through
 * GetFileList, CompareFileList, UpdateRes, GetScriptList and CheckScriptList to Loading. Steps
 * that find nothing to do or fail go to Loading early. Most steps start work on ResDownloadMgr in
 * StateEnter and poll its flags in StateUpdate, so the manager, the "version" setting and the
 * ResVersion record carry the data between them.
 */
using System.Globalization;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>Shared behaviour of the states that drive one hot-update step.</summary>
public abstract class UpdateStepState : GameStateBase
{
    /// <summary>
    /// Resets the bar as well as the text, so each step starts from an empty bar; the key selects
    /// an entry of the string table.
    /// </summary>
    protected static void ShowStep(string stringKey)
    {
        var view = InitModule.Instance.GInitLoadingView;
        view.SetLoadingPercent(0);
        view.SetLoadingText(GameConfig.GetStringConfig(stringKey));
    }

    /// <summary>
    /// Callers with code after it return at once, so that one pass asks for a single state change.
    /// </summary>
    protected static void Go(GameStateID id) => GameStateMachine.Instance.ChangeState(id);

    protected static ResDownloadMgr Mgr => ResDownloadMgr.Instance;
}

/// <summary>Development path: compares the resource server's version with the recorded one.</summary>
public sealed class CheckResState : UpdateStepState
{
    public override void StateEnter()
    {
        LogEnter();
        // Updates are off unless configured: a missing setting counts as false and no request is
        // sent.
        if (!GameConfig.GetClientConfigBool("UpdateResEnable", false))
        {
            Go(GameStateID.Loading);
            return;
        }
        ShowStep("4");
        Mgr.StartGetVersion();
    }

    public override void StateUpdate()
    {
        if (!Mgr.IsGetVersionFinish) return;
        // A failed version request does not block the start; the game continues with the resources
        // it has.
        if (!Mgr.IsGetVersionSuccess)
        {
            Go(GameStateID.Loading);
            return;
        }
        int v = GameConfig.GetVersion();
        int r = UserRecord.Instance.GetInt("ResVersion", 0);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckVersion : {0} {1}", r, v));
        // Stored under the same key that GetServerInfoState fills, so later readers find the
        // version whichever road was taken.
        GameConfig.SetServerConfig("version", v.ToString(CultureInfo.InvariantCulture));
        // An installation without a record counts as version 0, and any inequality starts the
        // update, not just a higher server version.
        Go(r == v ? GameStateID.Loading : GameStateID.GetFileList);
    }
}

/// <summary>
/// Fetches the file list that the next state compares. The result is looked at only after the
/// finish flag is set; a failure skips the whole update.
/// </summary>
public sealed class GetFileListState : UpdateStepState
{
    public override void StateEnter()
    {
        LogEnter();
        ShowStep("5");
        Mgr.StartGetFileList();
    }

    public override void StateUpdate()
    {
        if (Mgr.IsGetFileListFinish) Go(Mgr.IsGetFileListSuccess ? GameStateID.CompareFileList : GameStateID.Loading);
    }
}

/// <summary>
/// Decides between downloading, recording the version and simply going on. The version record is
/// touched on one road only, when nothing is outstanding.
/// </summary>
public sealed class CompareFileListState : UpdateStepState
{
    public override void StateEnter()
    {
        LogEnter();
        ShowStep("8");
        Mgr.StartCompareFileList();
    }

    public override void StateUpdate()
    {
        if (!Mgr.IsCompareFileListFinish) return;
        if (!Mgr.IsGetFileListSuccess)
        {
            Go(GameStateID.Loading);
            return;
        }
        // Two questions are asked: whether the length for priority 0 is non-zero, and whether the
        // configured priority has anything to fetch. If the first holds but the second does not,
        // the start goes on to Loading without recording the version, so the next check can still
        // find a difference.
        if (Mgr.GetDownloadLenByPriority(0) != 0)
        {
            int p = GameConfig.GetClientConfigInt("DownloadPriority", 0);
            Go(Mgr.GetDownloadLenByPriority(p) > 0 ? GameStateID.UpdateRes : GameStateID.Loading);
            return;
        }
        // Recording the version here makes later version checks equal, which skips the file list
        // steps until the server's version changes.
        UserRecord.Instance.SetString("ResVersion", GameConfig.GetVersion().ToString(CultureInfo.InvariantCulture));
        Go(GameStateID.Loading);
    }
}

/// <summary>Waits until every queued file has finished and shows the downloaded size.</summary>
public sealed class UpdateResState : UpdateStepState
{
    /// <summary>
    /// The byte count last shown, kept to notice progress between frames.
    /// </summary>
    public long mDownloadCurLen;
    public long mDownloadAllLen = 1;

    public override void StateEnter()
    {
        LogEnter();
        SdkHelper.Instance.CallGameLog(SdkHelper.START_EXTRACTION);
        int p = GameConfig.GetClientConfigInt("DownloadPriority", 0);
        int t = GameConfig.GetClientConfigInt("DownloadThreadNum", 5);
        InitModule.Instance.GInitLoadingView.SetLoadingPercent(0);
        // The thread count is set before the download starts; without a downloader the call is
        // skipped.
        Mgr.mResDownloader?.SetThreadNum(t);
        Mgr.StartDownload(p);
        mDownloadCurLen = 0;
        // Read after StartDownload. A total of 0 or 1 becomes 1, which keeps the divisor in
        // StateUpdate above zero.
        mDownloadAllLen = Mgr.DownloadTotalLen < 2 ? 1 : Mgr.DownloadTotalLen;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "===========> 需要热更文件：{0} 个, 共：{1} byte", Mgr.DownloadTotalNum, mDownloadAllLen));
    }

    public override void StateUpdate()
    {
        // Compares file counts, since the adjusted byte total may differ from the real one; with
        // nothing queued, 0 >= 0 leaves at once.
        if (Mgr.DownloadCurNum >= Mgr.DownloadTotalNum)
        {
            Go(GameStateID.GetScriptList);
            return;
        }
        // The view is refreshed only when the byte count has changed.
        if (Mgr.DownloadCurLen == mDownloadCurLen) return;
        mDownloadCurLen = Mgr.DownloadCurLen;
        var view = InitModule.Instance.GInitLoadingView;
        view.SetLoadingText(FormatProgress(GameConfig.GetStringConfig("6"), mDownloadCurLen, mDownloadAllLen));
        // The cast comes before the division; with two whole numbers the result would stay 0 until
        // the end.
        view.SetLoadingPercent((float)mDownloadCurLen / mDownloadAllLen);
    }

    /// <summary>The progress text: done and total in megabytes, invariant culture, as the format asks ("{0:N2}").</summary>
    public static string FormatProgress(string format, long done, long total) =>
        FormatProgress2(format, done / 1048576f, total / 1048576f);

    /// <summary>Formats two numbers into a text from the string table; a broken format shows as it is.</summary>
    public static string FormatProgress2(string format, object a, object b)
    {
        // Invariant culture keeps the decimal point on every device: 1572864 bytes under "{0:N2}"
        // gives "1.50". A malformed format is logged and shown as it stands instead of throwing
        // out of the update loop.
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
    /// Runs on leaving the state, so it also closes the extraction log entry opened in StateEnter.
    /// With IsMiniPackage set, a further download starts and continues alongside the next states;
    /// otherwise the tasks are paused.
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

/// <summary>
/// Follows the download. A failed request skips CheckScriptList and goes to Loading, so scripts are
/// loaded either way.
/// </summary>
public sealed class GetScriptListState : UpdateStepState
{
    public override void StateEnter()
    {
        LogEnter();
        ShowStep("5");
        Mgr.StartGetScriptList();
    }

    public override void StateUpdate()
    {
        if (Mgr.IsGetScriptListFinish) Go(Mgr.IsGetScriptListSuccess ? GameStateID.CheckScriptList : GameStateID.Loading);
    }
}

/// <summary>
/// Does not wait: the check is started and Loading is requested in the same call, so Loading must
/// not rely on a result being ready.
/// </summary>
public sealed class CheckScriptListState : UpdateStepState
{
    public override void StateEnter()
    {
        LogEnter();
        ShowStep("5");
        Mgr.StartCheckScriptList();
        Go(GameStateID.Loading);
    }
}

/// <summary>Asks the administration server for the client version and resource address.</summary>
public sealed class GetServerInfoState : GameStateBase
{
    /// <summary>
    /// Set just before the post and cleared on entry, which limits each entry to one first post;
    /// resends come from OnHttpPostFail.
    /// </summary>
    public bool mIsRequest;
    /// <summary>
    /// Raised by the success callback once the settings are stored, and consumed by StateUpdate,
    /// which then performs the state change.
    /// </summary>
    public bool mIsFinish;
    public int times_;
    /// <summary>
    /// The number of resends after the first post, so 3 allows four posts in a row before the user
    /// is asked.
    /// </summary>
    public int max_times = 3;

    public override void StateEnter()
    {
        LogEnter();
        InitModule.Instance.GInitLoadingView.SetLoadingPercent(0);
        InitModule.Instance.GInitLoadingView.SetLoadingText(GameConfig.GetStringConfig("1"));
        mIsRequest = false;
        mIsFinish = false;
    }

    public override void StateUpdate()
    {
        if (!mIsRequest)
        {
            mIsRequest = true;
            OnSendHttpPost();
        }
        if (mIsFinish)
        {
            mIsFinish = false;
            CheckVersionAfter();
        }
    }

    public void OnSendHttpPost()
    {
        string channel = GameConfig.GetClientConfig("ChannelID", "1");
        string sub = GameConfig.GetClientConfig("SubChannelId", "0");
        string ver = GameConfig.GetClientConfig("AuditVersion", "0");
        string root = GameConfig.GetServerUrl();
        if (string.IsNullOrEmpty(root))
        {
            Log.Error("GetServerInfo Error: DitchID Or RootUrl is Null!");
            return;
        }
        string url = string.Format(CultureInfo.InvariantCulture, "{0}audit", root);
        // The signature covers channelId, subChannelId and ver in the fixed order of SignText,
        // then the secret. Changing a name, the order or a default here changes the signature; the
        // secret itself is not added to the form.
        string sign = GameTool.GetMD5(SignText(channel, sub, ver) + GameTool.GetHttpSecretKey());
        var form = new HttpForm();
        form.AddField("channelId", channel);
        form.AddField("subChannelId", sub);
        form.AddField("ver", ver);
        form.AddField("requestSign", sign);
        Log.Info("==============> Send : " + url + " , channelId : " + channel + " , subChannelId : " + sub + " , ver : " + ver + " , sign : " + sign);
        HttpRequest.CreatePostRequest(url, form, OnHttpPostSuccess, OnHttpPostFail);
    }

    /// <summary>The signed text without the secret.</summary>
    public static string SignText(string channel, string sub, string ver) =>
        "channelId=" + channel + "subChannelId=" + sub + "ver=" + ver;

    public void OnHttpPostSuccess(byte[] data)
    {
        var map = new Dictionary<string, string>();
        bool parsed;
        // Broken JSON is treated like an answer the parser rejects, so both take the failure road
        // below.
        try
        {
            parsed = JsonConverter.ParseJson(data, ref map);
        }
        catch (System.Text.Json.JsonException)
        {
            parsed = false;
        }
        if (!parsed)
        {
            Log.Error("GetServerInfoState: Parse ServerConfig Error!");
            OnHttpPostFail("");
            return;
        }
        // The code is compared as text. Any other code, or none, is a failure that carries the
        // server's message if there is one.
        map.TryGetValue("code", out var code);
        if (code == "2000")
        {
            // An answer without a usable version or address cannot drive the update: treat it as failed.
            if (!map.TryGetValue("client_ver", out var version) || !map.TryGetValue("res_uri", out var resUri)
                || !int.TryParse(version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                Log.Error("GetServerInfoState: answer lacks client_ver or res_uri");
                OnHttpPostFail(map.TryGetValue("message", out var m) ? m : "");
                return;
            }
            // Optional fields differ in handling: a missing state overwrites the stored value with
            // empty text, while a missing charge_config_id leaves the stored one alone.
            map.TryGetValue("state", out var state);
            state ??= "";
            GameConfig.SetClientConfig("ResUrl", resUri);
            GameConfig.SetServerConfig("version", version);
            GameConfig.SetServerConfig("res_url", resUri);
            GameConfig.SetServerConfig("shenhe", state);
            map.TryGetValue("charge_config_id", out var charge);
            if (charge != null) GameConfig.SetServerConfig("charge_id", charge);
            Log.Info("==============> Init version : " + version + " , res_url : " + resUri + " , shenhe_state : " + state + " , chargeId : " + (charge ?? ""));
            // Comes after the settings above because CheckVersionAfter reads "version" back from
            // GameConfig.
            mIsFinish = true;
            if (!GameConfig.GetClientConfigBool("ChannelMirel", false)) ServiceMgr.OnSendHttpPost(2);
            return;
        }
        OnHttpPostFail(map.TryGetValue("message", out var msg) ? msg : "");
    }

    /// <summary>
    /// Serves both failed requests and unusable answers. It resends at once without a delay, and
    /// only the last failure reaches the user.
    /// </summary>
    public void OnHttpPostFail(string err)
    {
        if (times_ < max_times)
        {
            times_++;
            OnSendHttpPost();
            return;
        }
        // Reset before the box is shown, so accepting the retry starts with all resends again. The
        // retry relies on StateEnter clearing mIsRequest, which lets StateUpdate post anew.
        times_ = 0;
        StartupMsgBox.Instance.Show(GameConfig.GetStringConfig("2"), string.IsNullOrEmpty(err) ? GameConfig.GetStringConfig("3") : err,
            () => GameStateMachine.Instance.ChangeState(GameStateID.GetServerInfo),
            // Declining the retry plays on with what is on the device.
            () => GameStateMachine.Instance.ChangeState(GameStateID.Loading));
        Log.Info("==============> Send Fail : " + err);
    }

    public void CheckVersionAfter()
    {
        // A version that does not parse counts as 0, the same value as a missing record, so the
        // two compare equal and lead to Loading. A version of 12 against a record of 11 or 13
        // leads to GetFileList.
        int v = int.TryParse(GameConfig.GetServerConfig("version"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pv) ? pv : 0;
        int r = UserRecord.Instance.GetInt("ResVersion", 0);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckVersion : {0} {1}", r, v));
        GameStateMachine.Instance.ChangeState(v == r ? GameStateID.Loading : GameStateID.GetFileList);
    }
}
