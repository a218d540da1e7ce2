using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Routines;

/// <summary>Waits the given number of scaled game seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Base of waits that decide each frame whether to keep waiting.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>
/// An operation that finishes on some later frame (a bundle load, a request). Routines that yield it
/// resume in the first routine step after <see cref="isDone"/> turned true.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    private bool _notified;

    public abstract bool isDone { get; }
    public virtual float progress => isDone ? 1f : 0f;

    /// <summary>Called once when the operation is done; at once when it already is.</summary>
    public event Action<AsyncOperation> completed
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

/// <summary>
/// Handle of a running frame-stepped routine. A routine is a C# iterator; what it yields decides when it
/// resumes: null (or any other value) the next frame, <see cref="WaitForSeconds"/> after that much scaled
/// time, <see cref="WaitForSecondsRealtime"/> after real time, an <see cref="IEnumerator{T}"/> runs as a
/// nested routine at once and resumes the outer one when it ends, a <see cref="Coroutine"/> or an
/// <see cref="AsyncOperation"/> or a <see cref="CustomYieldInstruction"/> waits until it is done.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator<object?>> _stack = new();
    internal object? Wait;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal bool ResumeOnRealTime;
    internal readonly MonoBehaviour? Owner;

    internal Coroutine(MonoBehaviour? owner, IEnumerator<object?> body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner?.Routines?.Remove(this);
        foreach (var e in _stack)
        {
            try { e.Dispose(); } catch (Exception ex) { Log.Exception(ex); }
        }
        _stack.Clear();
    }

    /// <summary>Runs the routine until it yields something that waits; ends it when the outermost body ends.</summary>
    internal void Advance(int frame, TimeState time)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside its own body
            if (!more)
            {
                _stack.Pop();
                try { top.Dispose(); } catch (Exception ex) { Log.Exception(ex); }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator<object?> nested)
            {
                _stack.Push(nested);
                continue;
            }
            if (y is System.Collections.IEnumerator legacy and not IEnumerator<object?>)
            {
                _stack.Push(Adapt(legacy));
                continue;
            }
            Wait = y;
            ResumeFrame = frame + 1;
            ResumeOnRealTime = false;
            switch (y)
            {
                case WaitForSeconds w:
                    ResumeTime = time.Time + w.Seconds - Slack(w.Seconds);
                    break;
                case WaitForSecondsRealtime r:
                    ResumeOnRealTime = true;
                    ResumeTime = time.Clock.Seconds + r.Seconds - Slack(r.Seconds);
                    break;
            }
            return;
        }
        if (_stack.Count == 0) Finish();
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Owner?.Routines?.Remove(this);
    }

    /// <summary>True when what the routine waits for is over.</summary>
    internal bool Ready(int frame, TimeState time)
    {
        if (frame < ResumeFrame) return false;
        return Wait switch
        {
            WaitForSeconds => time.Time >= ResumeTime,
            WaitForSecondsRealtime => time.Clock.Seconds >= ResumeTime,
            Coroutine c => c.IsDone,
            AsyncOperation op => op.isDone,
            CustomYieldInstruction ci => !ci.keepWaiting,
            _ => true,
        };
    }

    private static IEnumerator<object?> Adapt(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }

    /// <summary>
    /// Waits are given as floats: 0.1f is a little more than 0.1, so three frames of 1/30 s would fall
    /// short of it by a hair and the routine would wake a frame late. Forgive a few float steps of the
    /// wait's length (plus a nanosecond for the sums of double frame times).
    /// </summary>
    private static double Slack(float seconds) => 1e-9 + Math.Abs((double)seconds) * 2.4e-7;
}

/// <summary>All routines of one world, resumed once per frame in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = [];

    public RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count(r => !r.IsDone);

    public Coroutine Start(MonoBehaviour? owner, IEnumerator<object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var co = new Coroutine(owner, body);
        if (owner is not null)
        {
            if (!owner.gameObject.activeInHierarchy || owner.IsDestroyed)
            {
                Log.Error($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
                co.Stop();
                return co;
            }
            (owner.Routines ??= []).Add(co);
        }
        _running.Add(co);
        co.Advance(_world.TimeState.FrameCount, _world.TimeState);
        return co;
    }

    /// <summary>The routine step of the frame: resumes every routine whose wait is over.</summary>
    public void Step()
    {
        var t = _world.TimeState;
        int frame = t.FrameCount;
        // Routines started during this step are appended and looked at too; they wait at least a frame.
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone || !co.Ready(frame, t)) continue;
            Resume(co, frame, t);
        }
        _running.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// Resumes one routine. When that ends it, the routines waiting for its handle go on in this same
    /// step, wherever they stand in the list: otherwise a waiter started before the routine it waits for
    /// (the usual "yield return StartCoroutine(...)") would wake a frame later than one started after it.
    /// </summary>
    private void Resume(Coroutine co, int frame, TimeState t)
    {
        co.Advance(frame, t);
        if (!co.IsDone) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var waiter = _running[i];
            if (!waiter.IsDone && ReferenceEquals(waiter.Wait, co) && waiter.Ready(frame, t))
                Resume(waiter, frame, t);
        }
    }

    public void StopAll()
    {
        foreach (var r in _running.ToArray()) r.Stop();
        _running.Clear();
    }
}
