using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// What scripts see of the network: <c>QuarnClient.NetManager</c> (its bound members and the functions
/// written against the stack) and <c>QuarnClient.ByteArray</c>, the buffer that <c>Parse2Stream</c> hands out.
/// </summary>
public static class NetBindings
{
    public const string NetManagerLuaName = ClientBindings.Namespace + nameof(NetManager);
    public const string ByteArrayLuaName = ClientBindings.Namespace + nameof(ByteArray);

    /// <summary>Members bound as they are; they answer results and never raise.</summary>
    public static readonly IReadOnlySet<string> NetManagerBoundMembers = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(NetManager.GetInstance), nameof(NetManager.Start), nameof(NetManager.Stop), nameof(NetManager.Update),
        nameof(NetManager.Disconnect), nameof(NetManager.RegisterLuaHandler),
        nameof(NetManager.SetBackGroundHeartBeatEnable), nameof(NetManager.HasBackgroundHeartbeat),
        nameof(NetManager.SetBackGroundHeartBeatInfo),
    };

    public static void Register(LuaState lua)
    {
        lua.RegisterClass(typeof(NetManager), new LuaClassOptions { LuaName = NetManagerLuaName, Style = ResultStyle.Plain, Only = NetManagerBoundMembers });
        // These fail with a script error at the caller (not started, bad description, bad record file).
        lua.RegisterRaw(typeof(NetManager), NetManagerLuaName, nameof(NetManager.Connect), Connect, instanceMember: true, raises: true);
        lua.RegisterRaw(typeof(NetManager), NetManagerLuaName, nameof(NetManager.ConnectAsyn), Connect, instanceMember: true, raises: true);
        lua.RegisterRaw(typeof(NetManager), NetManagerLuaName, nameof(NetManager.AddProto), AddProto, instanceMember: true, raises: true);
        lua.RegisterRaw(typeof(NetManager), NetManagerLuaName,
            nameof(NetManager.Parse2Stream), Parse2Stream, instanceMember: true, raises: true);
        lua.RegisterRaw(typeof(NetManager), NetManagerLuaName, nameof(NetManager.Play), Play, instanceMember: true, raises: true);
        lua.RegisterRaw(typeof(NetManager), NetManagerLuaName, "RegisterLuaProtocal", RegisterLuaProtocal, instanceMember: true, raises: true);
        // The send path runs for every message and never fails at the caller: no raising wrapper.
        lua.RegisterRaw(typeof(NetManager), NetManagerLuaName, "SendLuaProtobuf", SendLuaProtobuf, instanceMember: true);
        lua.RegisterRaw(typeof(NetManager), NetManagerLuaName, nameof(NetManager.SendGameId), SendGameId, instanceMember: true);

        lua.RegisterClass(typeof(ByteArray), new LuaClassOptions { LuaName = ByteArrayLuaName, Style = ResultStyle.Plain });
        NetManager.Instance.Attach(lua);
    }

    // ---- functions on the stack: 1 = the manager, then the arguments ---------------------------

    /// <summary>The script runtime's integer conversion: a missing or non-numeric argument reads as 0.</summary>
    private static long Integer(LuaStack s, int idx) => s.TryToInteger(idx, out var v) ? v : 0;

    /// <summary>(manager, host, port[, timeout]) -> socket id.</summary>
    private static int Connect(LuaStack s)
    {
        var host = LuaText.Of(s, 2);
        ushort port = unchecked((ushort)s.ArgInt64(3));
        int id = Raising(() => NetManager.Instance.Connect(host!, port));
        s.PushInteger(id);
        return 1;
    }

    /// <summary>(manager, message id, description table).</summary>
    private static int AddProto(LuaStack s)
    {
        DataParse.Instance.AddProto(s, (int)Integer(s, 2), 3);
        return 0;
    }

    /// <summary>(manager, message id, value table) -> ok, buffer.</summary>
    private static int Parse2Stream(LuaStack s)
    {
        bool ok = DataParse.Instance.Parse2Stream(s, (int)Integer(s, 2), 3, out var buffer);
        s.PushBoolean(ok);
        s.PushObject(buffer);
        return 2;
    }

    /// <summary>(manager, socket id, record name).</summary>
    private static int Play(LuaStack s)
    {
        int id = (int)Integer(s, 2);
        var name = LuaText.Of(s, 3) ?? throw new LuaArgumentException("Play: record name expected, got " + s.TypeName((int)s.TypeAt(3)));
        Raising(() =>
        {
            NetManager.Instance.Play(id, name);
            return 0;
        });
        return 0;
    }

    /// <summary>(manager, message id, description table) -> true. The manager must be there.</summary>
    private static int RegisterLuaProtocal(LuaStack s)
    {
        if (s.ToObject(1) is not NetManager)
            throw new LuaArgumentException("RegisterLuaProtocal: argument #1: NetManager expected, got " + s.TypeName((int)s.TypeAt(1)));
        DataParse.Instance.AddProto(s, (int)Integer(s, 2), 3);
        s.PushBoolean(true);
        return 1;
    }

    /// <summary>
    /// (manager, socket id, message number, body) -> true. The single manager is used whatever the
    /// first argument; the number keeps its low 16 bits; a body that is not a string is empty.
    /// </summary>
    private static int SendLuaProtobuf(LuaStack s)
    {
        int id = unchecked((int)Integer(s, 2));
        ushort msgNo = unchecked((ushort)Integer(s, 3));
        var body = s.TypeAt(4) == LuaType.String ? s.StringSpan(4) : default;
        NetManager.Instance.SendScriptBody(id, msgNo, body);
        s.PushBoolean(true);
        return 1;
    }

    /// <summary>(manager, socket id) -> true.</summary>
    private static int SendGameId(LuaStack s)
    {
        NetManager.Instance.SendGameId(unchecked((int)Integer(s, 2)));
        s.PushBoolean(true);
        return 1;
    }

    /// <summary>Runs the work; a refusal of the manager reaches the script as its plain message.</summary>
    private static T Raising<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or InvalidDataException)
        {
            throw new LuaScriptException(ex.Message);
        }
    }
}
