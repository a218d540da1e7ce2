namespace vrok_grass;

/// <summary>A growable array that hands out its backing array for direct use.</summary>
public sealed class VrokList<T>
{
    /// <summary>How much a full list grows by.</summary>
    private const int Step = 5;

    public int Count;
    public T[] data = [];

    /// <summary>Appends <paramref name="item"/>; a full list moves to an array five entries longer.</summary>
    public void Add(T item)
    {
        if (Count >= data.Length)
        {
            var bigger = new T[data.Length + Step];
            Array.Copy(data, bigger, Count);
            data = bigger;
        }
        data[Count++] = item;
    }

    /// <summary>Removes entry <paramref name="k"/>, moving the ones above it down by one.</summary>
    public void RemoveAt(int k)
    {
        if ((uint)k >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(k), k, $"index must lie in [0, {Count})");
        Array.Copy(data, k + 1, data, k, Count - k - 1);
        Count--;
        // The vacated slot would otherwise keep its object alive.
        data[Count] = default!;
    }

    /// <summary>Forgets every entry; the array is kept for reuse.</summary>
    public void Clear() => Count = 0;
}
