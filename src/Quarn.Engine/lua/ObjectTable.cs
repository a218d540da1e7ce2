namespace Quarn.Engine.Lua;

/// <summary>
/// Managed objects that Lua holds as userdata, by handle. One object has one live handle (and so one
/// userdata); the handle is freed when Lua collects its userdata. Main thread only.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[256];
    private readonly Stack<int> _free = new();
    private int _next = 1; // 0 is never a handle
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    public int Count => _handles.Count;

    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    public bool TryGetHandle(object o, out int handle) => _handles.TryGetValue(o, out handle);

    /// <summary>A fresh handle for the object (replacing the one an unreachable old userdata still holds).</summary>
    public int Add(object o)
    {
        int h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[h] = o;
        _handles[o] = h;
        return h;
    }

    /// <summary>
    /// Lua collected the userdata of this handle. Answers the object when that was its last userdata
    /// (none newer was made for it meanwhile), else null.
    /// </summary>
    public object? Release(int handle)
    {
        if ((uint)handle >= (uint)_slots.Length) return null;
        var o = _slots[handle];
        if (o is null) return null;
        _slots[handle] = null;
        _free.Push(handle);
        if (_handles.TryGetValue(o, out var h) && h == handle)
        {
            _handles.Remove(o);
            return o;
        }
        return null;
    }
}
