/*
 * Checks the order in which GameStateMachine calls its states, using probes that append a name and
 * a hook to one shared trace, so a single list comparison covers both calls and order. The machine
 * is a singleton, so it is destroyed before and after each test. The last test registers the real
 * states through AppDelegate instead.
 */
using QuarnClient;

namespace Quarn.Client.Tests.Core;

public sealed class StateMachineTests : IDisposable
{
    private readonly List<string> _trace = [];

    /// <summary>
    /// onEnter runs after the entry is written, so whatever it triggers lands behind this probe's
    /// own ".enter".
    /// </summary>
    private sealed class Probe(string name, List<string> trace, Action? onEnter = null) : GameStateBase
    {
        public override void StateEnter() { trace.Add(name + ".enter"); onEnter?.Invoke(); }
        public override void StateUpdate() => trace.Add(name + ".update");
        public override void StateLateUpdate() => trace.Add(name + ".late");
        public override void StateQuit() => trace.Add(name + ".quit");
    }

    public StateMachineTests() => GameStateMachine.DestroyInstance();

    public void Dispose() => GameStateMachine.DestroyInstance();

    [Fact]
    public void ChangeStateQuitsTheOldOneAndEntersTheNew()
    {
        var m = GameStateMachine.Instance;
        m.AddState(GameStateID.Init, new Probe("init", _trace));
        m.AddState(GameStateID.Loading, new Probe("loading", _trace));
        m.Update(); // no current state: nothing
        m.ChangeState(GameStateID.Init);
        m.Update();
        m.ChangeState(GameStateID.Loading);
        m.LateUpdate();
        // init.update appears once although Update ran twice, as the first call had no current
        // state.
        Assert.Equal(["init.enter", "init.update", "init.quit", "loading.enter", "loading.late"], _trace);
        Assert.Equal(GameStateID.Loading, m.CurrentId);
    }

    [Fact]
    public void AChangeFromInsideStateEnterQuitsTheJustEnteredState()
    {
        var m = GameStateMachine.Instance;
        // The inner ChangeState runs while the outer one is still inside StateEnter. The machine
        // must therefore know "check" as current before entering it, and the outer call must not
        // overwrite the id when it returns.
        m.AddState(GameStateID.CheckResVersion, new Probe("check", _trace, () => m.ChangeState(GameStateID.Loading)));
        m.AddState(GameStateID.Loading, new Probe("loading", _trace));
        m.ChangeState(GameStateID.CheckResVersion);
        Assert.Equal(["check.enter", "check.quit", "loading.enter"], _trace);
        Assert.Equal(GameStateID.Loading, m.CurrentId);
    }

    [Fact]
    public void RegisteringAnIdTwiceOrEnteringAnUnregisteredOneFails()
    {
        var m = GameStateMachine.Instance;
        m.AddState(GameStateID.Init, new Probe("a", _trace));
        // A second registration must throw and not silently replace the first state.
        Assert.Throws<ArgumentException>(() => m.AddState(GameStateID.Init, new Probe("b", _trace)));
        Assert.Throws<KeyNotFoundException>(() => m.ChangeState(GameStateID.Playing));
    }

    [Fact]
    public void TheDelegateRegistersAllTwelveStates()
    {
        AppDelegate.Instance.InitGameState();
        // Comparing with the enum itself makes a newly added id fail here until a state is
        // registered for it.
        Assert.Equal(Enum.GetValues<GameStateID>().OrderBy(x => x), GameStateMachine.Instance.mStateMap.Keys.OrderBy(x => x));
        Assert.IsType<PlayingState>(GameStateMachine.Instance.mStateMap[GameStateID.Playing]);
        // Dispose resets the state machine alone, so the delegate singleton is dropped here.
        AppDelegate.DestroyInstance();
    }
}
