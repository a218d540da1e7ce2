using Quarn.Engine.Core;
using Quarn.Engine.Routines;

namespace Quarn.Engine.Assets;

/// <summary>
/// An operation whose work runs off the main thread and whose result is made on the main thread. The
/// world polls every tracked operation once per frame, at the start of the frame; an operation becomes
/// done there, never in the middle of someone else's frame step.
/// </summary>
public abstract class BackgroundOperation : PendingOperation
{
    private volatile bool _done;

    public override bool isDone => _done;

    /// <summary>Called on the main thread each frame until it returns true.</summary>
    protected abstract bool TryFinish();

    protected void Track() => World.Current.TrackOperation(this);

    protected void MarkDone()
    {
        _done = true;
        NotifyCompleted();
    }

    internal bool Poll()
    {
        if (_done) return true;
        bool finished;
        try { finished = TryFinish(); }
        catch (Exception ex)
        {
            Logging.Log.Exception(ex);
            finished = true;
        }
        if (finished) MarkDone();
        return finished;
    }
}
