using System.Collections.Concurrent;
using System.Reflection;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Core;

/// <summary>The delayed calls of one world, due on its scaled game time.</summary>
internal sealed class DelayedCallScheduler(World world)
{
    private sealed class Call
    {
        public required FrameBehaviour Target;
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

    public void Schedule(FrameBehaviour target, string methodName, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (target.IsDestroyed) return;
        var m = Find(target.GetType(), methodName);
        if (m is null)
        {
            Log.Error($"delayed call {target.GetType().Name}.{methodName} dropped: no such method without parameters");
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
        for (var t = key.Item1; t is not null && t != typeof(FrameBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null) return m;
        }
        return null;
    });

    public void Cancel(FrameBehaviour target, string name)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Target, target) && c.Name == name) c.Cancelled = true;
    }

    public void CancelAll(FrameBehaviour target)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Target, target)) c.Cancelled = true;
    }

    public bool IsPending(FrameBehaviour target, string? name)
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
