namespace Quarn.Engine.Core;

/// <summary>
/// A scene object: a name, a layer, an active flag and a list of components, the first of which is
/// always its <see cref="Transform"/>. Creating one puts it at the root of the current world's scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> Components = new(4);
    private int _layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, typeof(Transform)) { }

    /// <summary>
    /// Creates an object whose transform is of the given kind (a rect transform for UI). Any other
    /// component type is added to a plain transform: C# binds <c>new GameObject("n", typeof(X))</c> to this
    /// constructor rather than to the params one, and both must mean the same.
    /// </summary>
    public GameObject(string name, Type transformType) : this(name, transformType, template: false) { }

    private GameObject(string name, Type transformType, bool template)
    {
        ArgumentNullException.ThrowIfNull(transformType);
        IsTemplate = template;
        if (!typeof(Component).IsAssignableFrom(transformType) || transformType.IsAbstract)
            throw new ArgumentException($"{transformType.Name} is not a concrete component type", nameof(transformType));
        bool isTransform = typeof(Transform).IsAssignableFrom(transformType);
        this.name = name;
        transform = (Transform)Activator.CreateInstance(isTransform ? transformType : typeof(Transform))!;
        transform.Attach(this);
        Components.Add(transform);
        World = Core.World.Current;
        if (!template) World.AddRoot(this);
        if (!isTransform) AddComponent(transformType);
    }

    /// <summary>
    /// Makes a template object: outside the scene, never awake, only there to be copied by
    /// <see cref="Instantiation.Instantiate(GameObject, Transform?, bool)"/> (bundles carry these).
    /// </summary>
    public static GameObject CreateTemplate(string name, Type? transformType = null) =>
        new(name, transformType ?? typeof(Transform), template: true);

    /// <summary>True for template objects (and their children): they stay outside the scene and never run.</summary>
    public bool IsTemplate { get; }

    /// <summary>A bare copy of <paramref name="source"/> for instantiation: no components, not in the scene yet.</summary>
    internal GameObject(GameObject source)
    {
        name = source.name;
        tag = source.tag;
        _layer = source._layer;
        activeSelf = source.activeSelf;
        World = Core.World.Current;
        transform = null!; // set by the cloner before anything can see the object
    }

    internal void SetClonedTransform(Transform t) => transform = t;

    /// <summary>Creates an object and adds the given components in order.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>The world this object was created in.</summary>
    internal World World { get; }

    public Transform transform { get; private set; }

    public GameObject gameObject => this;

    public string tag { get; set; } = "Untagged";

    /// <summary>Marks an object that never moves (static batches and baked lighting rely on it).</summary>
    public bool isStatic { get; set; }

    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
    }

    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Set on the root of a tree that must survive scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive && !IsTemplate) World.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {name}");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(transform)) return transform;
            return ReplaceTransform(type);
        }
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        Components.Add(c);
        if (activeInHierarchy && !IsTemplate) World.Activate(c);
        return c;
    }

    /// <summary>Swaps the transform for a subclass (adding a rect transform to a plain object), keeping placement and hierarchy.</summary>
    private Transform ReplaceTransform(Type type)
    {
        var old = transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Attach(this);
        t.TakeOver(old);
        Components[0] = t;
        transform = t;
        old.IsDestroyed = true;
        return t;
    }

    /// <summary>The component of type T on this object, added when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Looks the type up by its short or full name among this object's components.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in Components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        Components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public Component[] GetComponents(Type type) =>
        Components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.Children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name, or by a path "a/b/c" from a root ("/a/b" must start at a root).
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var world = Core.World.Current;
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            foreach (var root in world.Roots)
            {
                if (root.name != first || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(path[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var root in world.Roots)
        {
            var hit = FindByName(root.transform, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// The first live component of that kind in the scene, root by root and depth first in each; with
    /// <paramref name="includeInactive"/> also on inactive objects (a component that looks for another
    /// one it works with, which may be switched off for now). Null when there is none.
    /// </summary>
    public static T? FirstInScene<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Core.World.Current.Roots)
        {
            var hit = FirstIn<T>(root, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static T? FirstIn<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf) return null;
        foreach (var c in go.Components)
            if (c is T t && c.IsAlive) return t;
        foreach (var child in go.transform.Children)
        {
            var hit = FirstIn<T>(child.gameObject, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        if (!t.gameObject.activeSelf) return null;
        if (t.name == name) return t.gameObject;
        foreach (var c in t.Children)
        {
            var hit = FindByName(c, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Calls the public or private instance method <paramref name="methodName"/> taking one argument (or
    /// none) on every component that has it. Used for messages that arrive by name from outside.
    /// </summary>
    public void SendMessage(string methodName, object? value = null)
    {
        bool found = false;
        foreach (var c in Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var t = c.GetType();
            var m = t.GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                        null, value is null ? Type.EmptyTypes : [value.GetType()], null)
                    ?? t.GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            if (m is null) continue;
            found = true;
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : [value]); }
            catch (System.Reflection.TargetInvocationException ex) { Logging.Log.Exception(ex.InnerException ?? ex); }
        }
        if (!found) Logging.Log.Warning($"message {methodName} to '{name}' dropped: no component has that method");
    }

    internal override void TearDown() => World.TearDown(this);
}
