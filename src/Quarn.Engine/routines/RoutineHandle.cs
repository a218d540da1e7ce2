using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Routines;

/// <summary>
/// Handle of a running frame-stepped routine. A routine is a C# iterator; what it yields decides when it
/// resumes: null (or any other value) the next frame, <see cref="WaitScaledSeconds"/> after that much scaled
/// time, <see cref="WaitRealSeconds"/> after real time, an <see cref="IEnumerator{T}"/> runs as a
/// nested routine at once and resumes the outer one when it ends, a <see cref="RoutineHandle"/> or an
/// <see cref="PendingOperation"/> or a <see cref="RoutineWait"/> waits until it is done.
/// </summary>
public sealed class RoutineHandle
{
    private readonly Stack<IEnumerator<object?>> _stack = new();
    internal object? Wait;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal bool ResumeOnRealTime;
    internal readonly FrameBehaviour? Owner;

    internal RoutineHandle(FrameBehaviour? owner, IEnumerator<object?> body)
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
                case WaitScaledSeconds w:
                    ResumeTime = time.Time + w.Seconds - Slack(w.Seconds);
                    break;
                case WaitRealSeconds r:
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
            WaitScaledSeconds => time.Time >= ResumeTime,
            WaitRealSeconds => time.Clock.Seconds >= ResumeTime,
            RoutineHandle c => c.IsDone,
            PendingOperation op => op.isDone,
            RoutineWait ci => !ci.keepWaiting,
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
