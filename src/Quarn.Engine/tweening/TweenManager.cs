using Quarn.Engine.Core;

namespace Quarn.Engine.Tweening;

/// <summary>
/// The tweens of one world. Made when the world's first tween is, it hooks itself into the world's
/// <see cref="World.PreLateUpdate"/> step and moves every playing top-level tween by the frame's scaled
/// (or unscaled) delta time, in the order they were made.
/// </summary>
internal sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = [];

    /// <summary>The ease of tweens that set none (<see cref="Tween.defaultEase"/>).</summary>
    public Easing DefaultEase = Easing.OutQuad;

    internal TweenManager(World world)
    {
        _world = world;
        world.PreLateUpdate += Step;
    }

    public static TweenManager Current => For(World.Current);

    public static TweenManager For(World world) => world.TweenManager;

    public int ActiveCount => _tweens.Count(t => t.Active && t.Parent is null);

    public void Add(Tween t)
    {
        t.CreatedFrame = _world.TimeState.FrameCount;
        _tweens.Add(t);
    }

    public void Remove(Tween t) => _tweens.Remove(t);

    private void Step()
    {
        var time = _world.TimeState;
        int frame = time.FrameCount;
        // Tweens made by callbacks during this step are looked at next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Active || t.Parent is not null) continue;
            if (Gone(t.target) || Gone(t.Link))
            {
                t.DoKill();
                continue;
            }
            if (t.CreatedFrame == frame) continue;
            t.Tick(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
        }
        _tweens.RemoveAll(t => !t.Active || t.Parent is not null);
    }

    private static bool Gone(object? o) => o is EngineObject eo && (eo.IsDestroyed || eo.IsDestroyRequested);

    public int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.Active || t.Parent is not null || !Equals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.Active || t.Parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.Active && t.Parent is null && Equals(t.target, target) && t.IsPlaying()) return true;
        return false;
    }
}
