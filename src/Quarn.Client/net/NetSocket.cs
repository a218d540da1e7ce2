using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// The socket table: socket id to connection, with removal deferred to the next pump. The main
/// thread adds and removes clients and pumps them; the heartbeat thread sends on them. The table is
/// guarded by a lock and both walks go over a snapshot, so neither a connect nor a removal during a
/// walk (a script function may do both) disturbs it.
/// </summary>
public sealed class NetSocket
{
    /// <summary>The next socket id: ids start at 0 and are never reused in a process, also across stop and start.</summary>
    private static int _index;

    private readonly object _gate = new();
    private readonly Dictionary<int, ISocketClient> _list = [];
    private readonly List<int> _remove = [];
    private ISocketClient[] _snapshot = [];
    private bool _snapshotStale;

    private LuaFunction? mConnectFunc;
    private LuaFunction? mDisConnectFunc;
    private LuaFunction? mReConnectFunc;
    private LuaFunction? mRecvFunc;

    /// <summary>Number of clients in the table.</summary>
    public int Count
    {
        get { lock (_gate) return _list.Count; }
    }

    /// <summary>Puts the id counter back to 0, so a test can see the ids a fresh process hands out.</summary>
    internal static void ResetIdsForTests() => Interlocked.Exchange(ref _index, 0);

    /// <summary>The next id <see cref="Connect"/> would hand out.</summary>
    internal static int PeekNextId => Volatile.Read(ref _index);

    /// <summary>Stores the four functions; only clients created afterwards receive them.</summary>
    public void RegisterLuaHandler(LuaFunction? connectFunc, LuaFunction? disconnectFunc, LuaFunction? reconnectFunc, LuaFunction? recvFunc)
    {
        lock (_gate)
        {
            mConnectFunc = connectFunc;
            mDisConnectFunc = disconnectFunc;
            mReConnectFunc = reconnectFunc;
            mRecvFunc = recvFunc;
        }
    }

    /// <summary>Creates a client under the next id, gives it the stored functions and starts its connect.</summary>
    public int Connect(string host, int port)
    {
        int id = Interlocked.Increment(ref _index) - 1;
        var client = CreateClient(id);
        // Resolving blocks; the table is not held meanwhile.
        client.Connect(host, port);
        return id;
    }

    /// <summary>The client under the id: a new one in the table, or the one already there, disconnected for reuse.</summary>
    internal ISocketClient CreateClient(int id)
    {
        ISocketClient client;
        bool reused = false;
        lock (_gate)
        {
            if (_list.TryGetValue(id, out var existing))
            {
                client = existing;
                reused = true;
            }
            else
            {
                client = new TCPClient(id);
                _list.Add(id, client);
                _snapshotStale = true;
            }
            client.RegisterLuaHandler(mConnectFunc, mDisConnectFunc, mReConnectFunc, mRecvFunc);
        }
        if (reused) client.Disconnect();
        return client;
    }

    /// <summary>The client under the id, if the table has it.</summary>
    public ISocketClient? GetClient(int id)
    {
        lock (_gate) return _list.TryGetValue(id, out var c) ? c : null;
    }

    /// <summary>Sends on the client of the id; an unknown id drops the message silently.</summary>
    public void Send(int id, ushort msgNo, byte[] bytes, int count)
    {
        var client = GetClient(id);
        client?.Send(msgNo, bytes, count);
    }

    /// <summary>The same, for a body given as a span (the path of script sends, which copies nothing more).</summary>
    internal void Send(int id, ushort msgNo, ReadOnlySpan<byte> body)
    {
        var client = GetClient(id);
        if (client is TCPClient tcp) tcp.Send(msgNo, body);
        else if (client is not null) client.Send(msgNo, body.ToArray(), body.Length);
    }

    /// <summary>Queues the id for removal at the next pump.</summary>
    public void Disconnect(int id)
    {
        lock (_gate) _remove.Add(id);
    }

    /// <summary>The pump: pending removals first, then every client drains its events, in table order.</summary>
    public void Update()
    {
        RemovePending();
        var clients = Snapshot();
        foreach (var client in clients)
            client.Update();
    }

    /// <summary>The clients at this moment, in table order. The array is never changed afterwards.</summary>
    public ISocketClient[] Snapshot()
    {
        lock (_gate)
        {
            if (_snapshotStale)
            {
                _snapshot = [.. _list.Values];
                _snapshotStale = false;
            }
            return _snapshot;
        }
    }

    /// <summary>Closes every client and empties the table and the pending removals.</summary>
    public void CloseAll()
    {
        ISocketClient[] clients;
        lock (_gate)
        {
            clients = [.. _list.Values];
            _list.Clear();
            _remove.Clear();
            _snapshot = [];
            _snapshotStale = false;
        }
        foreach (var client in clients)
        {
            (client as TCPClient)?.Retire();
            client.Close();
        }
    }

    private void RemovePending()
    {
        List<ISocketClient>? removed = null;
        lock (_gate)
        {
            if (_remove.Count == 0) return;
            foreach (int id in _remove)
            {
                if (!_list.Remove(id, out var client)) continue;
                (removed ??= []).Add(client);
                _snapshotStale = true;
            }
            _remove.Clear();
        }
        if (removed is null) return;
        foreach (var client in removed)
        {
            // Events still queued on a removed client are never delivered.
            (client as TCPClient)?.Retire();
            client.Disconnect();
        }
    }
}
