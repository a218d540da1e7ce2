using System.Diagnostics;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.Net;

/// <summary>
/// A started network manager (the singleton, as scripts reach it) on a manual clock, a fresh script
/// state with the network bindings, and the four script functions registered as recorders:
/// <c>onConnect</c>, <c>onDisconnect</c>, <c>onReconnect</c> and <c>onRecv</c> append to <see cref="Events"/>.
/// </summary>
public abstract class NetTestBase : ClientStateTest
{
    protected static readonly DateTimeOffset ClockStart = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    private readonly List<NetEvent> _events = [];

    protected NetTestBase()
    {
        TCPClient.Resolver = TCPClient.DefaultResolver;
        NetManager.DestroyInstance();
        DataParse.DestroyInstance();
        Clock = new ManualClock(ClockStart);
        Net = NetManager.Instance;
        Net.Clock = Clock;
        Lua = new LuaState();
        NetBindings.Register(Lua);
        Lua.SetGlobalFunction("record", Record);
        Lua.DoString("""
            net = QuarnClient.NetManager.GetInstance()
            function onConnect(id, host, port) record("connect", id, port, nil, host) end
            function onDisconnect(id) record("disconnect", id, 0) end
            function onReconnect(id, ev) record("reconnect", id, ev) end
            function onRecv(id, cmd, body) record("recv", id, cmd, body) end
            """);
        Net.Start();
        RegisterRecorders();
    }

    protected ManualClock Clock { get; }
    protected NetManager Net { get; }
    protected LuaState Lua { get; }

    protected IReadOnlyList<NetEvent> Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    protected IReadOnlyList<NetEvent> EventsOf(long id) => Events.Where(e => e.Id == id).ToArray();

    protected void ClearEvents()
    {
        lock (_events) _events.Clear();
    }

    protected override void OnDispose()
    {
        NetManager.DestroyInstance();
        DataParse.DestroyInstance();
        TCPClient.Resolver = TCPClient.DefaultResolver;
        Lua.Dispose();
    }

    private int Record(LuaStack s)
    {
        var kind = s.ToStringValue(1) ?? "?";
        long id = s.ArgInt64(2);
        long value = s.ArgInt64(3);
        byte[]? body = s.TypeAt(4) == LuaType.String ? s.ToBytes(4) : null;
        string? host = s.ToStringValue(5);
        lock (_events) _events.Add(new NetEvent(kind, id, value, body, host));
        return 0;
    }

    /// <summary>Registers the four recording functions (clients created afterwards get them).</summary>
    protected void RegisterRecorders() => Lua.DoString("net:RegisterLuaHandler(onConnect, onDisconnect, onReconnect, onRecv)");

    /// <summary>Pumps frame by frame until the condition holds; bounded.</summary>
    protected bool PumpUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            Net.Update();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        Net.Update();
        return condition();
    }

    /// <summary>Pumps for a while, for checks that nothing more arrives.</summary>
    protected void PumpFor(int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            Net.Update();
            Thread.Sleep(2);
        }
        Net.Update();
    }

    /// <summary>Connects through the scripts' member and pumps until the connect function heard it.</summary>
    protected int ConnectTo(LoopbackGameServer server)
    {
        int id = Convert.ToInt32(Lua.DoString($"return net:Connect('127.0.0.1', {server.Port})")[0]);
        Assert.True(PumpUntil(() => EventsOf(id).Any(e => e.Kind == "connect")), "the connect function was not called");
        return id;
    }

    protected TCPClient Client(int id) => Assert.IsType<TCPClient>(Net.Sockets!.GetClient(id));

    protected void Run(string lua) => Lua.DoString(lua);

    /// <summary>Runs the chunk under pcall and returns the error message (null when it did not fail).</summary>
    protected string? ErrorOf(string lua)
    {
        var r = Lua.DoString("local ok, e = pcall(function() " + lua + " end) if ok then return nil end return tostring(e)");
        return r.Length > 0 ? r[0] as string : null;
    }
}
