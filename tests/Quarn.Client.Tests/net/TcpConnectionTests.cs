/*
 * Drives the client's TCP layer, for the most part against loopback servers, and checks the bytes
 * on the wire, the script events and the log. A typical test connects with ConnectTo, takes the
 * server's end with WaitForPeer and lets that peer send or leave. Client events wait in a queue
 * until the test pumps, and Recv and OfKind filter what the script functions then recorded. Where
 * an event must not repeat or come at all, a further PumpFor gives a stray one time to show. A
 * frame is a two-byte length, a two-byte message number and the body; the length counts number and
 * body.
 */
using System.Net;
using System.Net.Sockets;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Net;

/// <summary>One connection against the loopback server: framing both ways, failures and their events.</summary>
public sealed class TcpConnectionTests : NetTestBase
{
    /// <summary>
    /// Filters the recorded events afresh on each call, so a PumpUntil condition built on it sees
    /// frames that arrived since the last look.
    /// </summary>
    private IReadOnlyList<NetEvent> Recv(int id) => EventsOf(id).Where(e => e.Kind == "recv").ToArray();

    /// <summary>
    /// A negative value, the default, matches any event of the kind. What Value holds depends on
    /// the kind: the message number for "recv", the event number for "reconnect" and the port for
    /// "connect".
    /// </summary>
    private IReadOnlyList<NetEvent> OfKind(int id, string kind, long value = -1) =>
        EventsOf(id).Where(e => e.Kind == kind && (value < 0 || e.Value == value)).ToArray();

    private static byte[] Pattern(int length, int seed = 0)
    {
        var bytes = new byte[length];
        // The i >> 8 term breaks the repeat after 256 bytes: with seed 0, index 0 gives 0 and
        // index 256 gives 1. A body put together with a 256-byte block missing or moved therefore
        // compares unequal.
        for (int i = 0; i < length; i++) bytes[i] = (byte)((i * 31 + seed * 7 + (i >> 8)) & 0xFF);
        return bytes;
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[][] Chunks(byte[] bytes, int size) => bytes.Chunk(size).ToArray();

    // ---- receiving ------------------------------------------------------------------------------

    public static TheoryData<string> FramingCases => new()
    {
        "whole frame", "one byte at a time", "header now, body much later", "length field split", "several frames in one write",
        "frame tail with the next frame's head", "empty body", "largest body (65533 bytes)", "largest body in pieces",
    };

    /// <summary>
    /// Turns a case name into the pieces to write, the pause between them and the frames that must
    /// come out. Only the name travels through the theory data; an unknown name throws, so a case
    /// added to FramingCases needs an arm here too.
    /// </summary>
    private static (byte[][] Pieces, int PauseMs, (int MsgNo, byte[] Body)[] Expected) FramingCase(string name)
    {
        byte[] bodyA = [1, 2, 3], bodyB = [0, 9, 0];
        var a = LoopbackGameServer.Encode(0x0102, bodyA);
        var b = LoopbackGameServer.Encode(0x0203, bodyB);
        var empty = LoopbackGameServer.Encode(0x0304, []);
        // 65533 body bytes plus 2 for the message number make 65535, the most a two-byte length
        // can state.
        var big = Pattern(65533, 3);
        var bigFrame = LoopbackGameServer.Encode(0xFFFF, big);
        return name switch
        {
            "whole frame" => ([a], 0, [(0x0102, bodyA)]),
            "one byte at a time" => (Chunks(Concat(a, b), 1), 3, [(0x0102, bodyA), (0x0203, bodyB)]),
            "header now, body much later" => ([a[..4], a[4..]], 300, [(0x0102, bodyA)]),
            "length field split" => ([a[..1], a[1..3], a[3..]], 100, [(0x0102, bodyA)]),
            "several frames in one write" => ([Concat(a, empty, b)], 0, [(0x0102, bodyA), (0x0304, []), (0x0203, bodyB)]),
            "frame tail with the next frame's head" => ([a[..5], Concat(a[5..], b[..3]), b[3..]], 50, [(0x0102, bodyA), (0x0203, bodyB)]),
            "empty body" => ([empty], 0, [(0x0304, [])]),
            "largest body (65533 bytes)" => ([bigFrame], 0, [(0xFFFF, big)]),
            "largest body in pieces" => (Chunks(Concat(bigFrame, a), 3000), 2, [(0xFFFF, big), (0x0102, bodyA)]),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(FramingCases))]
    public void FramesReachTheReceiveFunctionWholeInOrderAndOnce(string name)
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var (pieces, pause, expected) = FramingCase(name);
        // The pauses make it likely that the pieces reach the client in separate reads; without
        // them TCP may join neighbouring writes and the split under test would be lost.
        server.WaitForPeer().SendPieces(pieces, pause);

        Assert.True(PumpUntil(() => Recv(id).Count >= expected.Length), $"got {Recv(id).Count} of {expected.Length} frames");
        PumpFor(100);
        var got = Recv(id);
        Assert.Equal(expected.Length, got.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].MsgNo, got[i].Value);
            Assert.Equal(expected[i].Body, got[i].Body);
        }
        Assert.True(Client(id).IsConnect());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AMalformedLengthFieldIsLoggedGivesEvent8AndClosesTheConnection(int lengthField)
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        // The length includes the two-byte message number, so 2 is the smallest valid value and
        // both 0 and 1 are malformed. A good frame goes ahead in the same write to show that
        // frames already complete are still delivered.
        peer.Send(Concat(LoopbackGameServer.Encode(0x0102, [7]), LoopbackGameServer.EncodeRaw(lengthField, 0x0505, [1, 2, 3, 4])));

        Assert.True(PumpUntil(() => OfKind(id, "reconnect", 8).Count > 0));
        PumpFor(150);
        Assert.Single(OfKind(id, "reconnect", 8));
        Assert.Single(Recv(id)); // the frame before it still arrived
        Assert.True(Logs.Has(LogLevel.Error, "malformed frame length " + lengthField));
        Assert.True(peer.WaitForEnd(), "the client did not close the connection");
        Assert.False(Client(id).IsConnect());
        // Closing the socket is not enough: the receive thread has to end as well, within the
        // server's usual waiting time.
        Assert.True(Client(id).ReceiveThread!.Join(LoopbackGameServer.Wait));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APeerThatClosesOrResetsEndsTheReceiveThreadWithOneEvent8(bool reset)
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        // Taken before the peer leaves, so that the join below waits for the thread that served
        // this very connection.
        var thread = Client(id).ReceiveThread!;
        if (reset) peer.Reset();
        else peer.CloseGracefully();

        Assert.True(thread.Join(LoopbackGameServer.Wait), "the receive thread kept running after the peer left");
        Assert.True(PumpUntil(() => OfKind(id, "reconnect", 8).Count > 0));
        PumpFor(200);
        Assert.Single(OfKind(id, "reconnect", 8));
        Assert.False(Client(id).IsConnect());
        // A send on the lost connection is dropped like any send while not connected.
        Run($"net:SendLuaProtobuf({id}, 1, 'x')");
        PumpFor(50);
        Assert.Empty(OfKind(id, "reconnect", 7));
    }

    [Fact]
    public void ClosingDuringABlockingBodyReadEndsTheThreadWithOneLoggedFailure()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        var client = Client(id);
        var thread = client.ReceiveThread!;
        // The stated length of 1002 is 2 for the number and 1000 for the body, of which only 10
        // bytes are sent. That leaves the client inside the body read, not between two frames.
        peer.Send(LoopbackGameServer.EncodeRaw(1002, 0x0101, Pattern(10)));
        Thread.Sleep(150); // the thread now waits for the other 990 body bytes

        client.Close();

        Assert.True(thread.Join(LoopbackGameServer.Wait));
        // Closing the socket under a blocked read makes that read fail, and the failure has to be
        // logged exactly once.
        Assert.Equal(1, Logs.Messages.Count(m => m.StartsWith("监听收包错误ERROR：", StringComparison.Ordinal)));
        PumpFor(100);
        // A close asked for locally raises neither "disconnect" nor "reconnect", unlike a peer
        // that leaves, which gives event 8.
        Assert.DoesNotContain(EventsOf(id), e => e.Kind != "connect");
        Assert.True(peer.WaitForEnd());
    }

    [Fact]
    public void OneClientReconnectsToASecondServerAndTheOldThreadNeverReadsTheNewSocket()
    {
        using var first = new LoopbackGameServer();
        using var second = new LoopbackGameServer();
        int id = ConnectTo(first);
        var firstPeer = first.WaitForPeer();
        var client = Client(id);
        var oldThread = client.ReceiveThread!;
        // Thread and generation are noted before the second Connect, because the same client
        // object then carries the new connection's values.
        int generation = client.Generation;

        // Connect is called on the live client without a Close first, so it has to end the old
        // connection itself. The checks below cover both halves: the old thread and socket are
        // gone, and the generation rises by exactly one.
        Assert.Null(client.Connect("127.0.0.1", second.Port));
        Assert.True(oldThread.Join(LoopbackGameServer.Wait), "the first connection's thread was left running");
        Assert.True(firstPeer.WaitForEnd());
        Assert.True(PumpUntil(() => OfKind(id, "connect").Count == 2));
        Assert.Equal(second.Port, OfKind(id, "connect")[1].Value);
        Assert.Equal(generation + 1, client.Generation);
        Assert.NotSame(oldThread, client.ReceiveThread);

        var secondPeer = second.WaitForPeer();
        Run($"net:SendLuaProtobuf({id}, 0x0A0B, 'new')");
        Assert.Equal("new"u8.ToArray(), secondPeer.WaitForFrames(1)[0].Body);
        // The frame reached the second server and the first one got nothing, so sends follow the
        // new socket.
        Assert.Equal(0, firstPeer.FrameCount);
        secondPeer.SendFrame(0x0C0D, [5]);
        Assert.True(PumpUntil(() => Recv(id).Count == 1));
        Assert.Equal(0x0C0D, Recv(id)[0].Value);
        // Ending the old connection must not surface as event 8, which a script could take for a
        // loss of the new one.
        Assert.Empty(OfKind(id, "reconnect"));
    }

    // ---- sending --------------------------------------------------------------------------------

    [Theory]
    [InlineData(0x0102, "010203", "05000201010203")]
    [InlineData(0x0102, "", "02000201")]
    [InlineData(0xFFFF, "00", "0300FFFF00")]
    public void ScriptSendsGoOutAsLengthNumberAndBody(int msgNo, string bodyHex, string wireHex)
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        // The body goes in as a Lua global instead of script text, so zero bytes and bytes that
        // are not valid text reach the send unchanged.
        Lua.SetGlobal("body", Convert.FromHexString(bodyHex));
        Run($"assert(net:SendLuaProtobuf({id}, {msgNo}, body) == true)");
        // Both header fields go low byte first: number 0x0102 with three body bytes gives 05 00
        // for 2 + 3, then 02 01, then 01 02 03. An empty body still has length 2.
        Assert.Equal(wireHex, Convert.ToHexString(peer.WaitForFrames(1)[0].Wire));
    }

    [Theory]
    [InlineData(4092, true)]
    [InlineData(4093, false)]
    [InlineData(4096, false)]
    [InlineData(10000, false)]
    public void BodiesUpTo4092BytesAreSentLongerOnesGiveEvent7AndKeepTheConnection(int length, bool sent)
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        var body = Pattern(length, 1);
        Lua.SetGlobal("body", body);
        // The short 0x0909 frame marks the end. TCP keeps order, so once it arrives the first body
        // has either come before it or was never sent, and the refused cases need no timeout to
        // prove that. It also shows that the connection still works after a refusal.
        Run($"net:SendLuaProtobuf({id}, 0x0102, body) net:SendLuaProtobuf({id}, 0x0909, 'end')");

        var frames = peer.WaitForFrame(0x0909);
        PumpFor(50);
        if (sent)
        {
            Assert.Equal(2, frames.Count);
            // Length is the value of the length field, hence 2 more than the body. At the limit
            // the whole frame is 4 + 4092 = 4096 bytes.
            Assert.Equal(length + 2, frames[0].Length);
            Assert.Equal(body, frames[0].Body);
            Assert.Empty(OfKind(id, "reconnect"));
        }
        else
        {
            Assert.Single(frames);
            Assert.Single(OfKind(id, "reconnect", 7));
        }
        Assert.True(Client(id).IsConnect());
    }

    [Fact]
    public void HostSendsFrameOnlyTheCountedBytes()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        // The count, not the array size, sets the frame: 2 of the 5 bytes go out, so the length is
        // 4 and the body 01 02.
        Net.Send(id, 0x0203, [1, 2, 3, 4, 5], 2);
        Net.Send(id, 0x0204, [1], 5); // more than the array holds: refused, not read past its end
        // A count of zero is a valid send and yields a frame with only a header. Being last, it
        // also tells the peer that no earlier frame is outstanding.
        Net.Send(id, 0x0205, [], 0);
        var frames = peer.WaitForFrame(0x0205);
        Assert.Equal(["04000302" + "0102", "02000502"], frames.Select(f => Convert.ToHexString(f.Wire)));
        // The one event 7 belongs to the refused middle send; the sends with counts 2 and 0 raise
        // none.
        Assert.True(PumpUntil(() => OfKind(id, "reconnect", 7).Count == 1));
    }

    // ---- connecting ------------------------------------------------------------------------------

    [Fact]
    public void ARefusedConnectCallsTheDisconnectFunctionOnce()
    {
        int id = Net.Connect("127.0.0.1", (ushort)LoopbackGameServer.RefusedPort());
        Assert.True(PumpUntil(() => OfKind(id, "disconnect").Count > 0));
        PumpFor(200);
        // Looks at all the kinds together, so a "connect" or "reconnect" event beside the single
        // "disconnect" would fail here too.
        Assert.Single(EventsOf(id));
        Assert.True(Logs.Contains("code = 10061"));
        Assert.NotNull(Net.Sockets!.GetClient(id)); // the client stays in the table
    }

    [Theory]
    [InlineData(10053, 2)]
    [InlineData(10058, 2)]
    [InlineData(10061, 1)]
    [InlineData(11001, 1)]
    public void AConnectFailureWithAbortedOrShutDownIsReportedTwice(int code, int expected)
    {
        // Throwing from the resolver gives the connect an exact socket error code without any
        // network. Codes 10053 (aborted) and 10058 (shut down) produce a second report; 10061 and
        // 11001 stay at one.
        TCPClient.Resolver = _ => throw new SocketException(code);
        int id = Net.Connect("game.invalid", 7000);
        PumpFor(100);
        Assert.Equal(expected, OfKind(id, "disconnect").Count);
        Assert.True(Logs.Contains("code = " + code));
    }

    [Theory]
    [InlineData(TCPEvent.NET_CONNECT_FAIL, 10053, 2)]
    [InlineData(TCPEvent.NET_SEND_FAIL, 10058, 2)]
    [InlineData(TCPEvent.NET_REVC_FAIL, 10053, 2)]
    [InlineData(TCPEvent.NET_DISCONNECT, 10058, 2)]
    [InlineData(TCPEvent.NET_EXCEPTION, 10053, 1)]
    [InlineData(TCPEvent.NET_EXCEPTION, 10061, 0)]
    [InlineData(TCPEvent.NET_SEND_FAIL, 10054, 1)]
    [InlineData(TCPEvent.NET_SEND_FAIL, -1, 1)]
    public void FailuresQueueTheirEventOnceOrTwiceByTheWindowsSocketsCode(TCPEvent ev, int code, int queued)
    {
        // Built directly and never pumped, so PendingEvents still holds everything that On_error
        // queued. The count is a sum: one for the event itself, except NET_EXCEPTION, which queues
        // none, and one more for code 10053 or 10058. NET_SEND_FAIL with 10058 gives 2,
        // NET_EXCEPTION with 10053 gives 1 and with 10061 gives 0.
        var client = new TCPClient(90);
        Exception failure = code < 0 ? new InvalidOperationException("not a socket error") : new SocketException(code);
        client.On_error(failure, ev);
        Assert.Equal(queued, client.PendingEvents);
        Assert.True(Logs.Has(LogLevel.Warning, "=============> Socket Exception : " + failure.Message + " , " + ev));
        // An exception that is not a socket error, written as code -1 in the data, has no code to
        // report, so its log line goes without that part.
        Assert.True(Logs.Has(LogLevel.Warning, code < 0 ? "TCP state = " + ev + " , message = " : "TCP state = " + ev + " , code = " + code + " , message = "));
    }

    [Fact]
    public void AHostThatResolvesToNoAddressGivesEvent2()
    {
        TCPClient.Resolver = _ => [];
        int id = Net.Connect("nothing.invalid", 7000);
        PumpFor(100);
        Assert.Single(OfKind(id, "disconnect"));
    }

    [Fact]
    public void AnAddressListWithIpv6AndIpv4LoopbackConnectsThroughDualMode()
    {
        using var server = new LoopbackGameServer(); // IPv4 only
        TCPClient.Resolver = _ => [IPAddress.IPv6Loopback, IPAddress.Loopback];
        int id = Net.Connect("dual.invalid", (ushort)server.Port);
        Assert.True(PumpUntil(() => OfKind(id, "connect").Count == 1), string.Join(", ", Events));
        // The socket stays an IPv6 one although the server listens on IPv4 only; dual mode reaches
        // it through an IPv4-mapped address.
        Assert.Equal(AddressFamily.InterNetworkV6, Client(id).socket!.AddressFamily);
        Run($"net:SendLuaProtobuf({id}, 3, 'v6')");
        Assert.Equal("v6"u8.ToArray(), server.WaitForPeer().WaitForFrames(1)[0].Body);
    }

    [Fact]
    public void ASendWhileConnectingIsDroppedAndRemovingThePendingClientLeavesNoConnection()
    {
        using var server = new LoopbackGameServer(accept: false);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(IPAddress.Loopback, server.Port); // takes the only place in the accept queue
        int id = Net.Connect("127.0.0.1", (ushort)server.Port);
        PumpFor(200);
        var client = Client(id);
        Assert.False(client.IsConnect());
        Lua.SetGlobal("long", new byte[5000]);
        // The 5000-byte body is over the 4092 limit and would give event 7 on a live connection,
        // so silence shows that the connection check comes first. Id 777 has no client, and a send
        // to it is dropped in the same way.
        Run($"net:SendLuaProtobuf({id}, 1, 'early') net:SendLuaProtobuf({id}, 1, long) net:SendLuaProtobuf(777, 1, long)");
        PumpFor(50);
        Assert.Empty(EventsOf(id)); // not connected: dropped before the length is looked at

        // Client and thread are held in locals because the table no longer finds them once the id
        // is removed.
        var thread = client.ReceiveThread!;
        Assert.True(thread.IsAlive); // still inside the connect
        Net.Disconnect(id);
        Net.Update();
        Assert.Null(Net.Sockets!.GetClient(id));
        Assert.False(thread.IsAlive);

        // Make room in the queue: only the filler is there; the abandoned connect never arrives.
        using var accepted = server.Listener.Accept();
        // The poll time is in microseconds, so this waits 1.5 seconds. A pending TCP connect
        // repeats its handshake, and a socket left open would get in now that the queue has room,
        // hence a wait and not a single look.
        Assert.False(server.Listener.Poll(1_500_000, SelectMode.SelectRead), "the removed client still connected");
        PumpFor(50);
        Assert.Empty(EventsOf(id));
        Assert.False(client.IsConnect());
    }

    // ---- script functions ----------------------------------------------------------------------

    [Fact]
    public void AClientWithoutScriptFunctionsDrainsItsQueueAndKeepsWorking()
    {
        Run("net:RegisterLuaHandler(nil, nil, nil, nil)");
        using var server = new LoopbackGameServer();
        int id = Net.Connect("127.0.0.1", (ushort)server.Port);
        var peer = server.WaitForPeer();
        var client = Client(id);
        // With nil functions no "connect" event is ever recorded, so the wait asks the client
        // itself.
        Assert.True(PumpUntil(client.IsConnect));
        peer.SendFrame(1, [1]);
        peer.SendFrame(2, [2]);
        // Waits without pumping, so both frames pile up in the queue and the single Update after
        // it must drain them in one go.
        Assert.True(server.UntilTrue(() => client.PendingEvents >= 2));
        Net.Update();
        Assert.Equal(0, client.PendingEvents);
        Assert.Empty(Events);
        Run($"net:SendLuaProtobuf({id}, 3, 'still')");
        Assert.Equal(3, peer.WaitForFrames(1)[0].MsgNo);
    }

    [Fact]
    public void AFailingScriptFunctionIsLoggedWithItsFixedTextAndLaterEventsStillArrive()
    {
        // Replaces the recording functions, in the order connect, disconnect, reconnect, receive.
        // The receive function fails for number 1 before it reaches onRecv, so only number 2 is
        // recorded.
        Run("""
            net:RegisterLuaHandler(
              function() error('connect broke') end, onDisconnect, onReconnect,
              function(id, cmd, body) if cmd == 1 then error('recv broke') end onRecv(id, cmd, body) end)
            """);
        using var server = new LoopbackGameServer();
        int id = Net.Connect("127.0.0.1", (ushort)server.Port);
        var peer = server.WaitForPeer();
        Assert.True(PumpUntil(() => Logs.Contains("======================> CallConnectFunc Error")));
        Assert.True(Logs.Has(LogLevel.Error, "======================> CallConnectFunc Error"));
        peer.Send(Concat(LoopbackGameServer.Encode(1, [1]), LoopbackGameServer.Encode(2, [2])));
        Assert.True(PumpUntil(() => Recv(id).Count == 1));
        Assert.Equal(2, Recv(id)[0].Value);
        // The levels differ: a failing connect function is logged as an error, a failing receive
        // function as a warning.
        Assert.True(Logs.Has(LogLevel.Warning, "======================> CallReceiveFunc Error"));
        // A failed call must leave nothing on the Lua stack, or each further error would make it
        // grow.
        Assert.Equal(0, Lua.Stack.Top);
    }

    [Fact]
    public void TheConnectFunctionHearsIdHostAndPort()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var connect = Assert.Single(OfKind(id, "connect"));
        Assert.Equal("127.0.0.1", connect.Host);
        Assert.Equal(server.Port, connect.Value);
    }
}
