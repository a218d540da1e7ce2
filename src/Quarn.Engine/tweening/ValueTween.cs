using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Tweening;

/// <summary>A tween of one value between its value at the start and an end value, read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath.Ops<T> _ops;
    private readonly float _duration;
    private T _start;
    private T _end;

    internal ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath.Ops<T> ops) : base(Easing.Unset)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _end = endValue;
        _duration = Math.Max(0f, duration);
        _ops = ops;
    }

    public T startValue => _start;
    public T endValue => _end;

    /// <summary>Gives the tween a new end value; with <paramref name="snapStartValue"/> the start is read again from the getter.</summary>
    public ValueTween<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        _end = newEnd;
        if (snapStartValue && StartedUp) _start = _getter();
        return this;
    }

    internal override double LoopDuration => _duration;

    internal override void Startup() => _start = _getter();

    internal override void Render(int oldLoop, double oldPos, int newLoop, double newPos, TweenClock mode)
    {
        float e = EaseValue(LoopProgress(newLoop, newPos));
        T s = _start, en = _end;
        if (LoopKind == LoopStyle.Incremental && newLoop > 0 && _ops.Incremental)
        {
            var shift = _ops.Scale(_ops.Sub(_end, _start), newLoop);
            s = _ops.Add(s, shift);
            en = _ops.Add(en, shift);
        }
        _setter(_ops.Lerp(s, en, e));
    }
}
