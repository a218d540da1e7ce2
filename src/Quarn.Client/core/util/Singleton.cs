namespace QuarnClient;

/// <summary>
/// Base of the managers: one lazily made instance per type. No lock: managers are reached from the
/// main thread only.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    protected static T? _Instance;

    /// <summary>The instance, made on first use.</summary>
    public static T Instance => _Instance ??= new T();

    /// <summary>Makes the instance when there is none; otherwise leaves the existing one alone.</summary>
    public static void CreateInstance()
    {
        _Instance ??= new T();
    }

    /// <summary>
    /// Forgets the instance without tearing it down; the next <see cref="Instance"/> makes a fresh one.
    /// </summary>
    public static void DestroyInstance()
    {
        _Instance = null;
    }
}
