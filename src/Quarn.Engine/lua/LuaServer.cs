using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Lua;

/// <summary>
/// The script server: one script state and its start. Starting creates the state (when nothing asked
/// for it before), runs the host's registrations in order, reporting progress through the tick callback
/// counted to <see cref="ProgressTotal"/>, and then calls the completion callback. The state's pending
/// reference releases run at the end of every frame of the current world.
/// </summary>
public sealed class LuaServer : IDisposable
{
    /// <summary>The count the registration progress runs to.</summary>
    public const int ProgressTotal = 150;

    private readonly IReadOnlyList<Action<LuaState>> _registrations;
    private LuaState? _state;
    private World? _world;
    private Func<string, byte[]?>? _moduleLoader;
    private Action<string>? _errorOutput;

    public LuaServer(IReadOnlyList<Action<LuaState>> registrations) => _registrations = registrations;

    /// <summary>Supplies a module's source text by its name; applied to the state, now or when it is made.</summary>
    public Func<string, byte[]?>? ModuleLoader
    {
        get => _moduleLoader;
        set
        {
            _moduleLoader = value;
            if (_state is not null) _state.ModuleLoader = value;
        }
    }

    /// <summary>Receives the message of every failed protected call of the state.</summary>
    public Action<string>? ErrorOutput
    {
        get => _errorOutput;
        set => _errorOutput = value;
    }

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The script state, made on first use.</summary>
    public LuaState State
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return _state ??= CreateState();
        }
    }

    private LuaState CreateState()
    {
        var state = new LuaState { ModuleLoader = _moduleLoader };
        state.ErrorReported += e => _errorOutput?.Invoke(e);
        _world = World.Current;
        _world.EndOfFrame += ReleasePending;
        return state;
    }

    private void ReleasePending()
    {
        if (_state is { IsDisposed: false } s) s.ReleasePending();
    }

    /// <summary>
    /// Runs the registrations with progress, then <paramref name="onComplete"/>. A registration that
    /// fails is logged and the start goes on (the scripts then miss that class). Runs once.
    /// </summary>
    public void Start(Action<int>? tick, Action? onComplete)
    {
        if (IsStarted)
        {
            Log.Warning("LuaServer: already started");
            return;
        }
        var state = State;
        int n = _registrations.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                _registrations[i](state);
            }
            catch (Exception ex)
            {
                Log.Error($"LuaServer: registration {i + 1} of {n} failed: {ex.GetType().Name}: {ex.Message}");
            }
            Tick(tick, (int)((long)ProgressTotal * (i + 1) / n));
        }
        if (n == 0) Tick(tick, ProgressTotal);
        IsStarted = true;
        onComplete?.Invoke();
    }

    private static void Tick(Action<int>? tick, int value)
    {
        try { tick?.Invoke(value); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_world is not null) _world.EndOfFrame -= ReleasePending;
        _state?.Dispose();
        _state = null;
    }
}
