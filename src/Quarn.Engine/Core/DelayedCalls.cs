using System.Collections.Concurrent;
using System.Reflection;
using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Core;

public abstract partial class MonoBehaviour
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

/// <summary>The delayed calls of one world, due on its scaled game time.</summary>
internal sealed class DelayedCallScheduler(World world)
{
    private sealed class Call
    {
        public required MonoBehaviour Target;
        public required string Name;
        public required MethodInfo Method;
        public double Origin;
        public float Delay;
        public float Repeat;
        public int Runs;
        public double Due;
        public bool Cancelled;

        /// <summary>
        /// The next due time, counted from the moment of scheduling rather than added up call by call,
        /// so a long-running repetition does not drift by the float error of its rate.
        /// </summary>
        public Call Plan()
        {
            double offset = Delay + (double)Repeat * Math.Max(Runs, 0);
            Due = Origin + offset - Slack(offset);
            return this;
        }
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly List<Call> _calls = [];

    public int Count => _calls.Count(c => !c.Cancelled);

    public void Schedule(MonoBehaviour target, string methodName, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (target.IsDestroyed) return;
        var m = Find(target.GetType(), methodName);
        if (m is null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        _calls.Add(new Call
        {
            Target = target,
            Name = methodName,
            Method = m,
            Origin = world.TimeState.Time,
            Delay = Math.Max(0f, delay),
            Repeat = repeat,
        }.Plan());
    }

    /// <summary>Looked up once per type and name: public or private, on the type or a base type, no parameters.</summary>
    private static MethodInfo? Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null) return m;
        }
        return null;
    });

    public void Cancel(MonoBehaviour target, string name)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Target, target) && c.Name == name) c.Cancelled = true;
    }

    public void CancelAll(MonoBehaviour target)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Target, target)) c.Cancelled = true;
    }

    public bool IsPending(MonoBehaviour target, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Target, target) && (name is null || c.Name == name)) return true;
        return false;
    }

    public void Clear() => _calls.Clear();

    /// <summary>The delayed-call step: runs every call that is due, in the order they were made.</summary>
    public void Step()
    {
        if (_calls.Count == 0) return;
        double now = world.TimeState.Time;
        // Calls made by the calls that run now wait for a later step, even with a delay of 0, so a
        // method that invokes itself again cannot spin inside one frame.
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Due > now) continue;
            if (c.Target.IsDestroyed || c.Target.IsDestroyRequested)
            {
                c.Cancelled = true;
                continue;
            }
            if (c.Repeat > 0)
            {
                do { c.Runs++; c.Plan(); }
                while (c.Due <= now);
            }
            else
            {
                c.Cancelled = true;
            }
            try { c.Method.Invoke(c.Target, null); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        _calls.RemoveAll(c => c.Cancelled);
    }

    /// <summary>Float delays are a hair off their decimal value; see the routine waits for the same forgiveness.</summary>
    private static double Slack(double seconds) => 1e-9 + Math.Abs(seconds) * 2.4e-7;
}
