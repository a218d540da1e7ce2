using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Routines;

/// <summary>
/// An operation that finishes on some later frame (a bundle load, a request). Routines that yield it
/// resume in the first routine step after <see cref="isDone"/> turned true.
/// </summary>
public abstract class PendingOperation
{
    private Action<PendingOperation>? _completed;
    private bool _notified;

    public abstract bool isDone { get; }
    public virtual float progress => isDone ? 1f : 0f;

    /// <summary>Called once when the operation is done; at once when it already is.</summary>
    public event Action<PendingOperation> completed
    {
        add
        {
            if (_notified) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Fires the completion callbacks; implementations call it on the main thread when done.</summary>
    protected void NotifyCompleted()
    {
        if (_notified) return;
        _notified = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
