namespace QuarnClient;

/// <summary>
/// One pooled event record of a connection: made or taken on the connect-completion and receive
/// threads, handed to the main thread through the connection's locked queue, released by the pump.
/// </summary>
public sealed class TCPRevcMessage
{
    /// <summary>The free records, shared by all connections.</summary>
    public static readonly TCPSafeQueue<TCPRevcMessage> queue = new(2048);

    public TCPEvent ev;

    /// <summary>The body; it may be a pooled array longer than the body (see <see cref="size"/>).</summary>
    public byte[]? data;

    /// <summary>The message number.</summary>
    public int cmd;

    /// <summary>The body's length in <see cref="data"/>.</summary>
    public int size;

    /// <summary>1 for a played record.</summary>
    public int simulate;

    /// <summary>A free record from the pool, or a new one.</summary>
    public static TCPRevcMessage alloc() => queue.pop() ?? new TCPRevcMessage();

    /// <summary>Gives the body back to the buffer pools, clears every field and returns the record to the pool.</summary>
    public static void release(TCPRevcMessage message)
    {
        TCPBuffer.release(message.data);
        message.ev = 0;
        message.data = null;
        message.cmd = 0;
        message.size = 0;
        message.simulate = 0;
        queue.push(message);
    }
}
