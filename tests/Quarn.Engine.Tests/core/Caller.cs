/*
 * Gives the delayed-call tests a behaviour whose Ping and Pong note their runs in the Journal, and
 * whose next Update can be handed a single action.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

public class Caller : FrameBehaviour
{
    public Action<Caller>? OnUpdateDo;
    public bool SelfRepeat;

    protected internal override void Update()
    {
        var a = OnUpdateDo;
        // Cleared before the call, so the action runs once and may itself set a successor for the
        // next frame.
        OnUpdateDo = null;
        a?.Invoke(this);
    }

    private void Ping()
    {
        Journal.Add($"{name}.Ping");
        // Asks for itself again with no delay while it is still running.
        if (SelfRepeat) Invoke(nameof(Ping), 0);
    }

    public void Pong() => Journal.Add($"{name}.Pong");
}
