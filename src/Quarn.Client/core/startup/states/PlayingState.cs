/*
 * Hands control to the scripts: entering starts the network before calling the script function
 * Start, so scripts can count on that order. Each update then runs the SDK helper ahead of the
 * scripts, and leaving stops the network.
 */
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>The final state: starts the network and the scripts, then runs them every frame.</summary>
public sealed class PlayingState : GameStateBase
{
    public override void StateEnter()
    {
        LogEnter();
        GameStateMachine.Instance.isPlayState = true;
        // The frame rate falls back to 30 without an FPS setting.
        Application.targetFrameRate = GameConfig.GetClientConfigInt("FPS", 30);
        NetManager.Instance.Start();
        ScriptManager.Instance.CallFunction("Start");
        ScriptManager.Instance.StopGC();
    }

    public override void StateUpdate()
    {
        SdkHelper.Instance.Update();
        ScriptManager.Instance.OnUpdate();
    }

    public override void StateLateUpdate() => ScriptManager.Instance.OnLateUpdate();

    public override void StateQuit() => NetManager.Instance.Stop();
}
