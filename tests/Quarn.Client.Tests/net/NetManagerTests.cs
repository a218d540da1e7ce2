/*
 * Checks the network manager over real loopback connections, mostly by running Lua chunks against
 * the `net` global from the base class. A test opens a LoopbackGameServer, connects, acts, and
 * compares the frames its peer received with the events the recorders noted. Script functions run
 * only inside Net.Update, so events show up after pumping, while sends reach the peer without it.
 * Heartbeat tests step a manual clock and must see the heartbeat thread's timer armed before each
 * step; two tests recreate the singleton to run on real time. Tests often send a marker frame
 * last, so everything before it has arrived once it is seen.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Net;

/// <summary>The manager: socket table, lifecycle, script sends, the heartbeat and the game identifier.</summary>
public sealed class NetManagerTests : NetTestBase
{
    /// <summary>The server side's own reading of a heartbeat body: 08, then a base-128 varint.</summary>
    private static long DecodeHeartbeat(byte[] body)
    {
        // 0x08 is the protobuf key for field 1 with wire type 0, a varint.
        Assert.Equal(0x08, body[0]);
        long value = 0;
        int shift = 0;
        for (int i = 1; i < body.Length; i++)
        {
            // Each byte adds seven bits, lowest group first: AC 02 gives 0x2C + (2 << 7) = 44 +
            // 256 = 300. The cast to long comes before the shift so that groups beyond bit 31 are
            // kept.
            value |= (long)(body[i] & 0x7F) << shift;
            if ((body[i] & 0x80) == 0)
            {
                // The byte without the continuation bit must also be the last one, so stray bytes
                // after the varint fail the test.
                Assert.Equal(body.Length - 1, i);
                return value;
            }
            shift += 7;
        }
        // Reached when the body is only the key, or when its last byte still announces another
        // one.
        throw new Xunit.Sdk.XunitException("unterminated varint " + Convert.ToHexString(body));
    }

    // ---- ids, table, handlers -------------------------------------------------------------------

    [Fact]
    public void IdsStartAt0AndOnlyGrowAlsoAcrossStopAndStart()
    {
        // The id counter outlives a manager instance, so the absolute numbers below hold only
        // after a reset.
        NetSocket.ResetIdsForTests();
        using var server = new LoopbackGameServer();
        Assert.Equal(0, Net.Connect("127.0.0.1", (ushort)server.Port));
        Assert.Equal(1, Net.Connect("127.0.0.1", (ushort)server.Port));
        Net.Stop();
        Net.Start();
        // Numbering goes on at 2 in the new table, so an id a script kept from before the stop
        // finds nothing instead of someone else's connection.
        Assert.Equal(2, Net.Connect("127.0.0.1", (ushort)server.Port));
        Assert.Null(Net.Sockets!.GetClient(0));
    }

    /// <summary>
    /// Disconnect only marks the client; the next Update removes it. Until then sends still go out,
    /// and received events not yet pumped are thrown away with the client.
    /// </summary>
    [Fact]
    public void DisconnectTakesEffectAtTheNextPumpAndDropsEventsStillQueued()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        var client = Client(id);
        // The frame is received but deliberately not pumped, so a receive event is waiting when
        // the disconnect is asked for.
        peer.SendFrame(0x0101, [1]);
        Assert.True(server.UntilTrue(() => client.PendingEvents > 0));

        // Both calls run in one chunk with no pump between them, so the send still finds the
        // client although Disconnect came first.
        Run($"net:Disconnect({id}) net:SendLuaProtobuf({id}, 0x0202, 'same frame')");
        Assert.Equal(0x0202, peer.WaitForFrames(1)[0].MsgNo);
        Assert.True(Logs.Contains("===============> Lua断开Socket连接：" + id));
        Net.Update();

        Assert.Null(Net.Sockets!.GetClient(id));
        Assert.True(peer.WaitForEnd());
        // The id is gone from the table by now, so this send must neither raise an error nor reach
        // the peer, whose only frame stays 0x0202.
        Run($"net:SendLuaProtobuf({id}, 0x0303, 'after')");
        PumpFor(50);
        Assert.Single(peer.Frames);
        Assert.DoesNotContain(EventsOf(id), e => e.Kind == "recv");
        Net.Disconnect(12345); // unknown: nothing at the next pump
        Net.Update();
    }

    /// <summary>
    /// A client takes the registered functions when it is created. A later registration affects
    /// only later clients, so three clients made around two registrations behave in three ways.
    /// </summary>
    [Fact]
    public void ClientsKeepTheFunctionsTheyWereCreatedWithAlsoAcrossStopAndStart()
    {
        using var server = new LoopbackGameServer();
        Run("net:RegisterLuaHandler(nil, nil, nil, nil)");
        int bare = Net.Connect("127.0.0.1", (ushort)server.Port);
        RegisterRecorders();
        int recorded = Net.Connect("127.0.0.1", (ushort)server.Port);
        Run("""
            net:RegisterLuaHandler(function(id, host, port) record("connect2", id, port, nil, host) end, nil, nil, nil)
            """);
        int second = Net.Connect("127.0.0.1", (ushort)server.Port);
        Assert.True(PumpUntil(() => EventsOf(recorded).Any() && EventsOf(second).Any()));
        // The other two clients have reported by now; the extra pumping gives a wrongly recorded
        // event of the bare client time to appear.
        PumpFor(100);
        Assert.Empty(EventsOf(bare));
        Assert.Equal("connect", Assert.Single(EventsOf(recorded)).Kind);
        Assert.Equal("connect2", Assert.Single(EventsOf(second)).Kind);

        // Stop drops the functions with the table; functions given while stopped are taken by Start.
        Net.Stop();
        Net.Start();
        int afterRestart = Net.Connect("127.0.0.1", (ushort)server.Port);
        // No connect event is expected here, so the wait looks at the connection itself.
        Assert.True(PumpUntil(Client(afterRestart).IsConnect));
        PumpFor(100);
        Assert.Empty(EventsOf(afterRestart));

        Net.Stop();
        RegisterRecorders();
        Net.Start();
        int registeredWhileStopped = Net.Connect("127.0.0.1", (ushort)server.Port);
        Assert.True(PumpUntil(() => EventsOf(registeredWhileStopped).Any()));
        Assert.Equal("connect", Assert.Single(EventsOf(registeredWhileStopped)).Kind);
    }

    /// <summary>
    /// Changing the socket table from inside a callback must not upset the pump that is walking
    /// through it. The `made` check lets only the first connect event open another connection;
    /// without it each new connection would open the next.
    /// </summary>
    [Fact]
    public void AScriptFunctionMayConnectAndDisconnectDuringThePump()
    {
        using var server = new LoopbackGameServer();
        Run($$"""
            made = nil
            net:RegisterLuaHandler(function(id, host, port)
              record("connect", id, port, nil, host)
              if made == nil then made = net:Connect('127.0.0.1', {{server.Port}}) net:Disconnect(id) end
            end, onDisconnect, onReconnect, onRecv)
            first = net:Connect('127.0.0.1', {{server.Port}})
            """);
        int first = Convert.ToInt32(Lua.GetGlobal("first"));
        // `made` is set inside the pump, so the condition reads the global afresh on each round
        // and then waits for that second client's own event.
        Assert.True(PumpUntil(() => Lua.GetGlobal("made") is long made && EventsOf(made).Any()));
        Assert.Null(Net.Sockets!.GetClient(first));
        Assert.Equal(1, Net.Sockets.Count);
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    [Fact]
    public void StopEndsEveryThreadIsIdempotentAndALaterStartBuildsANewTable()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        // The threads are fetched before Stop, because the manager's HeartbeatThread is null
        // afterwards.
        var receive = Client(id).ReceiveThread!;
        var heartbeat = Net.HeartbeatThread!;
        Assert.True(heartbeat.IsBackground);
        Assert.True(receive.IsBackground);
        var table = Net.Sockets;

        Net.Stop();
        // There is no wait between Stop and these checks: Stop may return only when both threads
        // have ended.
        Assert.False(heartbeat.IsAlive);
        Assert.False(receive.IsAlive);
        Assert.False(Net.IsStarted);
        Assert.Null(Net.HeartbeatThread);
        Assert.True(server.WaitForPeer().WaitForEnd());
        Net.Stop();
        Net.Stop();

        Net.Start();
        // A second Start on a running manager must be harmless, just as the repeated Stop calls
        // above are.
        Net.Start();
        Assert.NotSame(table, Net.Sockets);
        Assert.NotNull(Net.HeartbeatThread);
        Assert.Equal(0, Net.Sockets!.Count);
    }

    [Fact]
    public void DestroyingTheInstanceStopsIt()
    {
        // The thread is kept in a local, since it has to be examined after its manager was
        // destroyed.
        var heartbeat = Net.HeartbeatThread!;
        NetManager.DestroyInstance();
        Assert.False(heartbeat.IsAlive);
    }

    /// <summary>
    /// A null error means the chunk must run through. The rows with assert also demand that sends
    /// return true on a stopped manager, so scripts cannot tell from the result that nothing was
    /// sent.
    /// </summary>
    [Theory]
    [InlineData("net:Connect('127.0.0.1', 1)", "not started")]
    [InlineData("net:ConnectAsyn('127.0.0.1', 1, 100)", "not started")]
    [InlineData("net:Play(0, 'any')", "not started")]
    [InlineData("net:Update()", null)]
    [InlineData("net:Disconnect(0)", null)]
    [InlineData("assert(net:SendLuaProtobuf(0, 1, 'x'))", null)]
    [InlineData("assert(net:SendGameId(0))", null)]
    [InlineData("net:RegisterLuaHandler(onConnect, onDisconnect, onReconnect, onRecv)", null)]
    [InlineData("net:SetBackGroundHeartBeatEnable(true, 1, 10)", null)]
    public void AStoppedManagerRefusesConnectAndPlayAndIgnoresTheRest(string lua, string? error)
    {
        Net.Stop();
        var message = ErrorOf(lua);
        if (error is null) Assert.Null(message);
        else Assert.Contains(error, message);
    }

    // ---- script sends ---------------------------------------------------------------------------

    [Theory]
    [InlineData("nil, 0x0102, 'ab'", 0x0102, "6162")]
    [InlineData("0, 0x10102, 'ab'", 0x0102, "6162")]
    [InlineData("0, 5, 12345", 5, "")]
    [InlineData("0, 5", 5, "")]
    [InlineData("0, 5, {}", 5, "")]
    [InlineData("'0', '7', 'a\\0b'", 7, "610062")]
    [InlineData("0.0, 7.0, 'x'", 7, "78")]
    [InlineData("0, nil, 'x'", 0, "78")]
    [InlineData("0, 'n', 'x'", 0, "78")]
    [InlineData("99, 5, 'unknown id'", -1, "")]
    public void SendLuaProtobufReadsItsArgumentsTheScriptRuntimesWay(string args, int msgNo, string bodyHex)
    {
        // The rows name id 0 literally, so the connection must get exactly that id. They show that
        // a nil id counts as 0, numeric strings and floats are converted, other message numbers
        // become 0, and a body that is not a string is sent empty. Message numbers keep their low
        // 16 bits: 0x10102 goes out as 0x0102.
        NetSocket.ResetIdsForTests();
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        Assert.Equal(0, id);
        var peer = server.WaitForPeer();
        var results = Lua.DoString($"return net:SendLuaProtobuf({args})");
        Assert.Equal(true, Assert.Single(results));
        // The marker follows on the same connection, so once it arrives, a frame from the call
        // under test must already be in the list.
        Run("net:SendLuaProtobuf(0, 0x0909, 'end')");
        var frames = peer.WaitForFrame(0x0909);
        // -1 marks the row with an unknown id: the call returned true, yet only the marker
        // arrived.
        if (msgNo < 0)
        {
            Assert.Single(frames);
            return;
        }
        Assert.Equal(2, frames.Count);
        Assert.Equal(msgNo, frames[0].MsgNo);
        Assert.Equal(bodyHex, Convert.ToHexString(frames[0].Body));
    }

    [Fact]
    public void SendGameIdSendsTheConfiguredSixBytesUnderNumber0()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        // Twelve hex digits make the six bytes of the body.
        Assert.Matches("^[0-9a-fA-F]{12}$", BuildSettings.GameId);

        Run($"assert(net:SendGameId({id}) == true)");
        // The setting is read at each send, so a change takes effect on a live connection without
        // a restart.
        GameConfig.SetClientConfig(NetManager.GameIdConfigKey, "0A0B0C0D0E0F");
        Run($"net:SendGameId({id})");
        // A value that cannot be parsed falls back to the built-in id and logs a warning; frame 2
        // must therefore equal frame 0.
        GameConfig.SetClientConfig(NetManager.GameIdConfigKey, "not hex");
        Run($"net:SendGameId({id})");

        var frames = peer.WaitForFrames(3);
        Assert.All(frames, f => Assert.Equal(0, f.MsgNo));
        Assert.Equal(BuildSettings.GameId.ToUpperInvariant(), Convert.ToHexString(frames[0].Body));
        // The whole wire image is compared here: four bytes in front, then the six of the body.
        Assert.Equal("08000000" + "0A0B0C0D0E0F", Convert.ToHexString(frames[1].Wire));
        Assert.Equal(frames[0].Body, frames[2].Body);
        Assert.True(Logs.Has(LogLevel.Warning, NetManager.GameIdConfigKey));
    }

    /// <summary>
    /// Two sender threads and the heartbeat write to one connection at once. Each frame carries
    /// enough to prove that it arrived whole and in its sender's order.
    /// </summary>
    [Fact]
    public void FramesFromTwoThreadsAndTheHeartbeatNeverInterleave()
    {
        using var server = new LoopbackGameServer();
        NetManager.DestroyInstance();
        var net = NetManager.Instance; // real clock: the heartbeat beats every millisecond
        net.Start();
        int id = net.Connect("127.0.0.1", (ushort)server.Port);
        var peer = server.WaitForPeer();
        var sw = Stopwatch.StartNew();
        while (!net.Sockets!.GetClient(id)!.IsConnect() && sw.Elapsed < LoopbackGameServer.Wait) Thread.Sleep(1);
        // Interval 0 is clamped to one millisecond, and 600 seconds outlast the senders, so beats
        // keep falling between their frames.
        net.SetBackGroundHeartBeatEnable(true, 0, 600);

        const int perThread = 1500;
        void Sender(int which)
        {
            for (int seq = 0; seq < perThread; seq++)
            {
                // Lengths vary from frame to frame, so a slipped boundary cannot go unnoticed: seq
                // 0 gives 2 bytes, seq 81 gives 2 + 2997 = 2999, and seq 82 wraps to 2 + 34 = 36.
                var body = new byte[2 + (seq * 37 % 3000)];
                BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)seq);
                // The bytes after the sequence number hold the sender's number, so bytes of the
                // other thread would stand out.
                body.AsSpan(2).Fill((byte)which);
                net.Send(id, (ushort)(0x0A00 | which), body, body.Length);
            }
        }
        var threads = new[] { new Thread(() => Sender(1)), new Thread(() => Sender(2)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(LoopbackGameServer.Wait * 3));
        // The heartbeat is switched off before the marker, which the loop below takes to be the
        // last frame.
        net.SetBackGroundHeartBeatEnable(false, 0, 0);
        net.Send(id, 0x0909, [0], 1);
        var frames = peer.WaitForFrame(0x0909);

        // The next sequence number expected from each sender. The order between the two threads is
        // free; within one thread a lost, doubled or swapped frame breaks the count.
        var next = new Dictionary<int, int> { [1] = 0, [2] = 0 };
        int beats = 0;
        foreach (var f in frames.SkipLast(1))
        {
            if (f.MsgNo == NetManager.DefaultHeartbeatId)
            {
                Assert.InRange(DecodeHeartbeat(f.Body), 1_600_000_000, 4_000_000_000);
                beats++;
                continue;
            }
            int which = f.MsgNo & 0xFF;
            Assert.Equal(0x0A00, f.MsgNo & 0xFF00);
            int seq = BinaryPrimitives.ReadUInt16LittleEndian(f.Body);
            Assert.Equal(next[which]++, seq);
            Assert.Equal(2 + (seq * 37 % 3000), f.Body.Length);
            Assert.All(f.Body[2..], b => Assert.Equal(which, b));
        }
        Assert.Equal(perThread, next[1]);
        Assert.Equal(perThread, next[2]);
        Assert.True(beats > 0, "no heartbeat went out meanwhile");
        net.Stop();
    }

    // ---- heartbeat ------------------------------------------------------------------------------

    [Fact]
    public void AHeartbeatOfInterval10AndDuration60SendsSixBeatsOnTheClock()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        long start = NetManager.UnixTimeStamp(Clock.GetUtcNow());

        Run("net:SetBackGroundHeartBeatEnable(true, 10, 60)");
        // The clock may only move once the thread sleeps on it. Advanced earlier, the thread would
        // start its sleep from the later time and miss a beat.
        Assert.True(Clock.WaitForArmedTimer());
        // Beats fall at 0, 10, 20, 30, 40 and 50 seconds; at 60 the duration is spent. The eight
        // rounds run on to 80 seconds to show that no more follow.
        for (int round = 1; round <= 8; round++)
        {
            Clock.Advance(TimeSpan.FromSeconds(10));
            Assert.True(Clock.WaitForArmedTimer(), "the heartbeat did not go back to sleep after round " + round);
        }
        Net.Send(id, 0x0909, [], 0);
        var frames = peer.WaitForFrame(0x0909).SkipLast(1).ToArray();

        Assert.Equal(6, frames.Length);
        Assert.All(frames, f => Assert.Equal(766, f.MsgNo));
        // Each body carries the clock's time at its own beat, from start up to start + 50.
        Assert.Equal(Enumerable.Range(0, 6).Select(k => start + 10 * k), frames.Select(f => DecodeHeartbeat(f.Body)));
        Assert.DoesNotContain(EventsOf(id), e => e.Kind == "reconnect");
    }

    [Fact]
    public void SwitchingTheHeartbeatOffStopsItAndOnAgainRestartsTheDuration()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        Run("net:SetBackGroundHeartBeatInfo(3, 5)");
        // The two arguments form the high and the low byte of the message number: 3 * 256 + 5 =
        // 773.
        Assert.Equal(773, Net.HeartbeatId);

        Net.SetBackGroundHeartBeatEnable(true, 5, 100);
        Assert.True(Clock.WaitForArmedTimer());
        Net.SetBackGroundHeartBeatEnable(false, 99, 99);
        Assert.Equal(5000, Net.HeartbeatIntervalMs); // switching off keeps the settings
        Clock.Advance(TimeSpan.FromSeconds(5)); // the sleeping thread wakes and then blocks while off
        Clock.Advance(TimeSpan.FromSeconds(50));
        Net.Send(id, 0x0909, [], 0);
        // Only the beat sent on switching on is there; the 55 seconds since then added none.
        Assert.Single(peer.WaitForFrame(0x0909).SkipLast(1));

        // The duration counts afresh from here: beats at 0 and 1 second, none at 2. With the one
        // from before, that makes the three counted below.
        Net.SetBackGroundHeartBeatEnable(true, 1, 2);
        Assert.True(Clock.WaitForArmedTimer());
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Clock.WaitForArmedTimer());
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Clock.WaitForArmedTimer());
        Net.Send(id, 0x0808, [], 0);
        var frames = peer.WaitForFrame(0x0808);
        Assert.Equal(3, frames.Count(f => f.MsgNo == 773));
    }

    [Fact]
    public void AHeartbeatSendThatFailsGivesEvent7AndTheScheduleGoesOn()
    {
        using var stalled = new LoopbackGameServer(accept: false); // never reads: its buffers fill up
        using var healthy = new LoopbackGameServer();
        int bad = ConnectTo(stalled);
        int good = ConnectTo(healthy);
        var peer = healthy.WaitForPeer();
        // Fill the way to the stalled server, then every send on that connection times out while the
        // socket stays connected: the heartbeat's own sends are the ones that fail.
        // It is filled again before every round, since the kernel frees a little room now and then.
        var socket = Client(bad).socket!;
        // A small buffer and a short timeout let the connection fill up quickly and make a blocked
        // send fail after 100 ms instead of hanging.
        socket.SendBufferSize = 4096;
        socket.SendTimeout = 100;
        var filler = new byte[65536];
        void Fill()
        {
            // The bound is 1000 * 64 KiB, about 62 MiB, so buffers that keep growing fail the test
            // rather than loop forever.
            for (int i = 0; i < 1000; i++)
            {
                // This overload hands the timeout back as a value instead of throwing it.
                socket.Send(filler, 0, filler.Length, System.Net.Sockets.SocketFlags.None, out var error);
                if (error == System.Net.Sockets.SocketError.TimedOut) return;
            }
            Assert.Fail("the connection to the stalled server never filled up");
        }
        Fill();
        Assert.True(Client(bad).IsConnect());
        long start = NetManager.UnixTimeStamp(Clock.GetUtcNow());

        Run("net:SetBackGroundHeartBeatEnable(true, 10, 60)");
        Assert.True(Clock.WaitForArmedTimer());
        for (int round = 1; round <= 3; round++)
        {
            Fill();
            Clock.Advance(TimeSpan.FromSeconds(10));
            Assert.True(Clock.WaitForArmedTimer(), "the heartbeat did not go back to sleep after round " + round);
        }
        // The failure arises on the heartbeat thread, but the script hears of it only through the
        // pump.
        Assert.True(PumpUntil(() => EventsOf(bad).Any(e => e.Kind == "reconnect")), string.Join(", ", Events));
        PumpFor(50);

        // Nearly every round fails; the kernel may still take a beat now and then when it frees a little room.
        var failures = EventsOf(bad).Where(e => e.Kind == "reconnect").Select(e => e.Value).ToArray();
        // One beat on switching on and three rounds make four attempts, so at most four can fail.
        Assert.InRange(failures.Length, 1, 4);
        Assert.All(failures, v => Assert.Equal(7L, v));
        Assert.DoesNotContain(EventsOf(good), e => e.Kind == "reconnect");
        Net.Send(good, 0x0909, [], 0);
        var beats = peer.WaitForFrame(0x0909).SkipLast(1).ToArray();
        // The healthy connection received all four beats with the right times: a failing neighbour
        // neither drops nor delays them.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => start + 10 * k), beats.Select(f => DecodeHeartbeat(f.Body)));
        Assert.True(Client(bad).IsConnect()); // the host does not close it; the scripts decide
    }

    [Fact]
    public void ARealTimeHeartbeatBeatsEverySecondWithTheCurrentTime()
    {
        using var server = new LoopbackGameServer();
        NetManager.DestroyInstance();
        var net = NetManager.Instance;
        net.Start();
        int id = net.Connect("127.0.0.1", (ushort)server.Port);
        var peer = server.WaitForPeer();
        var sw = Stopwatch.StartNew();
        while (!net.Sockets!.GetClient(id)!.IsConnect() && sw.Elapsed < LoopbackGameServer.Wait) Thread.Sleep(1);

        net.SetBackGroundHeartBeatEnable(true, 1, 2);
        // Beats are due at 0 and 1 second. Sleeping 2.6 seconds passes the moment where a third
        // would have come.
        Thread.Sleep(2600);
        net.Send(id, 0x0909, [], 0);
        var frames = peer.WaitForFrame(0x0909).SkipLast(1).ToArray();
        net.Stop();

        Assert.Equal(2, frames.Length);
        Assert.All(frames, f =>
        {
            Assert.Equal(766, f.MsgNo);
            // The stamp is rounded while ToUnixTimeSeconds cuts off, so it can be one second
            // ahead; the lower bound leaves room for the sleep.
            Assert.InRange(DecodeHeartbeat(f.Body), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        });
        // Arrival times are Stopwatch ticks, so dividing by its frequency gives seconds.
        double spacing = (frames[1].ArrivedTicks - frames[0].ArrivedTicks) / (double)Stopwatch.Frequency;
        Assert.InRange(spacing, 0.8, 1.5);
    }

    /// <summary>
    /// 3,000,000 seconds would be 3,000,000,000 ms, more than an int holds, so the result stops at
    /// int.MaxValue. Zero and negative intervals become 1 ms.
    /// </summary>
    [Theory]
    [InlineData(10, 10_000)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(3_000_000, int.MaxValue)]
    public void TheIntervalIsClampedToAtLeastOneMillisecondAndToItsRange(int seconds, int ms)
    {
        Net.SetBackGroundHeartBeatEnable(true, seconds, 1);
        Assert.Equal(ms, Net.HeartbeatIntervalMs);
        Net.SetBackGroundHeartBeatEnable(false, 0, 0);
    }

    /// <summary>
    /// Wall time supplies only the stamp in the body; interval and duration follow the monotonic
    /// clock. Jumping five hours ahead must therefore not use up the 30 seconds, nor may jumping
    /// back prolong them.
    /// </summary>
    [Fact]
    public void TheDurationRunsOnTheMonotonicClockNotTheWallClock()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        var peer = server.WaitForPeer();
        Net.SetBackGroundHeartBeatEnable(true, 10, 30);
        Assert.True(Clock.WaitForArmedTimer());
        var later = ClockStart.AddHours(5);
        Clock.SetWallClock(later); // the duration must not look spent
        Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(Clock.WaitForArmedTimer());
        Clock.SetWallClock(ClockStart.AddYears(-60)); // before 1970: the stamp is 0, not a broken body
        Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(Clock.WaitForArmedTimer());
        Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(Clock.WaitForArmedTimer());
        Net.Send(id, 0x0909, [], 0);
        var beats = peer.WaitForFrame(0x0909).SkipLast(1).Select(f => DecodeHeartbeat(f.Body)).ToArray();
        // Three beats, at 0, 10 and 20 seconds; the last advance reaches 30, where the duration is
        // spent.
        Assert.Equal([ClockStart.ToUnixTimeSeconds(), later.AddSeconds(10).ToUnixTimeSeconds(), 0L], beats);
    }

    /// <summary>
    /// Seven bits go into each byte, so 127 fits in one and 128 needs two (80 01). Negative stamps
    /// are written as 0.
    /// </summary>
    [Theory]
    [InlineData(0L, "0800")]
    [InlineData(1L, "0801")]
    [InlineData(100L, "0864")]
    [InlineData(127L, "087F")]
    [InlineData(128L, "088001")]
    [InlineData(300L, "08AC02")]
    [InlineData(16384L, "08808001")]
    [InlineData(1_700_000_000L, "0880E2CFAA06")]
    [InlineData(long.MaxValue, "08FFFFFFFFFFFFFFFF7F")]
    [InlineData(-1L, "0800")]
    [InlineData(long.MinValue, "0800")]
    public void TheHeartbeatBodyIsKey8AndAVarint(long timeStamp, string hex)
    {
        var serializer = new ProtobufSerializer();
        Assert.Equal(hex, Convert.ToHexString(serializer.Serialize(timeStamp)));
        // GetLength takes no argument: it reports the length of the body serialized last.
        Assert.Equal(hex.Length / 2, serializer.GetLength());
        // Ten bytes are enough for the longest body: the key plus nine groups of seven bits for
        // the 63 bits of long.MaxValue.
        var into = new byte[10];
        Assert.Equal(hex.Length / 2, serializer.Serialize(timeStamp, into));
        Assert.Equal(hex, Convert.ToHexString(into.AsSpan(0, hex.Length / 2)));
    }

    /// <summary>
    /// A second has 10,000,000 ticks, so the rows at 0.5, 1.5, 2.5 and 3.5 seconds give 0, 2, 2 and
    /// 4. One tick above a half rounds up, and times before 1970 give 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(4_999_999L, 0L)]
    [InlineData(5_000_000L, 0L)]
    [InlineData(5_000_001L, 1L)]
    [InlineData(15_000_000L, 2L)]
    [InlineData(25_000_000L, 2L)]
    [InlineData(35_000_000L, 4L)]
    [InlineData(-10_000_000L, 0L)]
    public void TheTimeStampRoundsHalvesToEvenAndIsNeverNegative(long ticksAfterEpoch, long seconds)
    {
        Assert.Equal(seconds, NetManager.UnixTimeStamp(DateTimeOffset.UnixEpoch.AddTicks(ticksAfterEpoch)));
    }
}
