using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// One TCP connection to the game server under the socket id the socket table gave it.
/// Frames, both ways: a 2-byte little-endian length (body + 2), a 2-byte little-endian message
/// number, the body. Each connection runs its own background thread, which connects (the caller
/// does not wait for it) and then cuts the received stream into frames. Sends run on the caller's
/// thread (the main thread, or the heartbeat) under a send lock so frames are whole and never interleave. Everything that happens is queued
/// as a pooled record and reaches the script functions when the main thread calls <see cref="Update"/>.
/// </summary>
public sealed class TCPClient : ISocketClient
{
    /// <summary>The longest body a frame can carry out of the 4096-byte send buffer.</summary>
    public const int MaxSendBody = 4096 - TcpConstants.HEAD_MSG_LEN - TcpConstants.HEAD_TYPE_LEN;

    private const int ReceiveBufferSize = 64 * 1024;
    private const int JoinTimeoutMs = 2000;
    private const string ReceiveFailureText = "监听收包错误ERROR：";

    private static readonly byte[] emptyBuffer = [];

    /// <summary>The system resolver (a blocking look-up).</summary>
    internal static readonly Func<string, IPAddress[]> DefaultResolver = static host => Dns.GetHostAddresses(host);

    /// <summary>Turns a host name into its addresses; replaced in tests so no invented name ever reaches the system resolver.</summary>
    internal static Func<string, IPAddress[]> Resolver { get; set; } = DefaultResolver;

    private readonly TCPSafeQueue<TCPRevcMessage> recv_queue = new(2048);
    private readonly object _gate = new();
    private readonly object _sendGate = new();
    private readonly byte[] sendBytes = new byte[4096];
    private LuaFunction? mConnectFunc;
    private LuaFunction? mDisConnectFunc;
    private LuaFunction? mReConnectFunc;
    private LuaFunction? mRecvFunc;
    private volatile Connection? _conn;
    private int _generation;
    private volatile bool _retired;

    public TCPClient(int id) => this.id = id;

    /// <summary>Host of the last connect.</summary>
    public string? server_host { get; set; }

    /// <summary>Port of the last connect.</summary>
    public int server_port { get; set; }

    /// <summary>The socket id.</summary>
    public int id { get; set; }

    /// <summary>The platform socket of the current connection; none before the first connect.</summary>
    public Socket? socket => _conn?.Socket;

    public bool is_connected => IsConnect();

    /// <summary>Events waiting for the next pump.</summary>
    public int PendingEvents => recv_queue.count;

    /// <summary>The thread of the current connection, which connects and then receives (for tests and diagnostics).</summary>
    internal Thread? ReceiveThread => _conn?.Thread;

    /// <summary>How many connections this client has begun; each has its own socket and parse state.</summary>
    internal int Generation => Volatile.Read(ref _generation);

    public void RegisterLuaHandler(LuaFunction? connectFunc, LuaFunction? disconnectFunc, LuaFunction? reconnectFunc, LuaFunction? recvFunc)
    {
        mConnectFunc = connectFunc;
        mDisConnectFunc = disconnectFunc;
        mReConnectFunc = reconnectFunc;
        mRecvFunc = recvFunc;
    }

    /// <summary>The socket exists, its connection was neither closed nor lost, and the platform reports it connected.</summary>
    public bool IsConnect()
    {
        var c = _conn;
        return c is not null && c.IsOpen && c.Socket.Connected;
    }

    // ---- connecting -----------------------------------------------------------------------------

    /// <summary>
    /// Closes any earlier connection, resolves the host (blocking) and starts connecting to its whole
    /// address list. A failure queues event 2 and returns its text; null while the connect is under way.
    /// </summary>
    public string? Connect(string host, int port)
    {
        try
        {
            Close();
            server_host = host;
            server_port = port;
            var addresses = Resolver(host);
            if (addresses is null || addresses.Length == 0)
                throw new SocketException((int)SocketError.HostNotFound);
            var first = addresses[0];
            var s = new Socket(first.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Dual mode lets an IPv6 socket also reach the IPv4 addresses of the list.
                if (first.AddressFamily == AddressFamily.InterNetworkV6) s.DualMode = true;
                s.NoDelay = true;
            }
            catch
            {
                s.Dispose();
                throw;
            }
            var c = new Connection(s, Interlocked.Increment(ref _generation));
            var thread = new Thread(() => run(c, addresses, port))
            {
                IsBackground = true,
                Name = "TCPClient " + id.ToString(CultureInfo.InvariantCulture),
            };
            c.Thread = thread;
            _conn = c;
            thread.Start();
            return null;
        }
        catch (Exception ex)
        {
            On_error(ex, TCPEvent.NET_CONNECT_FAIL);
            return ex.Message;
        }
    }

    /// <summary>
    /// The connection's own thread: the connect (trying the addresses in turn), then the receive loop.
    /// Connecting with the blocking call keeps the socket in blocking mode, so each receive is one
    /// plain system call that allocates nothing; a socket that had an asynchronous operation would
    /// have every later blocking receive emulated through the runtime's event loop.
    /// </summary>
    private void run(Connection c, IPAddress[] addresses, int port)
    {
        try
        {
            c.Socket.Connect(addresses, port);
        }
        catch (Exception ex)
        {
            // A connect abandoned by Close or a newer Connect reports nothing.
            if (c.IsOpen && _conn == c) On_error(ex, TCPEvent.NET_CONNECT_FAIL);
            return;
        }
        if (!On_connect(c)) return;
        receive(c);
    }

    private bool On_connect(Connection c)
    {
        lock (_gate)
        {
            if (!c.IsOpen || _conn != c)
            {
                CloseSocketQuietly(c.Socket);
                return false;
            }
            putEvent(TCPEvent.NET_CONNECT_SUCCEED);
            return true;
        }
    }

    // ---- closing --------------------------------------------------------------------------------

    /// <summary>
    /// Ends the current connection, whether connecting or connected: the connect is abandoned, the
    /// socket shut down and closed, and the connection's thread joined. The socket object stays and reports
    /// not connected. A failure is logged (event 5, not passed on to the scripts).
    /// </summary>
    public void Close() => EndConnection(TCPEvent.NET_EXCEPTION);

    /// <summary>Like <see cref="Close"/>; a failure is logged as event 6. Used by the socket table's deferred removal.</summary>
    public void Disconnect() => EndConnection(TCPEvent.NET_DISCONNECT);

    /// <summary>From now on queued events are dropped instead of delivered: the table no longer holds this client.</summary>
    internal void Retire() => _retired = true;

    private void EndConnection(TCPEvent failEvent)
    {
        var c = _conn;
        if (c is null) return;
        c.End();
        try
        {
            if (c.Socket.Connected) c.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex)
        {
            On_error(ex, failEvent);
        }
        finally
        {
            c.Socket.Close();
        }
        // Closing the socket also aborts a connect still under way; the thread then ends.
        var thread = c.Thread;
        if (thread is not null && thread != Thread.CurrentThread && !thread.Join(JoinTimeoutMs))
            Log.Warning("TCPClient " + id.ToString(CultureInfo.InvariantCulture) + ": the connection's thread did not end in time");
    }

    private static void CloseSocketQuietly(Socket s)
    {
        try
        {
            if (s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // The connection is being dropped either way.
        }
        s.Close();
    }

    // ---- receiving (one thread per connection) -------------------------------------------------

    private void receive(Connection c)
    {
        var buf = new byte[ReceiveBufferSize];
        int have = 0;
        bool inBody = false;
        int msgLen = 0, readNum = 0;
        ushort msgNo = 0;
        byte[]? body = null;
        try
        {
            while (c.IsOpen)
            {
                int n = c.Socket.Receive(buf, have, buf.Length - have, SocketFlags.None);
                if (n == 0)
                {
                    if (!c.IsOpen) throw new SocketException((int)SocketError.OperationAborted);
                    Log.Info("TCPClient " + id.ToString(CultureInfo.InvariantCulture) + ": the server closed the connection");
                    Lose(c);
                    return;
                }
                have += n;
                int pos = 0;
                while (true)
                {
                    if (!inBody)
                    {
                        if (have - pos < TcpConstants.PACK_HEAD_LEN) break;
                        int length = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(pos));
                        msgNo = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(pos + TcpConstants.HEAD_MSG_LEN));
                        pos += TcpConstants.PACK_HEAD_LEN;
                        if (length < TcpConstants.HEAD_TYPE_LEN)
                        {
                            // The length counts the message number, so 0 and 1 cannot start a frame:
                            // everything after it would be read out of step.
                            Log.Error("TCPClient " + id.ToString(CultureInfo.InvariantCulture) + ": malformed frame length " +
                                      length.ToString(CultureInfo.InvariantCulture) + ", closing the connection");
                            Lose(c);
                            return;
                        }
                        msgLen = length - TcpConstants.HEAD_TYPE_LEN;
                        readNum = 0;
                        if (msgLen == 0)
                        {
                            putQueue(msgNo, emptyBuffer, 0, 0);
                            continue;
                        }
                        body = TCPBuffer.alloc(msgLen)!;
                        inBody = true;
                    }
                    int take = Math.Min(msgLen - readNum, have - pos);
                    Buffer.BlockCopy(buf, pos, body!, readNum, take);
                    readNum += take;
                    pos += take;
                    if (readNum < msgLen) break;
                    putQueue(msgNo, body!, msgLen, 0);
                    body = null;
                    inBody = false;
                    msgLen = 0;
                    readNum = 0;
                }
                have -= pos;
                if (have > 0 && pos > 0) Buffer.BlockCopy(buf, pos, buf, 0, have);
            }
        }
        catch (Exception ex)
        {
            if (c.IsOpen)
            {
                Log.Info(ReceiveFailureText + ex.StackTrace);
                Lose(c);
            }
            else if (inBody || have > 0)
            {
                // Closed by the host in the middle of a frame: the frame is lost, say so once.
                Log.Info(ReceiveFailureText + ex.StackTrace);
            }
        }
        finally
        {
            if (body is not null) TCPBuffer.release(body);
        }
    }

    /// <summary>The connection broke under the receive thread: tell the scripts once (event 8) and close it.</summary>
    private void Lose(Connection c)
    {
        if (!c.End()) return;
        putEvent(TCPEvent.NET_REVC_FAIL);
        CloseSocketQuietly(c.Socket);
    }

    // ---- sending --------------------------------------------------------------------------------

    /// <summary>
    /// Sends the first <paramref name="dataByteLen"/> bytes of <paramref name="data"/> under the
    /// message number. Dropped without a report when not connected; a body over 4092 bytes or a
    /// failed send queues event 7.
    /// </summary>
    public void Send(ushort msgNo, byte[] data, int dataByteLen)
    {
        if (!IsConnect()) return;
        if (dataByteLen < 0 || dataByteLen > MaxSendBody || dataByteLen > (data?.Length ?? 0))
        {
            On_error(new ArgumentOutOfRangeException(nameof(dataByteLen), dataByteLen,
                "the body does not fit behind the header (at most " + MaxSendBody.ToString(CultureInfo.InvariantCulture) + " bytes)"), TCPEvent.NET_SEND_FAIL);
            return;
        }
        Send(msgNo, data.AsSpan(0, dataByteLen));
    }

    /// <summary>The same, for a body given as a span.</summary>
    public void Send(ushort msgNo, ReadOnlySpan<byte> body)
    {
        var c = _conn;
        if (c is null || !c.IsOpen || !c.Socket.Connected) return;
        if (body.Length > MaxSendBody)
        {
            On_error(new ArgumentOutOfRangeException(nameof(body), body.Length,
                "the body does not fit behind the header (at most " + MaxSendBody.ToString(CultureInfo.InvariantCulture) + " bytes)"), TCPEvent.NET_SEND_FAIL);
            return;
        }
        lock (_sendGate)
        {
            try
            {
                var frame = sendBytes.AsSpan();
                BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(body.Length + TcpConstants.HEAD_TYPE_LEN));
                BinaryPrimitives.WriteUInt16LittleEndian(frame[TcpConstants.HEAD_MSG_LEN..], msgNo);
                body.CopyTo(frame[TcpConstants.PACK_HEAD_LEN..]);
                int total = body.Length + TcpConstants.PACK_HEAD_LEN;
                int sent = 0;
                while (sent < total)
                {
                    int n = c.Socket.Send(frame[sent..total], SocketFlags.None, out var error);
                    if (error != SocketError.Success) throw new SocketException((int)error);
                    if (n <= 0) throw new SocketException((int)SocketError.ConnectionAborted);
                    sent += n;
                }
            }
            catch (Exception ex)
            {
                // A connection closed or lost meanwhile has already been dealt with.
                if (c.IsOpen) On_error(ex, TCPEvent.NET_SEND_FAIL);
            }
        }
    }

    // ---- events ---------------------------------------------------------------------------------

    public void OnPlayRecord(int cmd, byte[] data)
    {
        int size = data?.Length ?? 0;
        // The record's bytes stay with the playback; the queued copy is the pool's to reuse.
        var body = size == 0 ? emptyBuffer : TCPBuffer.alloc(size)!;
        if (size > 0) Buffer.BlockCopy(data!, 0, body, 0, size);
        putQueue(cmd, body, size, 1);
    }

    /// <summary>
    /// The failures queued for the scripts: a failed connect (the disconnect function hears it), a failed
    /// send or receive (the reconnect function hears those), and a failed disconnect, which is queued
    /// but heard by no function. A failed close and the events never raised stay in the log.
    /// </summary>
    private const int FailuresQueuedForScripts =
        1 << (int)TCPEvent.NET_CONNECT_FAIL | 1 << (int)TCPEvent.NET_DISCONNECT | 1 << (int)TCPEvent.NET_SEND_FAIL | 1 << (int)TCPEvent.NET_REVC_FAIL;

    /// <summary>Logs a failure and queues what the scripts must hear of it.</summary>
    internal void On_error(Exception ex, TCPEvent ev)
    {
        string name = ev.ToString();
        Log.Warning("=============> Socket Exception : " + ex.Message + " , " + name);
        if (((FailuresQueuedForScripts >> (int)ev) & 1) != 0) putEvent(ev);
        if (ex is SocketException se)
        {
            int code = (int)se.SocketErrorCode;
            Log.Warning("TCP state = " + name + " , code = " + code.ToString(CultureInfo.InvariantCulture) + " , message = " + se.Message);
            // Aborted or shut down: reported twice, as the scripts have always heard it.
            if (code is (int)SocketError.Shutdown or (int)SocketError.ConnectionAborted) putEvent(ev);
        }
        else
        {
            Log.Warning("TCP state = " + name + " , message = " + ex.Message);
        }
    }

    private void putEvent(TCPEvent ev)
    {
        var m = TCPRevcMessage.alloc();
        m.ev = ev;
        recv_queue.push(m);
    }

    private void putQueue(int cmd, byte[] data, int size, int simulate)
    {
        var m = TCPRevcMessage.alloc();
        m.ev = TCPEvent.NET_RECE_SUCCEED;
        m.cmd = cmd;
        m.data = data;
        m.size = size;
        m.simulate = simulate;
        recv_queue.push(m);
    }

    /// <summary>Delivers every queued event to the script functions, in order (main thread).</summary>
    public void Update()
    {
        while (!_retired && recv_queue.count > 0)
        {
            var m = recv_queue.pop();
            if (m is null) break;
            try
            {
                Deliver(m);
            }
            finally
            {
                TCPRevcMessage.release(m);
            }
        }
    }

    private void Deliver(TCPRevcMessage m)
    {
        var f = m.ev switch
        {
            TCPEvent.NET_CONNECT_SUCCEED => mConnectFunc,
            TCPEvent.NET_CONNECT_FAIL => mDisConnectFunc,
            TCPEvent.NET_RECE_SUCCEED => mRecvFunc,
            TCPEvent.NET_SEND_FAIL or TCPEvent.NET_REVC_FAIL => mReConnectFunc,
            _ => null,
        };
        if (f is not null) CallScript(f, m);
    }

    /// <summary>
    /// Calls the event's script function with the socket id and what the event carries: host and port
    /// for a connect, number and body for a message, the event number for a failed send or receive.
    /// Function and arguments go on the script stack, the call is protected and the top is put back.
    /// </summary>
    private void CallScript(LuaFunction f, TCPRevcMessage m)
    {
        if (f.IsReleased) return;
        var lua = f.State;
        var s = lua.Stack;
        int top = s.Top;
        s.Push(f);
        s.PushInteger(id);
        int nargs = 1;
        string failed = "CallDisConnectFunc Error";
        switch (m.ev)
        {
            case TCPEvent.NET_CONNECT_SUCCEED:
                s.PushString(server_host);
                s.PushInteger(server_port);
                nargs = 3;
                failed = "CallConnectFunc Error";
                break;
            case TCPEvent.NET_RECE_SUCCEED:
                s.PushInteger(m.cmd);
                s.PushBytes(m.data is null ? default : m.data.AsSpan(0, m.size));
                nargs = 3;
                failed = "CallReceiveFunc Error";
                break;
            case TCPEvent.NET_SEND_FAIL or TCPEvent.NET_REVC_FAIL:
                s.PushInteger((int)m.ev);
                nargs = 2;
                failed = "mReConnectFunc Error";
                break;
        }
        if (!lua.PCall(nargs, 0, out _))
        {
            if (m.ev == TCPEvent.NET_CONNECT_SUCCEED) Log.Error("======================> " + failed);
            else Log.Warning("======================> " + failed);
        }
        s.SetTop(top);
    }

    /// <summary>
    /// One connection attempt and its life: its own socket and cancellation, its receive thread, and
    /// whether it has ended. A receive thread belongs to one connection only, so a thread left from an
    /// earlier connection can never read a later connection's socket.
    /// </summary>
    private sealed class Connection(Socket socket, int generation)
    {
        private int _ended;

        public Socket Socket { get; } = socket;
        public int Generation { get; } = generation;
        public Thread? Thread { get; set; }
        public bool IsOpen => Volatile.Read(ref _ended) == 0;

        /// <summary>Marks the connection over; true for the caller that ended it.</summary>
        public bool End() => Interlocked.Exchange(ref _ended, 1) == 0;
    }
}
