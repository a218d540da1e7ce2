namespace QuarnClient;

/// <summary>Shared behaviour of the states that drive one hot-update step.</summary>
public abstract class UpdateStepState : GameStateBase
{
    protected static void ShowStep(string stringKey)
    {
        var view = InitModule.Instance.GInitLoadingView;
        view.SetLoadingPercent(0);
        view.SetLoadingText(GameConfig.GetStringConfig(stringKey));
    }

    protected static void Go(GameStateID id) => GameStateMachine.Instance.ChangeState(id);

    protected static ResDownloadMgr Mgr => ResDownloadMgr.Instance;
}
