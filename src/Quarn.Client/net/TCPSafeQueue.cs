namespace QuarnClient;

/// <summary>
/// A first-in first-out queue whose push and pop hold the queue's lock, for handing items between
/// threads. <see cref="maxLength"/> is the capacity its owner enforces where it wants one; push
/// itself is not bounded.
/// </summary>
public sealed class TCPSafeQueue<T>
{
    private readonly Queue<T> queue;

    public TCPSafeQueue(int maxLength)
    {
        this.maxLength = maxLength;
        queue = new Queue<T>(Math.Min(Math.Max(maxLength, 0), 4096));
    }

    public int maxLength { get; }

    public void push(T item)
    {
        lock (queue) queue.Enqueue(item);
    }

    /// <summary>The oldest item, or the default value (null for references) when the queue is empty.</summary>
    public T? pop()
    {
        lock (queue) return queue.TryDequeue(out var item) ? item : default;
    }

    /// <summary>
    /// Pushes only while fewer than <see cref="maxLength"/> items are held; false when the item was
    /// not taken.
    /// </summary>
    public bool pushBounded(T item)
    {
        lock (queue)
        {
            if (queue.Count >= maxLength) return false;
            queue.Enqueue(item);
            return true;
        }
    }

    /// <summary>The current size, read without the lock: a stale value only delays the reader to its next turn.</summary>
    public int count => queue.Count;
}
