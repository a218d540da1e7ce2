/*
 * Starts the file list request and polls it; success leads to CompareFileList, failure to Loading
 * without an update.
 */
namespace QuarnClient;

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
