using Quarn.Engine.Routines;

namespace Quarn.Engine.Core;

/// <summary>
/// A behaviour with the frame callbacks. Override what you need; the engine calls them in the order
/// written in <see cref="World"/>'s frame documentation.
/// </summary>
public abstract partial class FrameBehaviour : Behaviour
{
    internal bool Started;
    internal bool StartQueued;
    internal List<RoutineHandle>? Routines;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeEnable() => OnEnable();
    internal override void InvokeDisable() => OnDisable();
    internal override void InvokeDestroy() => OnDestroy();

    /// <summary>
    /// Starts a frame-stepped routine on this component. It runs at once up to its first yield, then
    /// resumes in the routine step of later frames. It ends with the component's object being destroyed
    /// or deactivated.
    /// </summary>
    public RoutineHandle StartCoroutine(IEnumerator<object?> routine) => gameObject.World.Routines.Start(this, routine);

    public RoutineHandle StartCoroutine(System.Collections.IEnumerator routine) => gameObject.World.Routines.Start(this, Adapt(routine));

    private static IEnumerator<object?> Adapt(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }

    public void StopCoroutine(RoutineHandle? routine) => routine?.Stop();

    public void StopAllCoroutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        Started = false;
        StartQueued = false;
        Routines = null;
    }
}
