namespace Quarn.Engine.Core;

/// <summary>
/// Base of everything that lives in the scene or in a bundle and can be destroyed. A destroyed object
/// stays a valid C# reference; ask <see cref="IsAlive"/> (or the <c>Alive()</c> extension, which also
/// accepts null) before using one that may have been destroyed meanwhile.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        AssignNewId();
    }

    public int InstanceId { get; private set; }

    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref _nextId);

    public virtual string name { get; set; } = "";

    /// <summary>Whether tools show it and scenes save it.</summary>
    public StorageFlags storageFlags { get; set; }

    /// <summary>True once destruction was requested (the object may still be torn down at the end of the frame).</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True after the object was torn down.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed && !IsDestroyRequested;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now (tests and tools; the runtime uses <see cref="Destroy"/>).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.IsDestroyRequested = true;
        obj.TearDown();
    }

    /// <summary>Marks a scene object (or the object of a component) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.SurvivesSceneLoad = true;
    }

    internal abstract void TearDown();

    public override string ToString() => $"{name} ({GetType().Name})";
}
