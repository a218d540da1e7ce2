using System.Linq.Expressions;
using System.Reflection;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>
/// A registry reference to a Lua value. Dropping it (Dispose, or the garbage collector) queues the
/// release; the state releases queued references on the main thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaState State { get; }
    public int Reference { get; private set; }
    public bool IsReleased => Reference == 0 || State.IsDisposed;

    internal void PushTo(LuaStack s)
    {
        if (IsReleased) { lua_pushnil(s.L); return; }
        State.PushRef(s.L, Reference);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        int r = Reference;
        Reference = 0;
        if (r > 0) State.QueueUnref(r);
    }

    ~LuaRef() => Release();
}
