namespace QuarnClient;

/// <summary>The start-up states by number.</summary>
public enum GameStateID
{
    Init = 0,
    Splash = 1,
    FirstEnter = 2,
    CheckResVersion = 3,
    GetFileList = 4,
    CompareFileList = 5,
    UpdateRes = 6,
    GetServerInfo = 7,
    GetScriptList = 8,
    CheckScriptList = 9,
    Loading = 10,
    Playing = 11,
}

/// <summary>One start-up state; the machine calls these on entry, once per frame and on exit.</summary>
public abstract class GameStateBase
{
    public virtual void StateEnter() { }
    public virtual void StateUpdate() { }
    public virtual void StateLateUpdate() { }
    public virtual void StateQuit() { }

    /// <summary>The line every state logs when entered.</summary>
    protected void LogEnter() => Quarn.Engine.Logging.Log.Info("QuarnClient " + GetType().Name + " Enter!");
}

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
