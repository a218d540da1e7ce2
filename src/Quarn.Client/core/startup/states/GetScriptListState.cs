/*
 * Starts the script list request and polls it; success leads to CheckScriptList, failure straight
 * to Loading.
 */
namespace QuarnClient;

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
