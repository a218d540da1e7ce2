/*
 * Starts the file list comparison, polls until it has finished, and goes to UpdateRes if the
 * configured priority has anything to download, otherwise to Loading.
 */
using System.Globalization;

namespace QuarnClient;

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
        // ResVersion is recorded only when this length is zero. With other files outstanding the
        // old record stays, so a later version check can still see a difference.
        if (Mgr.GetDownloadLenByPriority(0) != 0)
        {
            int p = GameConfig.GetClientConfigInt("DownloadPriority", 0);
            Go(Mgr.GetDownloadLenByPriority(p) > 0 ? GameStateID.UpdateRes : GameStateID.Loading);
            return;
        }
        UserRecord.Instance.SetString("ResVersion", GameConfig.GetVersion().ToString(CultureInfo.InvariantCulture));
        Go(GameStateID.Loading);
    }
}
