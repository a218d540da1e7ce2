using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Tweening;

/// <summary>
/// A timed change of values. Tweens are made by <see cref="To(Func{float}, Action{float}, float, float)"/>
/// and the shortcut extensions, sequences by <see cref="TweenSequence()"/>; they start playing at once and
/// are driven by the world's tween manager in the <see cref="World.PreLateUpdate"/> step on scaled game
/// time (unscaled with <see cref="SetUpdate"/>). A tween made during a frame begins counting with the next
/// frame, so a tween of one second made in frame N ends in the first frame whose game time is at least
/// one second later, the same as a routine waiting one second.
/// Settings return the tween for chaining. A finished tween is killed unless <see cref="SetAutoKill"/>
/// said otherwise; a killed tween does nothing more. A tween whose target (<see cref="SetTarget"/>) or
/// link (<see cref="SetLink"/>) is a destroyed engine object is killed without completing.
/// </summary>
public abstract class Tween
{
    /// <summary>The ease of tweens that set none, for the current world; sequences are linear unless told otherwise.</summary>
    public static Easing defaultEase { get => TweenManager.Current.DefaultEase; set => TweenManager.Current.DefaultEase = value; }

    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopStyle LoopKind;
    internal Easing EaseKind;
    internal Func<float, float>? CustomEase;
    internal bool IgnoreTimeScale;
    internal bool AutoKill = true;
    internal EngineObject? Link;

    private Action? _onStart, _onPlay, _onPause, _onUpdate, _onStepComplete, _onComplete, _onKill;

    internal TweenSequence? Parent;
    internal int CreatedFrame = -1;
    internal bool Playing = true;
    internal bool StartedUp;
    internal double DelayElapsed;
    internal double ElapsedTime;

    protected Tween(Easing ease) => EaseKind = ease;

    /// <summary>What the tween works on (for <see cref="KillTarget"/> and kill-on-destroy); shortcuts set it.</summary>
    public object? target { get; private set; }

    /// <summary>Multiplies the time this tween receives.</summary>
    public float timeScale { get; set; } = 1f;

    public bool isBackwards => false;

    // ---- factories -------------------------------------------------------------------------------

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new ValueTween<float>(getter, setter, endValue, duration, TweenMath.Float));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new ValueTween<Vector2>(getter, setter, endValue, duration, TweenMath.Vec2));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new ValueTween<Vector3>(getter, setter, endValue, duration, TweenMath.Vec3));

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Register(new ValueTween<Vector4>(getter, setter, endValue, duration, TweenMath.Vec4));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new ValueTween<Color>(getter, setter, endValue, duration, TweenMath.Colour));

    /// <summary>Turns along the shortest way (spherical interpolation); loops of kind Incremental act as Restart.</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new ValueTween<Quaternion>(getter, setter, endValue, duration, TweenMath.Rotation));

    /// <summary>A new empty sequence, playing.</summary>
    public static TweenSequence TweenSequence() => Register(new TweenSequence());

    internal static T Register<T>(T t) where T : Tween
    {
        TweenManager.Current.Add(t);
        return t;
    }

    /// <summary>Kills every live tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => TweenManager.Current.KillTarget(target, complete);

    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    public static bool IsTweening(object target) => TweenManager.Current.IsTweening(target);

    /// <summary>Live tweens driven by the manager (sequences count once, not their members).</summary>
    public static int TotalActiveTweens() => TweenManager.Current.ActiveCount;

    // ---- settings --------------------------------------------------------------------------------

    /// <summary>Plays <paramref name="loops"/> times (-1: forever; inside a sequence forever becomes once).</summary>
    public Tween SetLoops(int loops, LoopStyle loopStyle = LoopStyle.Restart)
    {
        if (!Settable("SetLoops")) return this;
        LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        LoopKind = loopStyle;
        return this;
    }

    public Tween SetEase(Easing ease)
    {
        EaseKind = ease;
        CustomEase = null;
        return this;
    }

    /// <summary>A curve of one's own: progress 0..1 in, eased progress out.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        CustomEase = curve;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        if (!Settable("SetDelay")) return this;
        DelaySeconds = Math.Max(0f, delay);
        return this;
    }

    /// <summary>Driven by unscaled time when <paramref name="ignoreTimeScale"/> (nested tweens follow their sequence).</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetAutoKill(bool autoKill = true)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetTarget(object? newTarget)
    {
        target = newTarget;
        return this;
    }

    /// <summary>Ties the tween's life to an object: killed when it is destroyed.</summary>
    public Tween SetLink(GameObject? owner)
    {
        Link = owner;
        return this;
    }

    public Tween OnStart(Action? callback) { _onStart = callback; return this; }
    public Tween OnPlay(Action? callback) { _onPlay = callback; return this; }
    public Tween OnPause(Action? callback) { _onPause = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnStepComplete(Action? callback) { _onStepComplete = callback; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    private bool Settable(string what)
    {
        if (!StartedUp && Parent is null) return true;
        Log.Warning($"Tween.{what} ignored: the tween already started or is part of a sequence.");
        return false;
    }

    // ---- control ---------------------------------------------------------------------------------

    public bool IsActive() => Active;
    public bool IsPlaying() => Active && Playing && !IsComplete();
    public bool IsComplete() => Active && Completed;
    public int Loops() => LoopCount;
    public float Delay() => DelaySeconds;

    /// <summary>Length without the delay: one loop, or all of them (infinity for endless loops).</summary>
    public float Duration(bool includeLoops = true)
    {
        double d = LoopDuration;
        if (!includeLoops) return (float)d;
        return LoopCount < 0 ? float.PositiveInfinity : (float)(d * LoopCount);
    }

    /// <summary>Time played since the delay ended: in total, or within the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops) return (float)ElapsedTime;
        var (_, pos) = Split(ElapsedTime);
        return (float)pos;
    }

    public float ElapsedPercentage(bool includeLoops = true)
    {
        float d = Duration(includeLoops);
        if (float.IsInfinity(d)) d = Duration(false);
        return d <= 0 ? (Completed ? 1f : 0f) : Math.Clamp(Elapsed(includeLoops) / d, 0f, 1f);
    }

    public int CompletedLoops() => Completions(ElapsedTime);

    public void Play()
    {
        if (!Controllable("Play") || Playing || Completed) return;
        Playing = true;
        Fire(_onPlay);
    }

    public void Pause()
    {
        if (!Controllable("Pause") || !Playing) return;
        Playing = false;
        Fire(_onPause);
    }

    public void TogglePause()
    {
        if (Playing) Pause();
        else Play();
    }

    /// <summary>Back to the start (delay included, unless told otherwise) and playing.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable("Restart")) return;
        RewindInternal();
        DelayElapsed = includeDelay ? 0 : DelaySeconds;
        Playing = true;
        Fire(_onPlay);
    }

    /// <summary>Back to the start and paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable("Rewind")) return;
        RewindInternal();
        if (includeDelay) DelayElapsed = 0;
        Playing = false;
    }

    /// <summary>
    /// Jumps to <paramref name="to"/> seconds (delay left out; loops counted), skipping the delay. Callbacks
    /// of sequences on the way do not fire; reaching the end completes the tween.
    /// </summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!Controllable("Goto")) return;
        DelayElapsed = DelaySeconds;
        MoveTo(Math.Max(0, to), TweenClock.Goto);
        if (!Active) return;
        Playing = andPlay && !Completed;
    }

    /// <summary>
    /// Jumps to the end and completes (endless loops: the end of the current loop). Callbacks of sequences on
    /// the way fire only with <paramref name="withCallbacks"/>.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!Controllable("Complete") || Completed) return;
        DelayElapsed = DelaySeconds;
        var mode = withCallbacks ? TweenClock.Update : TweenClock.Goto;
        if (LoopCount >= 0)
        {
            MoveTo(double.PositiveInfinity, mode);
            return;
        }
        var (loop, _) = Split(ElapsedTime);
        // Just short of the next loop's start, so the current loop shows its end.
        MoveTo(Math.BitDecrement((loop + 1) * LoopDuration), mode);
        if (!Active) return;
        Completed = true;
        Finish();
    }

    /// <summary>Stops the tween for good (after completing it when <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable("Kill")) return;
        if (complete) Complete();
        if (Active) DoKill();
    }

    private bool Controllable(string what)
    {
        if (!Active) return false;
        if (Parent is null) return true;
        Log.Warning($"Tween.{what} ignored: a tween inside a sequence is controlled by the sequence.");
        return false;
    }

    // ---- engine ----------------------------------------------------------------------------------

    internal bool Active { get; private set; } = true;
    internal bool Completed;

    /// <summary>Length of one loop.</summary>
    internal abstract double LoopDuration { get; }

    /// <summary>Length with all loops and the delay (what the tween takes inside a sequence).</summary>
    internal double FullDurationWithDelay => DelaySeconds + LoopDuration * Math.Max(1, LoopCount);

    /// <summary>Reads start values; called once, when the tween first moves after its delay.</summary>
    internal virtual void Startup() { }

    /// <summary>Shows the tween at a loop and position, coming from the previous ones.</summary>
    internal abstract void Render(int oldLoop, double oldPos, int newLoop, double newPos, TweenClock mode);

    /// <summary>Resets to the start state; tweens that started show their start values.</summary>
    internal virtual void RewindInternal()
    {
        if (StartedUp) MoveTo(0, TweenClock.Rewind);
        ElapsedTime = 0;
        Completed = false;
    }

    /// <summary>One frame of a tween the manager drives.</summary>
    internal void Tick(float dt)
    {
        if (!Active || !Playing || Completed) return;
        double step = dt * (double)timeScale;
        if (DelayElapsed < DelaySeconds)
        {
            DelayElapsed += step;
            if (DelayElapsed < DelaySeconds - Slack(DelaySeconds)) return;
            step = Math.Max(0, DelayElapsed - DelaySeconds);
            DelayElapsed = DelaySeconds;
        }
        MoveTo(ElapsedTime + step, TweenClock.Update);
    }

    /// <summary>Moves a tween that a sequence holds to <paramref name="local"/> seconds of its own time, delay included.</summary>
    internal void MoveLocal(double local, TweenClock mode)
    {
        if (local < DelaySeconds)
        {
            DelayElapsed = local;
            if (StartedUp && ElapsedTime > 0) MoveTo(0, mode == TweenClock.Update ? TweenClock.Goto : mode);
            return;
        }
        DelayElapsed = DelaySeconds;
        MoveTo(local - DelaySeconds, mode);
    }

    /// <summary>The position of the tween in loops; the end of the last loop counts as inside it.</summary>
    internal (int loop, double pos) Split(double elapsed)
    {
        double d = LoopDuration;
        int loops = LoopCount < 0 ? int.MaxValue : LoopCount;
        if (d <= 0) return (LoopCount < 0 ? 0 : loops - 1, 0);
        if (LoopCount >= 0 && elapsed >= d * loops) return (loops - 1, d);
        double l = Math.Floor(elapsed / d);
        int loop = l >= int.MaxValue ? int.MaxValue - 1 : (int)l;
        return (loop, Math.Max(0, elapsed - loop * d));
    }

    private int Completions(double elapsed)
    {
        double d = LoopDuration;
        if (LoopCount >= 0 && (d <= 0 ? Completed : elapsed >= d * LoopCount)) return LoopCount;
        if (d <= 0) return 0;
        double l = Math.Floor(elapsed / d);
        return l >= int.MaxValue ? int.MaxValue : (int)l;
    }

    internal void MoveTo(double elapsed, TweenClock mode)
    {
        if (!Active) return;
        double d = LoopDuration;
        bool endless = LoopCount < 0;
        double full = endless ? double.PositiveInfinity : d * LoopCount;
        if (double.IsNaN(elapsed) || elapsed < 0) elapsed = 0;
        if (!endless && elapsed >= full - Slack(full)) elapsed = full;

        if (!StartedUp)
        {
            if (mode == TweenClock.Rewind) { ElapsedTime = 0; return; }
            StartedUp = true;
            try { Startup(); }
            catch (Exception ex) { Log.Exception(ex); }
            Fire(_onStart);
            if (!Active) return;
        }

        var (oldLoop, oldPos) = Split(ElapsedTime);
        var (newLoop, newPos) = Split(elapsed);
        int oldDone = Completions(ElapsedTime);
        bool wasComplete = Completed;
        ElapsedTime = elapsed;
        Completed = !endless && elapsed >= full;
        int newDone = Completions(elapsed);

        try { Render(oldLoop, oldPos, newLoop, newPos, mode); }
        catch (Exception ex)
        {
            // A setter that throws (its object is gone) would throw every frame: stop the tween instead.
            Log.Exception(ex);
            if (Parent is null) DoKill();
            return;
        }
        if (!Active) return;

        if (mode == TweenClock.Update)
        {
            Fire(_onUpdate);
            // A frame longer than several loops reports a few of them, not thousands.
            for (int i = oldDone; i < newDone && i - oldDone < 8 && Active; i++) Fire(_onStepComplete);
        }
        if (Active && Completed && !wasComplete && mode != TweenClock.Rewind) Finish();
    }

    private void Finish()
    {
        if (Parent is null) Playing = false;
        Fire(_onComplete);
        if (Active && Parent is null && AutoKill) DoKill();
    }

    internal virtual void DoKill()
    {
        if (!Active) return;
        Active = false;
        Playing = false;
        Fire(_onKill);
    }

    internal float EaseValue(float t)
    {
        if (CustomEase is not null)
        {
            try { return CustomEase(t); }
            catch (Exception ex) { Log.Exception(ex); CustomEase = null; }
        }
        return EasingCurves.Evaluate(EaseKind == Easing.Unset ? defaultEase : EaseKind, t);
    }

    /// <summary>The progress 0..1 within the loop, mirrored on the backward loops of a yoyo.</summary>
    internal float LoopProgress(int loop, double pos)
    {
        double d = LoopDuration;
        float t = d <= 0 ? 1f : (float)Math.Clamp(pos / d, 0, 1);
        if (LoopKind == LoopStyle.Yoyo && (loop & 1) == 1) t = 1f - t;
        return t;
    }

    private static void Fire(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Times are float seconds summed in doubles; forgive the float error of the target length.</summary>
    internal static double Slack(double seconds) => double.IsInfinity(seconds) ? 0 : 1e-9 + Math.Abs(seconds) * 2.4e-7;
}
