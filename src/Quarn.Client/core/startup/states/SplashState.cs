namespace QuarnClient;

/// <summary>Opens the databases and plays the splash pictures; goes on to Init once they are loaded.</summary>
public sealed class SplashState : GameStateBase
{
    public bool mLoadFinish;

    public override void StateEnter()
    {
        LogEnter();
        UserRecord.Instance.InitDBAndRecord();
        AssetPathCache.Instance.InitFileListAndDB();
        AppInterface.StartCoroutine!(Load());
    }

    private IEnumerator<object?> Load()
    {
        yield return SplashView.LoadTextures();
        yield return SplashModule.Instance.LoadRes();
        mLoadFinish = true;
    }

    public override void StateUpdate()
    {
        if (mLoadFinish) GameStateMachine.Instance.ChangeState(GameStateID.Init);
    }
}
