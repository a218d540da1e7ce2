namespace QuarnClient;

/// <summary>
/// A static pool of reusable objects, one per element type, without size limit. Returned objects are
/// neither cleared nor checked for a second return: the user clears an object before returning it.
/// Main thread only; no lock.
/// </summary>
public static class Pool<T> where T : class, new()
{
    /// <summary>The pooled objects, first in, first out.</summary>
    public static readonly Queue<T> PoolQueue = new();

    /// <summary>A pooled object, or a new one when the pool is empty.</summary>
    public static T Rent() => PoolQueue.Count > 0 ? PoolQueue.Dequeue() : new T();

    /// <summary>As <see cref="Rent()"/>; the arguments are ignored.</summary>
    public static T Rent(params object?[] args) => Rent();

    /// <summary>Puts an object back; none is ignored.</summary>
    public static void Return(T? t)
    {
        if (t is not null) PoolQueue.Enqueue(t);
    }

    public static int Count => PoolQueue.Count;

    public static void Clear() => PoolQueue.Clear();
}
