namespace QuarnClient;

public static partial class GameTool
{
    /// <summary>
    /// Switches the start-up state machine to Loading, whatever <paramref name="state"/> says: the scripts
    /// use it to reload their game (Loading then runs "Init", "Preload" and "UpdatePreload" of the
    /// loaded main table again and goes on to Playing).
    /// </summary>
    public static void ChangeGameState(int state) => GameStateMachine.Instance.ChangeState(GameStateID.Loading);
}
