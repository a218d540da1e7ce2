/*
 * Exercises LuaServer, which holds a Lua state, runs a list of registrations against it and
 * reports progress out of 150. The tests cover a start with a failing registration, a start with
 * none, the module loader and error output, and the release of dropped references by the world's
 * frames. Servers go through Own, so Dispose closes them before the log sink that captures their
 * messages.
 */
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace Quarn.Engine.Tests.Lua;

public sealed class LuaServerTests : IDisposable
{
    private readonly CaptureLogSink _log = new();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _log.Dispose();
    }

    private T Own<T>(T d) where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    [Fact]
    public void StartRunsTheRegistrationsInOrderWithProgressToTheFullCountThenCompletes()
    {
        var order = new List<string>();
        var server = Own(new LuaServer([
            lua => order.Add("a"),
            _ => throw new InvalidOperationException("broken"),
            lua => lua.DoString("third = true"),
            lua => order.Add("d"),
        ]));
        var ticks = new List<int>();
        server.Start(t => { ticks.Add(t); order.Add("tick" + t); }, () => order.Add("done:" + server.State.GetGlobal("third")));
        // Progress after n of 4 registrations is 150 * n / 4 cut to a whole number: 37.5 gives 37
        // and 112.5 gives 112. The second registration throws, yet its tick still comes.
        Assert.Equal([37, 75, 112, 150], ticks);
        Assert.Equal(["a", "tick37", "tick75", "tick112", "d", "tick150", "done:True"], order);
        Assert.True(_log.Has(LogLevel.Error, "registration 2 of 4 failed: InvalidOperationException: broken"));
        Assert.True(server.IsStarted);
        server.Start(ticks.Add, () => order.Add("again"));
        Assert.DoesNotContain("again", order);
        Assert.True(_log.Has(LogLevel.Warning, "already started"));
    }

    [Fact]
    public void WithoutRegistrationsTheProgressIsFullAtOnce()
    {
        var ticks = new List<int>();
        Own(new LuaServer([])).Start(ticks.Add, null);
        Assert.Equal([150], ticks);
    }

    [Fact]
    public void TheLoaderAndTheErrorOutputReachTheStateWhenEverItIsMade()
    {
        var errors = new List<string>();
        var server = Own(new LuaServer([]) { ErrorOutput = errors.Add });
        server.ModuleLoader = name => name == "m" ? "return 'from the loader'"u8.ToArray() : null;
        Assert.Equal(["from the loader"], server.State.DoString("return require('m')"));
        Assert.Throws<LuaScriptException>(() => server.State.DoString("error('reported')"));
        Assert.Contains(errors, e => e.Contains("reported", StringComparison.Ordinal));
        // Replacing the loader must also reach a state that is already running. The next call asks
        // for a new module name because require keeps the result it has for 'm'.
        server.ModuleLoader = _ => "return 2"u8.ToArray();
        Assert.Equal([2L], server.State.DoString("return require('other')"));
    }

    [Fact]
    public void DroppedReferencesAreReleasedAtTheEndOfEveryFrameOfTheWorld()
    {
        using var host = new HeadlessHost();
        var server = Own(new LuaServer([]));
        var lua = server.State;
        for (int i = 0; i < 5; i++) ((LuaTable)lua.DoString("return {}")[0]!).Dispose();
        // Disposing a table queues its reference instead of releasing it, so five are waiting
        // until a frame has run.
        Assert.Equal(5, lua.PendingReleaseCount);
        host.Step();
        Assert.Equal(0, lua.PendingReleaseCount);
        server.Dispose();
        Assert.True(server.IsDisposed);
        host.Step(); // the hook is gone with the state
        Assert.Throws<ObjectDisposedException>(() => server.State);
    }
}
