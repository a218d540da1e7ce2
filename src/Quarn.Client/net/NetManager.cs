using System.Globalization;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// The scripts' one road to the game server: the socket table, script sends, the pump that hands
/// every connection's events to the script functions (the scripts call <see cref="Update"/> every
/// frame), the background heartbeat and the debug playback of recorded server messages. The Playing
/// state starts it on entry and stops it on exit; shutdown stops it too. Main thread, except the
/// heartbeat thread, which only reads the heartbeat settings and sends on the table's clients.
/// </summary>
public sealed class NetManager : Singleton<NetManager>
{
    /// <summary>The client configuration key of the game identifier sent by <see cref="SendGameId"/>: twelve hexadecimal digits.</summary>
    public const string GameIdConfigKey = "GameId";

    internal const ushort DefaultHeartbeatId = 766;
    private const int DefaultIntervalMs = 5000;
    private const int JoinTimeoutMs = 2000;

    /// <summary>Shared buffer script sends are copied into; main thread only.</summary>
    private static readonly byte[] sendBuffer = new byte[4096];

    private readonly object _beatGate = new();
    private HeartBeat? mHeartBeatThread;
    private int mIntervalTime = DefaultIntervalMs;
    private int mHeartBeatDurationTime;
    private DateTime mHeartBeatStartTime;
    private long _heartBeatStartStamp;
    private volatile bool mBackGroundHeartBeatEnable;
    private ManualResetEventSlim? mManualResetEvent;
    private volatile ushort mHeartbeatID = DefaultHeartbeatId;

    private readonly List<PlayData> playDatas = [];
    private bool isPlay;
    private long playTime;
    private int playId;
    private int playIndex;

    private volatile NetSocket? netSocket;
    private (LuaFunction? Connect, LuaFunction? Disconnect, LuaFunction? Reconnect, LuaFunction? Receive)? _pendingHandlers;
    private ProtobufSerializer? _serializer;
    private TimeProvider _clock = TimeProvider.System;

    public static NetManager GetInstance() => Instance;

    /// <summary>Stops the instance, then forgets it: a dropped manager must not leave its threads behind.</summary>
    public static new void DestroyInstance()
    {
        _Instance?.Stop();
        Singleton<NetManager>.DestroyInstance();
    }

    /// <summary>Between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsStarted => netSocket is not null;

    /// <summary>The socket table while started.</summary>
    public NetSocket? Sockets => netSocket;

    /// <summary>The description parser.</summary>
    public DataParse mDataParse => DataParse.Instance;

    /// <summary>The heartbeat's message number (system &lt;&lt; 8 | number).</summary>
    public ushort HeartbeatId => mHeartbeatID;

    /// <summary>The pause after each heartbeat round, in milliseconds.</summary>
    public int HeartbeatIntervalMs
    {
        get { lock (_beatGate) return mIntervalTime; }
    }

    public bool HeartbeatEnabled => mBackGroundHeartBeatEnable;

    /// <summary>Local time of the last switch-on of the heartbeat.</summary>
    public DateTime HeartbeatStartTime
    {
        get { lock (_beatGate) return mHeartBeatStartTime; }
    }

    /// <summary>The script state the manager serves; descriptions decoded without a state are built on it.</summary>
    public LuaState? ScriptState { get; private set; }

    /// <summary>
    /// The clock of the heartbeat (time stamps, duration, interval) and of the playback. Set before
    /// <see cref="Start"/>; tests give a manual clock.
    /// </summary>
    internal TimeProvider Clock
    {
        get => _clock;
        set
        {
            if (mHeartBeatThread is not null) throw new InvalidOperationException("the clock is set before Start");
            _clock = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>Tells the manager which script state it serves.</summary>
    public void Attach(LuaState? lua)
    {
        ScriptState = lua;
        DataParse.Instance.ScriptState = lua;
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    /// <summary>Creates the socket table, the heartbeat's wait event and the heartbeat thread, each when missing.</summary>
    public void Start()
    {
        if (netSocket is null)
        {
            var table = new NetSocket();
            if (_pendingHandlers is { } h) table.RegisterLuaHandler(h.Connect, h.Disconnect, h.Reconnect, h.Receive);
            _pendingHandlers = null;
            netSocket = table;
        }
        _serializer ??= ProtobufSerializer.Instance;
        mManualResetEvent ??= new ManualResetEventSlim(mBackGroundHeartBeatEnable);
        mHeartBeatThread ??= new HeartBeat(this, mManualResetEvent);
    }

    /// <summary>
    /// Ends the heartbeat thread (flag, wake, join), closes every client and drops the table. The
    /// heartbeat settings, the playback and the id counter survive. Safe to call at any time, also twice.
    /// </summary>
    public void Stop()
    {
        var beat = mHeartBeatThread;
        var wait = mManualResetEvent;
        mHeartBeatThread = null;
        mManualResetEvent = null;
        bool ended = beat?.RequestStop(JoinTimeoutMs) ?? true;

        var table = netSocket;
        netSocket = null;
        _pendingHandlers = null;
        // Closing the sockets also ends a heartbeat send that was blocked on a full socket.
        table?.CloseAll();

        if (!ended) ended = beat!.Join(JoinTimeoutMs);
        if (ended)
        {
            beat?.Dispose();
            wait?.Dispose();
        }
        else
        {
            // Its events stay undisposed: disposing them under a running thread would fault it.
            Log.Warning("NetManager: the heartbeat thread did not end in time");
        }
    }

    // ---- script members -------------------------------------------------------------------------

    /// <summary>The pump: deferred removals, every client's events to the script functions, then one step of playback.</summary>
    public void Update()
    {
        var table = netSocket;
        if (table is null) return;
        table.Update();
        if (netSocket != table) return; // a script function stopped the manager
        PlayStep(table);
    }

    /// <summary>Creates a client under the next socket id and starts connecting it; returns the id.</summary>
    public int Connect(string host, ushort port)
    {
        var table = netSocket ?? throw NotStarted(nameof(Connect));
        return table.Connect(host, port);
    }

    /// <summary>The same as <see cref="Connect"/>; the time-out is not used.</summary>
    public int ConnectAsyn(string host, ushort port, ulong timeout) => Connect(host, port);

    /// <summary>Queues the socket id for removal at the next pump.</summary>
    public void Disconnect(int socketId)
    {
        var table = netSocket;
        if (table is null) return;
        Log.Info("===============> Lua断开Socket连接：" + socketId.ToString(CultureInfo.InvariantCulture));
        table.Disconnect(socketId);
    }

    /// <summary>
    /// Stores the four script functions; only clients created afterwards receive them. While stopped
    /// they wait for the next <see cref="Start"/>; <see cref="Stop"/> drops them with the table.
    /// </summary>
    public void RegisterLuaHandler(LuaFunction? connectFunc = null, LuaFunction? disconnectFunc = null, LuaFunction? reconnectFunc = null, LuaFunction? recvFunc = null)
    {
        var table = netSocket;
        if (table is null) _pendingHandlers = (connectFunc, disconnectFunc, reconnectFunc, recvFunc);
        else table.RegisterLuaHandler(connectFunc, disconnectFunc, reconnectFunc, recvFunc);
    }

    /// <summary>
    /// Switches the heartbeat on (every <paramref name="interval_time_sec"/> seconds for
    /// <paramref name="duration_time_sec"/> seconds from now) or off (the settings stay).
    /// </summary>
    public void SetBackGroundHeartBeatEnable(bool b, int interval_time_sec, int duration_time_sec)
    {
        mBackGroundHeartBeatEnable = b;
        if (b)
        {
            lock (_beatGate)
            {
                // An interval of 0 (or below) would send without pause; one beyond int range would wrap.
                mIntervalTime = (int)Math.Clamp((long)interval_time_sec * 1000, 1, int.MaxValue);
                mHeartBeatDurationTime = duration_time_sec;
                mHeartBeatStartTime = _clock.GetLocalNow().DateTime;
                _heartBeatStartStamp = _clock.GetTimestamp();
            }
        }
        var wait = mManualResetEvent;
        if (wait is null) return;
        if (b) wait.Set();
        else wait.Reset();
    }

    public bool HasBackgroundHeartbeat() => true;

    /// <summary>The heartbeat's message number becomes (sys_id &lt;&lt; 8 | num_id), kept to 16 bits.</summary>
    public void SetBackGroundHeartBeatInfo(int sys_id, int num_id) => mHeartbeatID = unchecked((ushort)((sys_id << 8) | num_id));

    /// <summary>Registers a message description (the first registration of an id wins).</summary>
    public void AddProto(int msgId, LuaTable table) => DataParse.Instance.AddProto(msgId, table);

    /// <summary>Encodes the table by the id's description; false when the id has none.</summary>
    public bool Parse2Stream(int msgId, LuaTable table, out ByteArray buffer) => DataParse.Instance.Parse2Stream(msgId, table, out buffer);

    // ---- sending --------------------------------------------------------------------------------

    /// <summary>Sends on the socket id; an unknown id or a client that is not connected drops it.</summary>
    public void Send(int socketId, ushort msgNo, byte[] bytes, int count) => netSocket?.Send(socketId, msgNo, bytes, count);

    /// <summary>A script send: the body is copied into the shared send buffer and framed by the client.</summary>
    internal void SendScriptBody(int socketId, ushort msgNo, ReadOnlySpan<byte> body)
    {
        var table = netSocket;
        if (table is null) return;
        if (body.Length > sendBuffer.Length)
        {
            // Longer than any frame: the client turns it into event 7 once it knows the socket is connected.
            table.Send(socketId, msgNo, body);
            return;
        }
        body.CopyTo(sendBuffer);
        table.Send(socketId, msgNo, sendBuffer.AsSpan(0, body.Length));
    }

    /// <summary>Sends the game identifier under message number 0.</summary>
    public void SendGameId(int socketId)
    {
        var table = netSocket;
        if (table is null) return;
        table.Send(socketId, 0, GameId.Current());
    }

    // ---- heartbeat ------------------------------------------------------------------------------

    /// <summary>Seconds since 1970 (UTC), rounded to the nearest second with halves to even; 0 before 1970.</summary>
    public static long UnixTimeStamp(DateTimeOffset now)
    {
        long ticks = now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        if (ticks <= 0) return 0;
        long seconds = ticks / TimeSpan.TicksPerSecond;
        long rest = ticks % TimeSpan.TicksPerSecond;
        const long half = TimeSpan.TicksPerSecond / 2;
        if (rest > half || (rest == half && (seconds & 1) == 1)) seconds++;
        return seconds;
    }

    /// <summary>One heartbeat round: a beat to every connected client while within the duration; the pause that follows, in milliseconds.</summary>
    private int BeatOnce()
    {
        int duration;
        long start;
        lock (_beatGate)
        {
            duration = mHeartBeatDurationTime;
            start = _heartBeatStartStamp;
        }
        if (_clock.GetElapsedTime(start).TotalSeconds < duration)
        {
            var table = netSocket;
            var serializer = _serializer;
            if (table is not null && serializer is not null)
            {
                var body = serializer.Serialize(UnixTimeStamp(_clock.GetUtcNow()));
                ushort msgNo = mHeartbeatID;
                foreach (var client in table.Snapshot())
                    if (client.IsConnect()) client.Send(msgNo, body, body.Length);
            }
        }
        lock (_beatGate) return mIntervalTime;
    }

    /// <summary>
    /// The background heartbeat thread. It waits while the heartbeat is off; while it is on it beats
    /// and then pauses one interval on the manager's clock. Stopping sets its flag and wakes both
    /// waits; the thread is joined before its events and timer are disposed.
    /// </summary>
    private sealed class HeartBeat : IDisposable
    {
        private readonly NetManager _owner;
        private readonly ManualResetEventSlim _on;
        private readonly ManualResetEventSlim _wake = new(false);
        private readonly ITimer _timer;
        private readonly Thread _thread;
        private volatile bool _stop;

        public HeartBeat(NetManager owner, ManualResetEventSlim on)
        {
            _owner = owner;
            _on = on;
            _timer = owner._clock.CreateTimer(static state => ((HeartBeat)state!).Wake(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _thread = new Thread(Run) { IsBackground = true, Name = "NetManager heartbeat" };
            _thread.Start();
        }

        internal Thread Thread => _thread;

        private void Wake()
        {
            try
            {
                _wake.Set();
            }
            catch (ObjectDisposedException)
            {
                // A timer that fires after the heartbeat ended has nothing to wake.
            }
        }

        private void Run()
        {
            while (!_stop)
            {
                _on.Wait();
                if (_stop) break;
                int pause;
                try
                {
                    pause = _owner.BeatOnce();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    pause = DefaultIntervalMs;
                }
                Sleep(pause);
            }
        }

        /// <summary>
        /// Pauses at least <paramref name="ms"/> on the manager's clock. A timer may fire a little
        /// early; the rest is waited out, so a beat due exactly at the end of the duration stays unsent.
        /// </summary>
        private void Sleep(int ms)
        {
            var clock = _owner._clock;
            long armed = clock.GetTimestamp();
            var pause = TimeSpan.FromMilliseconds(ms);
            while (!_stop)
            {
                var left = pause - clock.GetElapsedTime(armed);
                if (left <= TimeSpan.Zero) return;
                _wake.Reset();
                if (_stop) return;
                _timer.Change(left < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : left, Timeout.InfiniteTimeSpan);
                _wake.Wait();
            }
        }

        /// <summary>Sets the flag, wakes the thread and waits for it; true when it ended.</summary>
        public bool RequestStop(int timeoutMs)
        {
            _stop = true;
            _on.Set();
            _wake.Set();
            return Join(timeoutMs);
        }

        public bool Join(int timeoutMs) => _thread == Thread.CurrentThread || _thread.Join(timeoutMs);

        public void Dispose()
        {
            _timer.Dispose();
            _wake.Dispose();
        }
    }

    /// <summary>The heartbeat thread while started (for tests).</summary>
    internal Thread? HeartbeatThread => mHeartBeatThread?.Thread;

    // ---- playback -------------------------------------------------------------------------------

    /// <summary>
    /// Feeds the records of "Records/{name}.txt" into the socket's client as if the server had sent
    /// them: the records stamped like the first at once, each later one once its time has come. Each
    /// non-empty line is "time:number:body", the body decimal bytes joined by ",". Ignored while a
    /// playback runs; a missing file or a bad line fails and plays nothing.
    /// </summary>
    public void Play(int socketId, string name)
    {
        var table = netSocket ?? throw NotStarted(nameof(Play));
        if (isPlay) return;
        var records = ReadRecords(RecordPath(name));
        playDatas.Clear();
        playDatas.AddRange(records);
        if (playDatas.Count == 0) return;
        var client = table.GetClient(socketId);
        if (client is null) return;
        playId = socketId;
        playTime = _clock.GetUtcNow().ToUnixTimeSeconds();
        playIndex = 0;
        int first = playDatas[0].timeStamp;
        while (playIndex < playDatas.Count && playDatas[playIndex].timeStamp == first)
            Deliver(client, playDatas[playIndex++]);
        isPlay = true;
    }

    /// <summary>Whether a playback runs.</summary>
    public bool IsPlaying => isPlay;

    private void PlayStep(NetSocket table)
    {
        if (!isPlay) return;
        var client = table.GetClient(playId);
        if (client is null || playIndex >= playDatas.Count)
        {
            // Done, or the socket it plays into is gone.
            isPlay = false;
            return;
        }
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var next = playDatas[playIndex];
        if (now - playTime >= (long)next.timeStamp - playDatas[0].timeStamp)
        {
            Deliver(client, next);
            playIndex++;
        }
    }

    private static void Deliver(ISocketClient client, PlayData record)
    {
        Log.Info("播放 => S2C_" + (record.cmd >> 8).ToString(CultureInfo.InvariantCulture) + "_" + (record.cmd & 0xFF).ToString(CultureInfo.InvariantCulture));
        client.OnPlayRecord(record.cmd, record.bytes);
    }

    /// <summary>The record file of a name: "Records/{name}.txt" below the application data folder, which the script manager reads too.</summary>
    /// <remarks>The name comes from the scripts: one that is rooted or steps out of "Records" is refused.</remarks>
    internal static string RecordPath(string name)
    {
        var relative = (name ?? "") + ".txt";
        if (!FileListParser.IsSafeRelativePath(relative))
            throw new ArgumentException("record name \"" + name + "\" is rooted or leaves the folder Records", nameof(name));
        return string.Format(CultureInfo.InvariantCulture, "{0}/Records/{1}", FileUtils.ApplicationDataPath, relative);
    }

    /// <summary>Parses a record file; every line must parse, or nothing is returned.</summary>
    internal static List<PlayData> ReadRecords(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("record file " + path + " does not exist", path);
        var result = new List<PlayData>();
        int lineNo = 0;
        foreach (var line in File.ReadLines(path))
        {
            lineNo++;
            if (line.Length == 0) continue;
            var fields = line.Split(':');
            if (fields.Length < 3)
                throw new InvalidDataException(Where(path, lineNo) + "three fields \"time:number:body\" wanted, found " + fields.Length.ToString(CultureInfo.InvariantCulture));
            var record = new PlayData
            {
                timeStamp = ParseInt(fields[0], path, lineNo, "time stamp"),
                cmd = ParseInt(fields[1], path, lineNo, "message number"),
            };
            if (fields[2].Length > 0)
            {
                var values = fields[2].Split(',');
                record.bytes = new byte[values.Length];
                for (int i = 0; i < values.Length; i++)
                {
                    if (!byte.TryParse(values[i], System.Globalization.NumberStyles.Integer, CultureInfo.InvariantCulture, out record.bytes[i]))
                        throw new InvalidDataException(Where(path, lineNo) + "body value \"" + values[i] + "\" is not a byte (0 to 255)");
                }
            }
            result.Add(record);
        }
        return result;
    }

    private static int ParseInt(string text, string path, int lineNo, string what)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        throw new InvalidDataException(Where(path, lineNo) + what + " \"" + text + "\" is not a decimal integer");
    }

    private static string Where(string path, int lineNo) => path + " line " + lineNo.ToString(CultureInfo.InvariantCulture) + ": ";

    private static InvalidOperationException NotStarted(string member) =>
        new("NetManager." + member + ": the network manager is not started");
}
