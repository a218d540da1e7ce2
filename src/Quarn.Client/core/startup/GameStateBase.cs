namespace QuarnClient;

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
