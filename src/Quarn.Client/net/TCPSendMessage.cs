namespace QuarnClient;

/// <summary>A pooled outgoing record; the send path writes frames directly and does not use it.</summary>
public sealed class TCPSendMessage
{
    public static readonly TCPSafeQueue<TCPSendMessage> queue = new(256);

    public byte[]? data;
    public int size;

    public static TCPSendMessage alloc() => queue.pop() ?? new TCPSendMessage();

    public static void release(TCPSendMessage message)
    {
        TCPBuffer.release(message.data);
        message.data = null;
        message.size = 0;
        queue.push(message);
    }
}
