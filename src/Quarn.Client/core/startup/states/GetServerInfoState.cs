/*
 * Posts a signed query for the version and resource address, stores the answer in GameConfig and
 * compares the version with the recorded one. StateUpdate sends the post once per entry; the
 * callbacks either store the values and raise mIsFinish or pass through OnHttpPostFail, which
 * resends. The next StateUpdate sees mIsFinish and calls CheckVersionAfter, which chooses Loading
 * or GetFileList. The settings must therefore be stored before mIsFinish is raised.
 */
using System.Globalization;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>Asks the administration server for the client version and resource address.</summary>
public sealed class GetServerInfoState : GameStateBase
{
    /// <summary>
    /// Keeps StateUpdate from posting on every frame; StateEnter clears it so that a new entry
    /// posts again.
    /// </summary>
    public bool mIsRequest;
    public bool mIsFinish;
    /// <summary>
    /// Counts resends, not posts: from 0 with max_times at 3, the first post and three resends may
    /// fail before the message box appears.
    /// </summary>
    public int times_;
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
            // Cleared before the state change so that one answer is acted on once.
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
        // The pairs are joined without separators: with the default settings the signed text is
        // "channelId=1subChannelId=0ver=0", followed by the secret. The form must carry the same
        // three values, or the signature no longer matches them.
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

    /// <summary>
    /// A delivered response can still be a failure: unreadable JSON, a code other than "2000" and
    /// unusable fields all go to OnHttpPostFail and use up the same resends as a failed request.
    /// </summary>
    public void OnHttpPostSuccess(byte[] data)
    {
        var map = new Dictionary<string, string>();
        bool parsed;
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
            // The state is optional and stored as empty text when absent, which replaces an
            // earlier value; an absent charge_config_id leaves the earlier charge_id in place.
            map.TryGetValue("state", out var state);
            state ??= "";
            GameConfig.SetClientConfig("ResUrl", resUri);
            GameConfig.SetServerConfig("version", version);
            GameConfig.SetServerConfig("res_url", resUri);
            GameConfig.SetServerConfig("shenhe", state);
            map.TryGetValue("charge_config_id", out var charge);
            if (charge != null) GameConfig.SetServerConfig("charge_id", charge);
            Log.Info("==============> Init version : " + version + " , res_url : " + resUri + " , shenhe_state : " + state + " , chargeId : " + (charge ?? ""));
            // Only raises the flag; the state change itself is left to StateUpdate.
            mIsFinish = true;
            if (!GameConfig.GetClientConfigBool("ChannelMirel", false)) ServiceMgr.OnSendHttpPost(2);
            return;
        }
        OnHttpPostFail(map.TryGetValue("message", out var msg) ? msg : "");
    }

    /// <summary>
    /// Resends at once while attempts remain. After that the counter returns to 0, giving the retry
    /// from the box a full set of resends, and the box shows the server's message or, if that is
    /// empty, a text from the string table.
    /// </summary>
    public void OnHttpPostFail(string err)
    {
        if (times_ < max_times)
        {
            times_++;
            OnSendHttpPost();
            return;
        }
        times_ = 0;
        // The box only asks again: going on without the answer would leave the version and the resource
        // address unknown, so this state is left through CheckVersionAfter alone.
        StartupMsgBox.Instance.Show(GameConfig.GetStringConfig("2"), string.IsNullOrEmpty(err) ? GameConfig.GetStringConfig("3") : err,
            () => GameStateMachine.Instance.ChangeState(GameStateID.GetServerInfo));
        Log.Info("==============> Send Fail : " + err);
    }

    public void CheckVersionAfter()
    {
        // Reads back what OnHttpPostSuccess stored. Only digits with an optional leading sign
        // parse; anything else, such as "1.2" or a number beyond 32 bits, counts as 0. Versions
        // are compared for equality, so a lower server version also leads to GetFileList.
        int v = int.TryParse(GameConfig.GetServerConfig("version"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pv) ? pv : 0;
        int r = UserRecord.Instance.GetInt("ResVersion", 0);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckVersion : {0} {1}", r, v));
        GameStateMachine.Instance.ChangeState(v == r ? GameStateID.Loading : GameStateID.GetFileList);
    }
}
