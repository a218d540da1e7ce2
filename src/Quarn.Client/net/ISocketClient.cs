using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>How the socket table uses one connection.</summary>
public interface ISocketClient
{
    /// <summary>Stores the four script functions; any of them may be absent.</summary>
    void RegisterLuaHandler(LuaFunction? connectFunc, LuaFunction? disconnectFunc, LuaFunction? reconnectFunc, LuaFunction? recvFunc);

    /// <summary>Starts connecting; returns the failure's text, or null when the connect is under way.</summary>
    string? Connect(string host, int port);

    void Disconnect();

    /// <summary>Sends one frame; dropped without a report when not connected.</summary>
    void Send(ushort msgNo, byte[] data, int dataByteLen);

    /// <summary>Delivers every queued event to the script functions (main thread).</summary>
    void Update();

    void Close();

    bool IsConnect();

    /// <summary>Queues a recorded server message as if it had been received.</summary>
    void OnPlayRecord(int cmd, byte[] data);
}
