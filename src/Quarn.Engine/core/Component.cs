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
