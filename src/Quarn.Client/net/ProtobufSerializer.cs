namespace QuarnClient;

/// <summary>
/// Builds the heartbeat body: one Protocol Buffers message whose field 1 is a varint of Unix
/// seconds, that is the key byte 08 and the value in base-128 groups, low group first.
/// </summary>
public sealed class ProtobufSerializer : Singleton<ProtobufSerializer>
{
    /// <summary>The key byte and at most nine varint bytes: every non-negative 64-bit value fits.</summary>
    private readonly byte[] _buffer = new byte[10];
    private int _offset;

    /// <summary>A new array holding the body for the time stamp (also kept in the work array).</summary>
    public byte[] Serialize(long timeStamp)
    {
        lock (_buffer)
        {
            _offset = Serialize(timeStamp, _buffer);
            return _buffer.AsSpan(0, _offset).ToArray();
        }
    }

    /// <summary>
    /// Writes the body into <paramref name="bytes"/> (at least 10 bytes) and returns its length. A
    /// negative time stamp is sent as 0: a clock before 1970 has no meaningful stamp, and the varint
    /// of a negative value would not fit the body.
    /// </summary>
    public int Serialize(long timeStamp, byte[] bytes)
    {
        ulong value = timeStamp < 0 ? 0UL : (ulong)timeStamp;
        int n = 0;
        bytes[n++] = 0x08;
        while (value > 127)
        {
            bytes[n++] = (byte)((value & 0x7F) | 0x80);
            value >>= 7;
        }
        bytes[n++] = (byte)value;
        return n;
    }

    public byte[] GetBuffer() => _buffer;

    public int GetLength()
    {
        lock (_buffer) return _offset;
    }
}
