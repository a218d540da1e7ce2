using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Animation;

/// <summary>
/// Plays a <see cref="MotionController"/>'s clips on its object and the object's children. The
/// controller is set at run time. When the player is enabled, or given a controller while enabled, it
/// starts the controller's start state and samples its clip at time 0 at once, so the first keys are in
/// place before any component's next per-frame call; after that the world advances it once a frame,
/// after the behaviours' updates. A clip that does not loop stops on its last keys.
/// </summary>
public sealed class MotionPlayer : Behaviour
{
    private MotionController? _controller;
    private MotionState? _state;
    private MotionBinding[] _bindings = [];
    private int _bindingCount;
    private bool _registered;

    /// <summary>The controller whose states this player plays (null: nothing plays).</summary>
    public MotionController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = null;
            _bindingCount = 0;
            if (isActiveAndEnabled) Restart();
        }
    }

    /// <summary>Playback rate on top of the state's own (1: as authored).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Seconds into the current state's clip.</summary>
    public float time { get; private set; }

    /// <summary>The playing state's name (empty when nothing plays).</summary>
    public string stateName => _state?.name ?? "";

    /// <summary>How far the current clip has played: 0 at its start, 1 at its end (looping clips count on past 1).</summary>
    public float normalizedTime
    {
        get
        {
            float d = _state?.clip?.duration ?? 0f;
            return d > 0f ? time / d : 0f;
        }
    }

    /// <summary>True while a clip that does not loop has not reached its end.</summary>
    public bool isPlaying => _state?.clip is { } c && (c.loop || time < c.duration);

    /// <summary>Switches to the named state of the controller and samples it at time 0; false (and nothing changes) when there is no such state.</summary>
    public bool Play(string name)
    {
        var s = _controller?.FindState(name);
        if (s is null)
        {
            Log.Warning($"'{gameObject.name}' has no motion state '{name}' to play");
            return false;
        }
        Enter(s);
        return true;
    }

    internal override void InvokeEnable()
    {
        var step = gameObject.World.Motion;
        step.Add(this);
        _registered = true;
        Restart();
    }

    internal override void InvokeDisable()
    {
        if (_registered) gameObject.World.Motion.Remove(this);
        _registered = false;
    }

    private void Restart()
    {
        var start = _controller?.StartState;
        if (start is null)
        {
            _state = null;
            _bindingCount = 0;
            return;
        }
        Enter(start);
    }

    private void Enter(MotionState s)
    {
        _state = s;
        time = 0f;
        Bind(s.clip);
        Sample();
    }

    internal void Advance(float dt)
    {
        var clip = _state?.clip;
        if (clip is null || !isActiveAndEnabled) return;
        float d = clip.duration;
        float t = time + dt * speed * _state!.speed;
        if (clip.loop) t = d > 0f ? t % d : 0f;
        else t = Math.Clamp(t, 0f, d);
        time = t;
        Sample();
    }

    private void Sample()
    {
        for (int i = 0; i < _bindingCount; i++) _bindings[i].Apply(time);
    }

    private void Bind(MotionClip? clip)
    {
        _bindingCount = 0;
        if (clip is null) return;
        if (_bindings.Length < clip.curves.Count) _bindings = new MotionBinding[clip.curves.Count];
        foreach (var curve in clip.curves)
        {
            var binding = Resolve(curve, out string? why);
            if (binding is null)
            {
                Log.Warning($"clip '{clip.name}' on '{gameObject.name}': {why}; that curve is left out");
                continue;
            }
            _bindings[_bindingCount++] = binding.Value;
        }
    }

    private MotionBinding? Resolve(MotionCurve curve, out string? why)
    {
        why = null;
        var tr = curve.path.Length == 0 ? transform : transform.Find(curve.path);
        if (tr is null)
        {
            why = $"no child '{curve.path}'";
            return null;
        }
        if (curve.component is "Transform" or "")
        {
            var (channel, axis) = curve.property switch
            {
                "localPosition.x" => (MotionBinding.Channel.LocalPosition, 0),
                "localPosition.y" => (MotionBinding.Channel.LocalPosition, 1),
                "localPosition.z" => (MotionBinding.Channel.LocalPosition, 2),
                "localScale.x" => (MotionBinding.Channel.LocalScale, 0),
                "localScale.y" => (MotionBinding.Channel.LocalScale, 1),
                "localScale.z" => (MotionBinding.Channel.LocalScale, 2),
                _ => (MotionBinding.Channel.Member, -1),
            };
            if (axis < 0)
            {
                why = $"a transform has no animated member '{curve.property}'";
                return null;
            }
            return new MotionBinding(curve, tr, channel, axis, null, curve.blend);
        }
        var target = tr.gameObject.GetComponent(curve.component);
        if (target is null)
        {
            why = $"'{tr.gameObject.name}' has no {curve.component}";
            return null;
        }
        var setter = MemberSetters.Find(target.GetType(), curve.property);
        if (setter is null)
        {
            why = $"{curve.component} has no float or bool member '{curve.property}'";
            return null;
        }
        var blend = MemberSetters.IsBool(target.GetType(), curve.property) ? KeyBlend.Held : curve.blend;
        return new MotionBinding(curve, target, MotionBinding.Channel.Member, 0, setter, blend);
    }
}
