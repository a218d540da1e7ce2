namespace QuarnClient;

/// <summary>The machine of the start-up states, driven once per frame by the application delegate.</summary>
public sealed class GameStateMachine : Singleton<GameStateMachine>
{
    public readonly Dictionary<GameStateID, GameStateBase> mStateMap = [];
    public GameStateBase? mCurState;

    /// <summary>True once the game is playing; the background adapter reads it.</summary>
    public bool isPlayState;

    public static GameStateMachine GetInstance() => Instance;

    /// <summary>Adds a state; a second registration of one id fails as the map's add does.</summary>
    public void AddState(GameStateID id, GameStateBase state) => mStateMap.Add(id, state);

    /// <summary>Quits the current state and enters the one registered under <paramref name="id"/> (which must be registered).</summary>
    public void ChangeState(GameStateID id)
    {
        var next = mStateMap[id];
        if (next is null) return;
        mCurState?.StateQuit();
        mCurState = next;
        next.StateEnter();
    }

    public void Update() => mCurState?.StateUpdate();

    public void LateUpdate() => mCurState?.StateLateUpdate();

    /// <summary>The id of the current state, or null before the first.</summary>
    public GameStateID? CurrentId => mCurState is null ? null : mStateMap.FirstOrDefault(p => ReferenceEquals(p.Value, mCurState)).Key;
}
