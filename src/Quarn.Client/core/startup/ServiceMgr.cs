using System.Globalization;
using System.Runtime.CompilerServices;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// Tracking reports of the start-up funnel, posted as signed forms to the administration server and
/// repeated up to three times until the server confirms them. Fire and forget: nothing waits for them.
/// </summary>
public static class ServiceMgr
{
    public const int MaxSendCount = 3;
    private const long UnixEpochTicks = 621355968000000000L;

    /// <summary>Positions reported so far in this run, in order (whether or not a request could be sent).</summary>
    public static readonly List<int> SentPositions = [];

    /// <summary>Observer of each report position; tests and tools may watch it.</summary>
    public static Action<int>? Sender;

    /// <summary>The runs (worlds) already told that their reports are off; an entry goes with its world.</summary>
    private static readonly ConditionalWeakTable<World, string> ToldReportsOff = new();

    /// <summary>Builds and sends the report for <paramref name="pos"/>.</summary>
    public static void OnSendHttpPost(int pos)
    {
        SentPositions.Add(pos);
        Sender?.Invoke(pos);
        try
        {
            var root = GameConfig.GetServerUrl();
            if (string.IsNullOrEmpty(root))
            {
                // The development road runs without an administration server: there the reports are
                // off, said once a run. Elsewhere a missing address is a configuration fault.
                if (!GameConfig.IsDevMode())
                    Log.Error("GetServerInfo Error: DitchID Or RootUrl is Null!");
                else if (ToldReportsOff.TryAdd(World.Current, "told"))
                    Log.Info("ServiceMgr: no \"ServerUrl\" in development mode; tracking reports are not sent");
                return;
            }
            string channelId = GameConfig.GetClientConfig("ChannelID", "1");
            string imei = GameConfig.IsChannelMirel ? GameConfig.GetClientConfig("uid", "") : GameConfig.GetClientConfig("imei", "000000");
            string langCode = GameConfig.GetLanguageCode();
            string subChannelId = GameConfig.GetClientConfig("SubChannelId", "0");
            string time = ConvertDateTimep(DateTime.UtcNow).ToString(CultureInfo.InvariantCulture);
            string posText = pos.ToString(CultureInfo.InvariantCulture);
            string signText = "channelId=" + channelId + "imei=" + imei + "langCode=" + langCode + "pos=" + posText
                + "subChannelId=" + subChannelId + "time=" + time;
            string sign = GameTool.GetMD5(signText + GameTool.GetHttpSecretKey());
            var form = new HttpForm();
            form.AddField("channelId", channelId);
            form.AddField("imei", imei);
            form.AddField("langCode", langCode);
            form.AddField("pos", posText);
            form.AddField("subChannelId", subChannelId);
            form.AddField("time", time);
            form.AddField("requestSign", sign);
            if (GameConfig.GetClientConfigBool("LogEnable", false))
            {
                Log.Info("====signStr=" + signText);
                Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "======================> 发送打点 :pos={0} , 参数:channelId={1},subChannelId={2},langCode={3}, imei={4},requestSign={5}",
                    posText, channelId, subChannelId, langCode, imei, sign));
            }
            OnHttpPostRepetitionLoss(string.Format(CultureInfo.InvariantCulture, "{0}loss", root), form, 0);
        }
        catch (Exception ex)
        {
            // A report must never disturb the start-up that sends it.
            Log.Exception(ex);
        }
    }

    /// <summary>Unix seconds of <paramref name="time"/> (converted to UTC, truncated).</summary>
    public static long ConvertDateTimep(DateTime time) => (time.ToUniversalTime().Ticks - UnixEpochTicks) / 10_000_000;

    /// <summary>One attempt of the retry loop; the same form is sent each time.</summary>
    public static void OnHttpPostRepetitionLoss(string url, HttpForm form, int sendCount)
    {
        if (sendCount > MaxSendCount - 1) return;
        int next = sendCount + 1;
        HttpRequest.CreatePostRequest(url, form,
            data =>
            {
                var map = new Dictionary<string, string>();
                if (!JsonConverter.ParseJson(data, ref map))
                {
                    Log.Error("GetServerInfoState: Parse ServerConfig Error!");
                    return;
                }
                if (!map.TryGetValue("code", out var code) || code != "2000")
                    OnHttpPostRepetitionLoss(url, form, next);
            },
            (HttpRequest.HttpFailCallBack)(_ => OnHttpPostRepetitionLoss(url, form, next)));
    }
}
