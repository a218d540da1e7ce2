/*
 * Starts the script list check and requests Loading in the same call, without polling for a
 * result.
 */
namespace QuarnClient;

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
