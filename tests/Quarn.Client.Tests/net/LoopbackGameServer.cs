using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quarn.Client.Tests.Net;

/// <summary>
/// A game server on 127.0.0.1 at an ephemeral port, for tests. It accepts connections, reads frames
/// with its own reader (exact reads of the 2-byte length and then of the rest, written apart from
/// the client's parser so a framing bug cannot hide on both sides), records every frame, and can send
/// whatever the test asks: whole frames, pieces with pauses, several frames at once, malformed
/// lengths. It can echo, close gracefully, reset, or just stay silent. Every wait is bounded and
/// every thread ends on <see cref="Dispose"/>.
/// </summary>
public sealed class LoopbackGameServer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly Socket _listener;
    private readonly Thread? _acceptThread;
    private readonly object _gate = new();
    private readonly List<Peer> _peers = [];
    private volatile bool _stop;

    /// <param name="echo">Send every received frame straight back.</param>
    /// <param name="accept">False: listen with a backlog of 0 and never accept, so connects beyond the first stay pending.</param>
    public LoopbackGameServer(bool echo = false, bool accept = true)
    {
        Echo = echo;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(accept ? 64 : 0);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        if (accept)
        {
            _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "loopback server accept" };
            _acceptThread.Start();
        }
    }

    public int Port { get; }
    public bool Echo { get; set; }
    public Socket Listener => _listener;

    public IReadOnlyList<Peer> Peers
    {
        get { lock (_gate) return _peers.ToArray(); }
    }

    /// <summary>A port on 127.0.0.1 where nothing listens: connects there are refused.</summary>
    public static int RefusedPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A frame as the server's own encoder writes it.</summary>
    public static byte[] Encode(int msgNo, ReadOnlySpan<byte> body) => EncodeRaw(body.Length + 2, msgNo, body);

    /// <summary>A frame with whatever length field the test wants.</summary>
    public static byte[] EncodeRaw(int lengthField, int msgNo, ReadOnlySpan<byte> body)
    {
        var frame = new byte[4 + body.Length];
        frame[0] = (byte)(lengthField & 0xFF);
        frame[1] = (byte)((lengthField >> 8) & 0xFF);
        frame[2] = (byte)(msgNo & 0xFF);
        frame[3] = (byte)((msgNo >> 8) & 0xFF);
        body.CopyTo(frame.AsSpan(4));
        return frame;
    }

    /// <summary>Waits, bounded, until the condition holds; re-checked whenever the server records something.</summary>
    public bool UntilTrue(Func<bool> condition, TimeSpan? timeout = null)
    {
        var deadline = Stopwatch.StartNew();
        var limit = timeout ?? Wait;
        lock (_gate)
        {
            while (!condition())
            {
                var left = limit - deadline.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            return true;
        }
    }

    public Peer WaitForPeer(int index = 0)
    {
        Assert.True(UntilTrue(() => _peers.Count > index), $"no connection #{index} reached the server");
        lock (_gate) return _peers[index];
    }

    private void Changed()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }

    private void AcceptLoop()
    {
        while (!_stop)
        {
            Socket s;
            try
            {
                s = _listener.Accept();
            }
            catch (Exception)
            {
                return;
            }
            s.NoDelay = true;
            var peer = new Peer(this, s);
            lock (_gate)
            {
                if (_stop)
                {
                    s.Dispose();
                    return;
                }
                _peers.Add(peer);
                Monitor.PulseAll(_gate);
            }
            peer.Start();
        }
    }

    public void Dispose()
    {
        _stop = true;
        _listener.Close();
        _acceptThread?.Join(Wait);
        foreach (var p in Peers) p.Dispose();
    }

    /// <summary>One accepted connection.</summary>
    public sealed class Peer : IDisposable
    {
        private readonly LoopbackGameServer _server;
        private readonly Thread _reader;
        private readonly List<Frame> _frames = [];
        private readonly object _sendGate = new();

        internal Peer(LoopbackGameServer server, Socket socket)
        {
            _server = server;
            Socket = socket;
            _reader = new Thread(ReadLoop) { IsBackground = true, Name = "loopback server peer" };
        }

        public Socket Socket { get; }

        /// <summary>The client closed (or broke) the connection.</summary>
        public bool Ended { get; private set; }

        /// <summary>Set when the stream stopped making sense as frames.</summary>
        public string? ParseError { get; private set; }

        public IReadOnlyList<Frame> Frames
        {
            get { lock (_frames) return _frames.ToArray(); }
        }

        internal void Start() => _reader.Start();

        public IReadOnlyList<Frame> WaitForFrames(int count)
        {
            Assert.True(_server.UntilTrue(() => FrameCount >= count || ParseError is not null),
                $"the server got {FrameCount} frames of {count}");
            Assert.Null(ParseError);
            return Frames;
        }

        /// <summary>Waits for a frame with the number and returns every frame up to and including it.</summary>
        public IReadOnlyList<Frame> WaitForFrame(int msgNo)
        {
            Assert.True(_server.UntilTrue(() => Frames.Any(f => f.MsgNo == msgNo) || ParseError is not null),
                $"no frame {msgNo:X4} reached the server");
            Assert.Null(ParseError);
            var all = Frames;
            int last = all.ToList().FindIndex(f => f.MsgNo == msgNo);
            return all.Take(last + 1).ToArray();
        }

        public bool WaitForEnd() => _server.UntilTrue(() => Ended);

        public int FrameCount
        {
            get { lock (_frames) return _frames.Count; }
        }

        public void Send(byte[] bytes)
        {
            lock (_sendGate) SendAll(bytes);
        }

        public void SendFrame(int msgNo, ReadOnlySpan<byte> body) => Send(Encode(msgNo, body));

        /// <summary>Each piece in its own write, with a pause after each.</summary>
        public void SendPieces(IEnumerable<byte[]> pieces, int pauseMs)
        {
            lock (_sendGate)
            {
                foreach (var piece in pieces)
                {
                    SendAll(piece);
                    if (pauseMs > 0) Thread.Sleep(pauseMs);
                }
            }
        }

        /// <summary>Shuts the sending side down and closes: the client reads the end of the stream.</summary>
        public void CloseGracefully()
        {
            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            Socket.Close();
        }

        /// <summary>Closes with a reset instead of the orderly end.</summary>
        public void Reset()
        {
            Socket.LingerState = new LingerOption(true, 0);
            Socket.Close();
        }

        private void SendAll(byte[] bytes)
        {
            int sent = 0;
            while (sent < bytes.Length) sent += Socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }

        private void ReadLoop()
        {
            var lengthField = new byte[2];
            try
            {
                while (true)
                {
                    if (!ReadExactly(lengthField)) break;
                    int length = lengthField[0] | (lengthField[1] << 8);
                    if (length < 2)
                    {
                        ParseError = "length field " + length;
                        break;
                    }
                    var rest = new byte[length];
                    if (!ReadExactly(rest))
                    {
                        ParseError = "stream ended inside a frame";
                        break;
                    }
                    var frame = new Frame(length, rest[0] | (rest[1] << 8), rest[2..], Stopwatch.GetTimestamp());
                    lock (_frames) _frames.Add(frame);
                    _server.Changed();
                    if (_server.Echo) Send(Encode(frame.MsgNo, frame.Body));
                }
            }
            catch (Exception)
            {
                // A reset or a close by the test ends the reader.
            }
            Ended = true;
            _server.Changed();
        }

        private bool ReadExactly(byte[] target)
        {
            int read = 0;
            while (read < target.Length)
            {
                int n = Socket.Receive(target, read, target.Length - read, SocketFlags.None);
                if (n == 0) return false;
                read += n;
            }
            return true;
        }

        public void Dispose()
        {
            Socket.Close();
            if (_reader.IsAlive) _reader.Join(Wait);
        }
    }
}
