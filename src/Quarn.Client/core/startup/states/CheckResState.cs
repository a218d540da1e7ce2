/*
 * Decides on the development path whether resources must be updated. StateEnter goes straight to
 * Loading when updates are switched off, otherwise it starts a version request; StateUpdate then
 * polls the manager's flags and leaves for Loading or GetFileList.
 */
using System.Globalization;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>Development path: compares the resource server's version with the recorded one.</summary>
public sealed class CheckResState : UpdateStepState
{
    public override void StateEnter()
    {
        LogEnter();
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
        if (!Mgr.IsGetVersionSuccess)
        {
            Go(GameStateID.Loading);
            return;
        }
        // Any difference leads to GetFileList, a lower server version too: recorded 7 against 5
        // still updates.
        int v = GameConfig.GetVersion();
        int r = UserRecord.Instance.GetInt("ResVersion", 0);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckVersion : {0} {1}", r, v));
        GameConfig.SetServerConfig("version", v.ToString(CultureInfo.InvariantCulture));
        Go(r == v ? GameStateID.Loading : GameStateID.GetFileList);
    }
}
