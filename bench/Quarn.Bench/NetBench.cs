/*
 * Runs four measurements in turn on one thread: sending, receiving, pump cost and latency. Run
 * prepares one Lua state and one NetManager, and RunAll shares them with each part through the Lua
 * globals net, connected and received. Each part opens its own loopback server, CountingServer to
 * swallow frames or SourceServer to emit them, and links a client to it with Connect, which has to
 * pump net.Update itself because the connect handler sets the flag it waits for. The throughput
 * and pump figures keep the best round, while the latency part reports percentiles. A frame is a
 * little-endian 16-bit length, a 16-bit command and the body, and the length counts the command as
 * well as the body.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Bench;

/// <summary>
/// The network path on loopback, in one run. Sending: frames per second from a Lua loop through
/// <c>SendLuaProtobuf</c> to a counting server, against a plain blocking socket that sends the same
/// frames one call each. Receiving: frames per second from a server that writes frames as fast as it
/// can, through the receive thread and the pump into a Lua receive function, against a plain
/// blocking loop that reads each frame's header and body. Also: managed bytes allocated per sent and
/// per received frame, the pump's cost per message against a bare lua_pcallk of an empty function,
/// and the latency from the server's write to the script's receive function.
/// </summary>
public static unsafe partial class NetBench
{
    private const string Lib = "liblua5.3.so.0";
    /// <summary>
    /// The pseudo-index through which the Lua 5.3 API reaches its registry; it is fixed when the
    /// library is built, so it has to agree with the library named in Lib.
    /// </summary>
    private const int LUA_REGISTRYINDEX = -1001000;

    /// <summary>
    /// SuppressGCTransition leaves the thread in cooperative mode for the call, which suits only
    /// short calls that neither block nor re-enter managed code. lua_pcallk goes without it because
    /// the function it runs may do both.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] private static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib)] private static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    [LibraryImport(Lib)] private static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_settop(nint L, int idx);

    /// <summary>
    /// Shared by the waits on sockets, threads and frames, so that a lost frame or a failed
    /// connection ends a wait instead of hanging the bench.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The bindings have to be registered before RunAll's script names QuarnClient.NetManager. The
    /// finally block runs before the using disposes lua, so the manager is destroyed while the Lua
    /// state that holds its handlers still exists.
    /// </summary>
    public static void Run()
    {
        using var lua = new LuaState();
        NetBindings.Register(lua);
        var net = NetManager.Instance;
        net.Start();
        try
        {
            RunAll(lua, net);
        }
        finally
        {
            NetManager.DestroyInstance();
        }
    }

    private static void RunAll(LuaState lua, NetManager net)
    {
        // The handlers leave their results in globals because C# can only poll them: connected is
        // keyed by connection id for Connect, and received only grows, so each round works from a
        // difference and nothing resets it.
        lua.DoString("""
            net = QuarnClient.NetManager.GetInstance()
            received = 0
            connected = {}
            net:RegisterLuaHandler(function(id) connected[id] = true end, nil, nil, function(id, cmd, body) received = received + 1 end)
            function count() return received end
            function empty() end
            """);
        var count = (LuaFunction)lua.DoString("return count")[0]!;
        long Received() => (long)count.Call()[0]!;

        Console.WriteLine("Sending, frames per second (a Lua loop of SendLuaProtobuf vs a plain blocking Send per frame):");
        foreach (int size in new[] { 64, 1024 })
        {
            int frames = size == 64 ? 300_000 : 150_000;
            using var sink = new CountingServer();
            int id = Connect(lua, net, sink.Port);
            lua.SetGlobal("body", new byte[size]);
            // The connection id is written into the chunk's text, while net and body are globals
            // looked up on each pass, so body must be set before the function is called.
            var send = (LuaFunction)lua.DoString($"return function(n) for i = 1, n do net:SendLuaProtobuf({id}, 0x0102, body) end end")[0]!;
            send.Call(2000L); // warm up
            // The warm-up frames must all have arrived before the first round reads sink.Frames;
            // any still in flight would count toward that round's target and end it early.
            Wait(() => sink.Frames >= 2000);

            double ours = 0;
            long allocated = 0, allocatedAll = 0;
            for (int round = 0; round < 3; round++)
            {
                // The server's count runs on across rounds, so the target is relative: after the
                // 2,000 warm-up frames, the first 64-byte round waits for 302,000.
                long target = sink.Frames + frames;
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The precise total is costly to collect, so it is read before the stopwatch
                // starts and again after it stops.
                long beforeAll = GC.GetTotalAllocatedBytes(true);
                var sw = Stopwatch.StartNew();
                send.Call((long)frames);
                // Read before Wait, so the per-thread figure covers the Lua loop alone; the
                // process figure below also takes in the waiting and the other threads.
                long after = GC.GetAllocatedBytesForCurrentThread();
                // The clock runs until the server has counted the last frame, so frames merely
                // queued on the sending side do not pass for sent ones.
                Wait(() => sink.Frames >= target);
                sw.Stop();
                allocated = after - before;
                allocatedAll = GC.GetTotalAllocatedBytes(true) - beforeAll;
                ours = Math.Max(ours, frames / sw.Elapsed.TotalSeconds);
            }

            using var plainSink = new CountingServer();
            // NoDelay turns off Nagle's algorithm, which could otherwise hold back small frames to
            // merge them and so change what one Send per frame costs.
            using var plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            plain.Connect(IPAddress.Loopback, plainSink.Port);
            var frame = new byte[size + 4];
            // For a 64-byte body the buffer is 68 bytes and the length field holds 66: two bytes
            // of command plus the body, without the length field itself.
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(size + 2));
            BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), 0x0102);
            double baseline = 0;
            for (int round = 0; round < 3; round++)
            {
                long target = plainSink.Frames + frames;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) plain.Send(frame);
                Wait(() => plainSink.Frames >= target);
                sw.Stop();
                baseline = Math.Max(baseline, frames / sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine($"  {size,5}-byte body: ours {ours / 1e6,6:F3} M/s   plain {baseline / 1e6,6:F3} M/s   ratio {ours / baseline:F2}   (target >= 0.5: {Verdict(ours / baseline >= 0.5)})");
            Console.WriteLine($"                   managed bytes per sent frame: {allocated / (double)frames:F3} on the sending thread, {allocatedAll / (double)frames:F3} in the process (target 0)");
        }

        Console.WriteLine("Receiving, frames per second (receive thread + pump into a Lua function vs a plain blocking loop reading header and body):");
        foreach (int size in new[] { 64, 1024 })
        {
            int frames = size == 64 ? 400_000 : 200_000;
            using var source = new SourceServer();
            int id = Connect(lua, net, source.Port);
            var peer = source.WaitForPeer();
            // One array serves both sides and all rounds: 400,000 frames of 68 bytes make 27.2 MB,
            // and 200,000 of 1,028 bytes make 205.6 MB.
            var burst = SourceServer.Frames(size, frames);

            double ours = 0;
            long allocatedAll = 0;
            for (int round = 0; round < 3; round++)
            {
                // Taken before the allocation baseline, since the call into Lua allocates too.
                long target = Received() + frames;
                long beforeAll = GC.GetTotalAllocatedBytes(true);
                var sw = Stopwatch.StartNew();
                var writer = peer.SendAsync(burst);
                // The counter is read now and then: reading it allocates, pumping must not be charged for that.
                for (int pump = 1; sw.Elapsed < Limit; pump++)
                {
                    net.Update();
                    // The mask lets the check through on pumps 256, 512 and so on, and its place
                    // before && keeps Received from being called on the others. A round may thus
                    // run up to 255 pumps past its last frame.
                    if ((pump & 255) == 0 && Received() >= target) break;
                }
                sw.Stop();
                writer.Wait(Limit);
                allocatedAll = GC.GetTotalAllocatedBytes(true) - beforeAll;
                ours = Math.Max(ours, frames / sw.Elapsed.TotalSeconds);
            }

            using var plainSource = new SourceServer();
            using var plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            plain.Connect(IPAddress.Loopback, plainSource.Port);
            var plainPeer = plainSource.WaitForPeer();
            double baseline = 0, buffered = 0;
            var header = new byte[4];
            // Holds the largest body the length field can announce: 65,535 less the two command
            // bytes is 65,533.
            var body = new byte[65536];
            for (int round = 0; round < 3; round++)
            {
                var sw = Stopwatch.StartNew();
                // The writer needs a thread of its own: this loop is the connection's only reader,
                // so sending the burst from here would fill the socket buffers and block for good.
                var writer = plainPeer.SendAsync(burst);
                for (int i = 0; i < frames; i++)
                {
                    ReadExactly(plain, header, 4);
                    // The four header bytes already include the command, which the length also
                    // counts, so 66 leaves 64 to read. Without the subtraction the loop would run
                    // two bytes into the next frame and lose its place.
                    ReadExactly(plain, body, BinaryPrimitives.ReadUInt16LittleEndian(header) - 2);
                }
                sw.Stop();
                writer.Wait(Limit);
                baseline = Math.Max(baseline, frames / sw.Elapsed.TotalSeconds);
            }
            // An upper bound without framing: it counts bytes only, up to 27,200,000 for the small
            // frames. Each loop on this connection consumes its whole burst, so the next one
            // starts at a frame boundary.
            for (int round = 0; round < 3; round++)
            {
                var sw = Stopwatch.StartNew();
                var writer = plainPeer.SendAsync(burst);
                long bytes = (long)frames * (size + 4), read = 0;
                while (read < bytes) read += plain.Receive(body);
                sw.Stop();
                writer.Wait(Limit);
                buffered = Math.Max(buffered, frames / sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine($"  {size,5}-byte body: ours {ours / 1e6,6:F3} M/s   plain {baseline / 1e6,6:F3} M/s   ratio {ours / baseline:F2}   (target >= 0.5: {Verdict(ours / baseline >= 0.5)});  bytes only, 64 KB reads: {buffered / 1e6:F3} M/s");
            Console.WriteLine($"                   managed bytes per received frame, whole process: {allocatedAll / (double)frames:F3} (a burst queues more bodies than the buffer pools keep)");
            _ = id;
        }

        // Pump cost: a queue filled by the receive thread, drained by one Update.
        {
            const int messages = 100_000;
            using var source = new SourceServer();
            int id = Connect(lua, net, source.Port);
            var peer = source.WaitForPeer();
            var client = (TCPClient)net.Sockets!.GetClient(id)!;
            var burst = SourceServer.Frames(64, messages);
            double best = double.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                // Waits for the whole burst to be written, then for the receive thread to queue
                // it, so that neither network nor parsing time falls into the measured Update.
                peer.SendAsync(burst).Wait(Limit);
                var sw = Stopwatch.StartNew();
                while (client.PendingEvents < messages && sw.Elapsed < Limit) Thread.Sleep(1);
                // Restart discards the time spent filling the queue; dividing by messages below
                // relies on this one Update delivering them all.
                sw.Restart();
                net.Update();
                sw.Stop();
                best = Math.Min(best, sw.Elapsed.TotalNanoseconds / messages);
            }
            nint L = lua.Handle;
            var emptyFn = (LuaFunction)lua.DoString("return empty")[0]!;
            var s = lua.Stack;
            s.Push(emptyFn);
            // luaL_ref pops the function and returns an integer key for it in the registry, so the
            // loop can fetch it without a lookup by name.
            int emptyRef = luaL_ref(L, LUA_REGISTRYINDEX);
            double bare = Program.TimePerIteration(1_000_000, n =>
            {
                for (int i = 0; i < n; i++)
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, emptyRef);
                    // A successful call consumes the function and leaves nothing; a failed one
                    // leaves an error object, which lua_settop with -2 pops. The stack stays level
                    // over the million iterations either way.
                    if (lua_pcallk(L, 0, 0, 0, 0, 0) != 0) lua_settop(L, -2);
                }
            });
            Console.WriteLine($"Pump cost per message (64-byte body, Lua receive function): {best,7:F1} ns   bare lua_pcallk of an empty function: {bare:F1} ns   (target <= 10000 ns: {Verdict(best <= 10_000)})");
        }

        // Latency: the server stamps each frame as it writes it; the receive function reads the stamp.
        {
            const int samples = 20_000;
            var latencies = new long[samples];
            int seen = 0;
            lua.SetGlobalFunction("mark", st =>
            {
                var bytes = st.StringSpan(1);
                // The stamp is the first eight bytes of the body. Writer and reader share the
                // Stopwatch clock, so the difference is the latency in ticks; the bound on seen
                // keeps extra frames from running past the array.
                if (seen < samples && bytes.Length >= 8) latencies[seen++] = Stopwatch.GetTimestamp() - BinaryPrimitives.ReadInt64LittleEndian(bytes);
                return 0;
            });
            // The connect handler has to be given again along with the new receive function,
            // because Connect below still polls the connected table.
            lua.DoString("net:RegisterLuaHandler(function(id) connected[id] = true end, nil, nil, function(id, cmd, body) mark(body) end)");
            using var source = new SourceServer();
            int id = Connect(lua, net, source.Port);
            var peer = source.WaitForPeer();
            // Lets the writer stop early when the pumping loop gives up at Limit before every
            // sample has arrived.
            using var stop = new CancellationTokenSource();
            var writer = Task.Run(() =>
            {
                var frame = new byte[4 + 64];
                BinaryPrimitives.WriteUInt16LittleEndian(frame, 66);
                BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), 0x0101);
                for (int i = 0; i < samples && !stop.IsCancellationRequested; i++)
                {
                    // With a Stopwatch frequency of 1,000,000,000 this adds 50,000 ticks, or 50
                    // us. The due time starts from the present and not from the previous due time,
                    // so a slow send is not followed by a burst to catch up.
                    var due = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20_000; // one frame every 50 us
                    BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(4), Stopwatch.GetTimestamp());
                    peer.Socket.Send(frame);
                    while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(20);
                }
            });
            var sw = Stopwatch.StartNew();
            long allocatedBefore = 0;
            int countedFrom = 0;
            while (seen < samples && sw.Elapsed < Limit)
            {
                net.Update();
                // Zero marks that counting has not begun. One Update may deliver several frames,
                // so the actual count is stored in place of 1,000 and subtracted from seen later.
                if (countedFrom == 0 && seen >= 1000)
                {
                    // Counted once the pools are warm: what a steady stream costs.
                    countedFrom = seen;
                    allocatedBefore = GC.GetTotalAllocatedBytes(true);
                }
            }
            long steadyAllocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
            int steadyFrames = seen - countedFrom;
            stop.Cancel();
            writer.Wait(Limit);
            // Take drops the slots that were never filled; their zeros would sort first and pull
            // the percentiles down. With all 20,000 samples the median is at index 10,000 and the
            // 99th percentile at 19,800.
            var sorted = latencies.Take(seen).Order().ToArray();
            double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
            if (sorted.Length > 0)
                Console.WriteLine($"Receive-to-script latency over {sorted.Length} frames (main thread pumping without pause): median {Us(sorted[sorted.Length / 2]):F1} us, 99th percentile {Us(sorted[(int)(sorted.Length * 0.99)]):F1} us");
            if (steadyFrames > 0)
                Console.WriteLine($"  managed bytes per received frame at that pace (one frame every 50 us), whole process: {steadyAllocated / (double)steadyFrames:F3}");
            _ = id;
        }
    }

    /// <summary>
    /// Returns once the connect handler has recorded the id, which only happens while net.Update is
    /// pumped. The table is keyed by Lua integers, hence the cast to long. The final check looks at
    /// the table again and not at the clock, so a connection made at the last moment still counts.
    /// </summary>
    private static int Connect(LuaState lua, NetManager net, int port)
    {
        int id = Convert.ToInt32(lua.DoString($"return net:Connect('127.0.0.1', {port})")[0]);
        var connected = (LuaTable)lua.GetGlobal("connected")!;
        var sw = Stopwatch.StartNew();
        while (connected[(long)id] is null && sw.Elapsed < Limit)
        {
            net.Update();
            Thread.Sleep(1);
        }
        if (connected[(long)id] is null) throw new InvalidOperationException("no connection to the bench server");
        return id;
    }

    /// <summary>
    /// It does not pump net.Update, so it suits conditions that other threads fulfil, such as a
    /// server's frame count. It yields and does not sleep because it runs inside timed sections,
    /// where a sleep would add to the result.
    /// </summary>
    private static void Wait(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > Limit) throw new TimeoutException("the bench server did not get every frame");
            Thread.Yield();
        }
    }

    /// <summary>
    /// TCP keeps no message boundaries, so one Receive may return only part of a header or body. A
    /// result of zero means the other side has closed; without the throw the loop would spin
    /// forever.
    /// </summary>
    private static void ReadExactly(Socket s, byte[] buffer, int count)
    {
        int read = 0;
        while (read < count)
        {
            int n = s.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0) throw new IOException("the bench server closed");
            read += n;
        }
    }

    private static string Verdict(bool ok) => ok ? "met" : "MISSED";

    /// <summary>Accepts one connection on 127.0.0.1 and counts the frames it receives.</summary>
    private sealed class CountingServer : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly Thread _thread;
        private Socket? _peer;
        /// <summary>
        /// Written by the sink thread and polled by the measuring thread, hence the Interlocked
        /// access on both sides.
        /// </summary>
        private long _frames;

        public CountingServer()
        {
            // Port 0 lets the system choose a free port, which can be read back only after Bind.
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(1);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            _thread = new Thread(Run) { IsBackground = true, Name = "bench sink" };
            _thread.Start();
        }

        public int Port { get; }
        public long Frames => Interlocked.Read(ref _frames);

        private void Run()
        {
            try
            {
                _peer = _listener.Accept();
                var buf = new byte[256 * 1024];
                // The parser's state lives outside the receive loop because a read can end
                // anywhere, even between the two length bytes. A 68-byte frame is taken as two
                // length bytes and then 66 to skip, however the reads divide it.
                int headerHave = 0, bodyLeft = 0;
                Span<byte> header = stackalloc byte[2];
                while (true)
                {
                    int n = _peer.Receive(buf);
                    if (n == 0) return;
                    int i = 0;
                    while (i < n)
                    {
                        if (bodyLeft > 0)
                        {
                            int take = Math.Min(bodyLeft, n - i);
                            bodyLeft -= take;
                            i += take;
                            // A frame counts only when its last byte has arrived, which is what
                            // lets Wait take the count as proof of delivery.
                            if (bodyLeft == 0) Interlocked.Increment(ref _frames);
                            continue;
                        }
                        header[headerHave++] = buf[i++];
                        if (headerHave == 2)
                        {
                            headerHave = 0;
                            bodyLeft = BinaryPrimitives.ReadUInt16LittleEndian(header);
                        }
                    }
                }
            }
            catch (Exception)
            {
                // Closed by Dispose.
            }
        }

        public void Dispose()
        {
            // Closing the sockets is what ends a blocked Accept or Receive on the sink thread, so
            // both closes must come before the Join.
            _listener.Close();
            _peer?.Close();
            _thread.Join(Limit);
        }
    }

    /// <summary>Accepts one connection on 127.0.0.1 and writes whatever it is given in 64 KB writes.</summary>
    private sealed class SourceServer : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private Socket? _peer;

        public SourceServer()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(1);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        }

        public int Port { get; }
        /// <summary>
        /// Valid only after WaitForPeer has accepted the connection.
        /// </summary>
        public Socket Socket => _peer!;

        /// <summary>
        /// The system completes a client's connection from the listen backlog before Accept is
        /// called, so a single thread can connect first and accept here afterwards.
        /// </summary>
        public SourceServer WaitForPeer()
        {
            // Poll takes microseconds as an int: 30 seconds is 30,000,000, and a Limit beyond
            // about 35 minutes would no longer fit.
            if (!_listener.Poll((int)Limit.TotalMicroseconds, SelectMode.SelectRead)) throw new TimeoutException("nobody connected");
            _peer = _listener.Accept();
            _peer.NoDelay = true;
            return this;
        }

        /// <summary>
        /// Frames lie back to back, so with a 64-byte body frame 1 starts at byte 68; the bodies
        /// stay zero. The size may be at most 65,533 for the length field, and the total must fit
        /// an int.
        /// </summary>
        public static byte[] Frames(int size, int count)
        {
            var bytes = new byte[(size + 4) * count];
            for (int i = 0; i < count; i++)
            {
                var f = bytes.AsSpan(i * (size + 4));
                BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(size + 2));
                BinaryPrimitives.WriteUInt16LittleEndian(f[2..], 0x0201);
            }
            return bytes;
        }

        /// <summary>
        /// Callers wait for the task before sending again, since two running at once could
        /// interleave their chunks in mid-frame. The last chunk is shorter: 27,200,000 bytes make
        /// 415 full writes and one of 2,560. A send error surfaces when the task is waited on.
        /// </summary>
        public Task SendAsync(byte[] bytes) => Task.Run(() =>
        {
            for (int off = 0; off < bytes.Length; off += 65536)
                _peer!.Send(bytes, off, Math.Min(65536, bytes.Length - off), SocketFlags.None);
        });

        public void Dispose()
        {
            _peer?.Close();
            _listener.Close();
        }
    }
}
