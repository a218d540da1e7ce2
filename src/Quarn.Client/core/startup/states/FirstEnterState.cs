/*
 * Writes the first records of a new installation in a coroutine, then picks the road into the
 * update steps. A known installation skips the writing and reaches GoNext directly.
 */
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>Marks a fresh installation and chooses the next state.</summary>
public sealed class FirstEnterState : GameStateBase
{
    public override void StateEnter()
    {
        LogEnter();
        if (!AppDelegate.Instance.IsFirstEnterGame())
        {
            GoNext();
            return;
        }
        var view = InitModule.Instance.GInitLoadingView;
        view.SetLoadingPercent(0);
        view.SetLoadingText(GameConfig.GetStringConfig("7"));
        AppInterface.StartCoroutine!(MarkInstall());
    }

    private IEnumerator<object?> MarkInstall()
    {
        // ResVersion is written before AppInstall, so an interruption between the two leaves the
        // install mark unwritten.
        yield return null;
        UserRecord.Instance.SetString("ResVersion", "0");
        yield return null;
        UserRecord.Instance.SetString("AppInstall", "1");
        yield return null;
        GoNext();
    }

    private static void GoNext()
    {
        var m = GameStateMachine.Instance;
        if (!GameConfig.IsDevMode())
        {
            m.ChangeState(GameStateID.GetServerInfo);
            return;
        }
        // Reached in development mode only: a missing or zero Gettype goes to CheckResVersion, any
        // other value to GetServerInfo as outside development mode.
        int type = GameConfig.GetClientConfigInt("Gettype", 0);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "================> Get type : {0}", type));
        m.ChangeState(type != 0 ? GameStateID.GetServerInfo : GameStateID.CheckResVersion);
    }
}
