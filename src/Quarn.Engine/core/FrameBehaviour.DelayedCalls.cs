using System.Reflection;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Core;

public abstract partial class FrameBehaviour
{
    /// <summary>
    /// Calls the parameterless instance method <paramref name="methodName"/> of this behaviour (public or
    /// not, declared here or on a base class) after <paramref name="time"/> seconds of scaled game time.
    /// Delayed calls run in the frame's delayed-call step (after the routines, before the
    /// <see cref="World.PreLateUpdate"/> hooks); a call made with a delay of 0 during Update runs in the
    /// same frame. They keep running while the behaviour is disabled or its object inactive and end when
    /// it is destroyed. An unknown method name is logged and nothing is scheduled.
    /// </summary>
    public void Invoke(string methodName, float time) => gameObject.World.DelayedCalls.Schedule(this, methodName, time, -1);

    /// <summary>
    /// Like <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds. At most one call
    /// runs per frame: repetitions that a long frame passed over are skipped, keeping the cadence.
    /// </summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0.00001f)
        {
            Log.Error($"InvokeRepeating {GetType().Name}.{methodName}: the repeat rate must be greater than zero.");
            return;
        }
        gameObject.World.DelayedCalls.Schedule(this, methodName, time, repeatRate);
    }

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => gameObject.World.DelayedCalls.CancelAll(this);

    /// <summary>Cancels this behaviour's delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => gameObject.World.DelayedCalls.Cancel(this, methodName);

    /// <summary>True while a delayed call of <paramref name="methodName"/> is pending on this behaviour.</summary>
    public bool IsInvoking(string methodName) => !IsDestroyed && gameObject.World.DelayedCalls.IsPending(this, methodName);

    /// <summary>True while any delayed call is pending on this behaviour.</summary>
    public bool IsInvoking() => !IsDestroyed && gameObject.World.DelayedCalls.IsPending(this, null);
}
