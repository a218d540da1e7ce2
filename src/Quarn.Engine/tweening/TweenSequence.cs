using Quarn.Engine.Logging;

namespace Quarn.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween. Members are placed with
/// <see cref="Append"/>, <see cref="Join"/>, <see cref="Insert"/>, <see cref="Prepend"/> and the interval
/// and callback forms; once the sequence has started, its timeline is fixed. Members are driven by the
/// sequence only (their own control calls are ignored); a member reads its start value when the timeline
/// first reaches it, so two appended moves of the same property run one after the other. Callbacks fire
/// when the playhead passes their time in either direction (a yoyo's way back too); a restarting loop
/// fires them again. An empty sequence completes on its first update, and still fires its callbacks and
/// OnComplete.
/// </summary>
public sealed class TweenSequence : Tween
{
    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public int Order;
    }

    private readonly List<Item> _items = [];
    private double _duration;
    private double _lastInsert;
    private int _nextOrder;
    private bool _sorted = true;

    /// <summary>Where the playhead of the current loop stands; below zero before anything was shown.</summary>
    private double _head = -1;

    public TweenSequence() : base(Easing.Linear) { }

    internal override double LoopDuration => _duration;

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => Place(_duration, tween, "Append");

    /// <summary>Adds the tween at the same time as the last tween added.</summary>
    public TweenSequence Join(Tween tween) => Place(_lastInsert, tween, "Join");

    /// <summary>Adds the tween at <paramref name="atPosition"/> seconds.</summary>
    public TweenSequence Insert(float atPosition, Tween tween) => Place(Math.Max(0, atPosition), tween, "Insert");

    /// <summary>Moves everything later by the tween's length and adds it at the start.</summary>
    public TweenSequence Prepend(Tween tween)
    {
        if (!Accepts(tween, "Prepend")) return this;
        Shift(tween!.FullDurationWithDelay);
        return Place(0, tween, "Prepend");
    }

    public TweenSequence AppendInterval(float interval)
    {
        if (!Locked("AppendInterval")) _duration += Math.Max(0, interval);
        return this;
    }

    public TweenSequence PrependInterval(float interval)
    {
        if (!Locked("PrependInterval")) Shift(Math.Max(0, interval));
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => AddCallback(_duration, callback, "AppendCallback");

    public TweenSequence PrependCallback(Action callback) => AddCallback(0, callback, "PrependCallback");

    public TweenSequence InsertCallback(float atPosition, Action callback)
    {
        if (Locked("InsertCallback")) return this;
        double at = Math.Max(0, atPosition);
        if (at > _duration) _duration = at;
        return AddCallback(at, callback, "InsertCallback");
    }

    private TweenSequence AddCallback(double at, Action callback, string what)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Locked(what)) return this;
        _items.Add(new Item { Start = at, Callback = callback, Order = _nextOrder++ });
        _sorted = false;
        return this;
    }

    private TweenSequence Place(double at, Tween tween, string what)
    {
        if (!Accepts(tween, what)) return this;
        if (tween.LoopCount < 0)
        {
            Log.Warning($"TweenSequence.{what}: a tween with endless loops inside a sequence plays once.");
            tween.LoopCount = 1;
        }
        TweenManager.Current.Remove(tween);
        tween.Parent = this;
        tween.Playing = true;
        tween.DelayElapsed = 0;
        _items.Add(new Item { Start = at, Tween = tween, Order = _nextOrder++ });
        _sorted = false;
        _lastInsert = at;
        _duration = Math.Max(_duration, at + tween.FullDurationWithDelay);
        return this;
    }

    private bool Accepts(Tween? tween, string what)
    {
        if (tween is null) { Log.Warning($"TweenSequence.{what}: the tween is null."); return false; }
        if (Locked(what)) return false;
        if (ReferenceEquals(tween, this)) { Log.Warning($"TweenSequence.{what}: a sequence cannot hold itself."); return false; }
        if (!tween.Active) { Log.Warning($"TweenSequence.{what}: the tween was killed."); return false; }
        if (tween.Parent is not null) { Log.Warning($"TweenSequence.{what}: the tween is already in a sequence."); return false; }
        if (tween.StartedUp) { Log.Warning($"TweenSequence.{what}: the tween already started playing on its own."); return false; }
        return true;
    }

    private bool Locked(string what)
    {
        if (!Active) return true;
        if (!StartedUp) return false;
        Log.Warning($"TweenSequence.{what} ignored: the sequence already started.");
        return true;
    }

    private void Shift(double by)
    {
        foreach (var it in _items) it.Start += by;
        _duration += by;
        _lastInsert += by;
    }

    private void Sort()
    {
        if (_sorted) return;
        _items.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
        _sorted = true;
    }

    internal override void Startup() => Sort();

    internal override void Render(int oldLoop, double oldPos, int newLoop, double newPos, TweenClock mode)
    {
        Sort();
        if (newLoop < oldLoop || (newLoop == oldLoop && mode == TweenClock.Rewind && newPos <= 0))
        {
            // Going back across loops (Goto, Rewind): start over silently, then play forward to the target.
            RewindMembers();
            if (mode == TweenClock.Rewind && newLoop == 0 && newPos <= 0) return;
            oldLoop = 0;
            if (mode == TweenClock.Update) mode = TweenClock.Goto;
        }
        int from = oldLoop;
        if (newLoop - from > 2)
        {
            // Whole loops in between change nothing that shows; only the last two are played out.
            from = newLoop - 2;
            RewindMembers();
        }
        for (int loop = from; loop < newLoop; loop++)
        {
            MoveHead(HeadAt(loop, _duration), mode);
            if (!Active) return;
            if (LoopKind != LoopStyle.Yoyo) RewindMembers();
        }
        MoveHead(HeadAt(newLoop, newPos), mode);
    }

    /// <summary>The timeline position for a loop position: mirrored on yoyo's way back, eased.</summary>
    private double HeadAt(int loop, double pos)
    {
        if (_duration <= 0) return 0;
        return EaseValue(LoopProgress(loop, pos)) * _duration;
    }

    private void RewindMembers()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t is null || !t.StartedUp) continue;
            t.MoveLocal(0, TweenClock.Rewind);
            t.Completed = false;
        }
        _head = -1;
    }

    private void MoveHead(double to, TweenClock mode)
    {
        double from = _head;
        _head = to;
        if (to >= from)
        {
            foreach (var it in _items.ToArray())
            {
                if (!Active) return;
                if (it.Start > to) break;
                if (it.Callback is not null)
                {
                    if (it.Start > from && mode == TweenClock.Update) Call(it.Callback);
                    continue;
                }
                var t = it.Tween!;
                double local = Math.Min(to - it.Start, t.FullDurationWithDelay);
                if (t.StartedUp && Same(local, t.DelayElapsed + t.ElapsedTime) && (t.Completed || local < t.FullDurationWithDelay)) continue;
                t.MoveLocal(local, mode);
            }
        }
        else
        {
            var items = _items.ToArray();
            for (int i = items.Length - 1; i >= 0; i--)
            {
                if (!Active) return;
                var it = items[i];
                if (it.Start > from) continue;
                if (it.Callback is not null)
                {
                    if (it.Start >= to && it.Start < from && mode == TweenClock.Update) Call(it.Callback);
                    continue;
                }
                var t = it.Tween!;
                if (!t.StartedUp) continue;
                t.MoveLocal(Math.Clamp(to - it.Start, 0, t.FullDurationWithDelay), mode);
            }
        }
    }

    private static bool Same(double a, double b) => Math.Abs(a - b) < 1e-12;

    private static void Call(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal override void RewindInternal()
    {
        if (StartedUp)
        {
            Sort();
            RewindMembers();
        }
        ElapsedTime = 0;
        Completed = false;
    }

    internal override void DoKill()
    {
        if (!Active) return;
        base.DoKill();
        foreach (var it in _items) it.Tween?.DoKill();
    }
}
