using Quarn.Engine.Routines;

namespace Quarn.Engine.Core;

/// <summary>A part of a scene object. Components are made by <see cref="GameObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag => gameObject.tag;

    /// <summary>Awake has run.</summary>
    internal bool Awoken;

    internal void Attach(GameObject go) => _gameObject = go;

    internal Component CloneRaw() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>
    /// Called on a copy made by instantiation, after the engine copied every field and remapped references
    /// to objects of the copied tree. Override to deep-copy state that must not be shared with the original.
    /// </summary>
    protected internal virtual void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap) { }

    /// <summary>Called once, when the component first becomes part of an active hierarchy.</summary>
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeEnable() { }
    internal virtual void InvokeDisable() { }
    internal virtual void InvokeDestroy() { }

    internal override void TearDown() => _gameObject?.World.TearDown(this);

    /// <summary>Clears per-instance engine state on a fresh copy.</summary>
    internal virtual void ResetForClone()
    {
        Awoken = false;
        IsDestroyRequested = false;
        IsDestroyed = false;
        _gameObject = null;
        AssignNewId();
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>True while the component's OnEnable has run and OnDisable has not.</summary>
    internal bool IsLive;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken) return;
            if (value && gameObject.activeInHierarchy) gameObject.World.Enable(this);
            else if (!value) gameObject.World.Disable(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsLive && !IsDestroyed;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        IsLive = false;
    }
}

/// <summary>
/// A behaviour with the frame callbacks. Override what you need; the engine calls them in the order
/// written in <see cref="World"/>'s frame documentation.
/// </summary>
public abstract partial class MonoBehaviour : Behaviour
{
    internal bool Started;
    internal bool StartQueued;
    internal List<Coroutine>? Routines;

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
    public Coroutine StartCoroutine(IEnumerator<object?> routine) => gameObject.World.Routines.Start(this, routine);

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => gameObject.World.Routines.Start(this, Adapt(routine));

    private static IEnumerator<object?> Adapt(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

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
