namespace QuarnClient;

/// <summary>What happened on a connection; the names appear in the log lines.</summary>
public enum TCPEvent
{
    /// <summary>The connect completed; the connect function hears (socket id, host, port).</summary>
    NET_CONNECT_SUCCEED = 1,

    /// <summary>Resolving, making the socket or connecting failed; the disconnect function hears (socket id).</summary>
    NET_CONNECT_FAIL = 2,

    /// <summary>Not raised.</summary>
    NET_SEND_SUCCEED = 3,

    /// <summary>A whole frame arrived or a played record was fed in; the receive function hears (socket id, number, body).</summary>
    NET_RECE_SUCCEED = 4,

    /// <summary>Closing failed; not passed on to the scripts.</summary>
    NET_EXCEPTION = 5,

    /// <summary>Disconnecting failed; not passed on to the scripts.</summary>
    NET_DISCONNECT = 6,

    /// <summary>A send failed; the reconnect function hears (socket id, 7).</summary>
    NET_SEND_FAIL = 7,

    /// <summary>The connection was lost while receiving; the reconnect function hears (socket id, 8).</summary>
    NET_REVC_FAIL = 8,

    /// <summary>Not raised.</summary>
    NET_ERROR = 9,
}
