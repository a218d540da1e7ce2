using System.Buffers.Binary;

namespace QuarnClient;

/// <summary>
/// Cuts frames out of a byte stream fed in pieces, and packs frames. The connection has its own
/// framing on its receive thread; this parser is for tools that hold a stream of frames in memory.
/// </summary>
public sealed class TCPParser
{
    private readonly byte[] mLength = new byte[2];
    private readonly byte[] mCmd = new byte[2];
    private readonly byte[] emptyByte = [];
    private readonly MemoryStream mem_stream = new(65536);
    private readonly ByteArray _byteArray = new();

    /// <summary>
    /// Appends the bytes behind what was added before, keeping the read position. When the stream's
    /// free room is below <paramref name="size"/>, the unread bytes move to the front first.
    /// </summary>
    public void add_receive(byte[] data, int size)
    {
        long readPos = mem_stream.Position;
        if (mem_stream.Capacity - mem_stream.Length < size)
        {
            int unread = (int)(mem_stream.Length - readPos);
            var buffer = mem_stream.GetBuffer();
            Buffer.BlockCopy(buffer, (int)readPos, buffer, 0, unread);
            mem_stream.SetLength(unread);
            readPos = 0;
        }
        mem_stream.Position = mem_stream.Length;
        mem_stream.Write(data, 0, size);
        mem_stream.Position = readPos;
    }

    /// <summary>
    /// The next whole frame: its message number, with the body in <paramref name="data"/>; −1 (and an
    /// empty body) while the frame is not complete. A length field below 2 cannot belong to a frame
    /// and is refused.
    /// </summary>
    public int unpack(out byte[] data)
    {
        data = emptyByte;
        long start = mem_stream.Position;
        long unread = mem_stream.Length - start;
        if (unread <= 2) return -1;
        int length = GetLength();
        if (length < 2)
        {
            mem_stream.Position = start;
            throw new InvalidDataException($"frame length {length} is below the 2 bytes of its message number");
        }
        if (unread < length + 2)
        {
            mem_stream.Position = start;
            return -1;
        }
        int cmd = GetCommand();
        var body = new byte[length - 2];
        mem_stream.ReadExactly(body);
        data = body;
        return cmd;
    }

    /// <summary>Appends a frame (length = byte count + 2, id, bytes) to the parser's own buffer and returns that buffer.</summary>
    public ByteArray pack(ushort id, byte[] bytes)
    {
        _byteArray.WriteUInt16((ushort)(bytes.Length + 2));
        _byteArray.WriteUInt16(id);
        _byteArray.WriteRawBytes(bytes);
        return _byteArray;
    }

    /// <summary>A new buffer with a 16-bit length (byte count + 4), a 32-bit id and the written bytes of <paramref name="bytes"/>.</summary>
    public ByteArray pack(int id, ByteArray bytes)
    {
        int count = bytes.GetDataLength();
        var result = new ByteArray();
        result.WriteUInt16((ushort)(count + 4));
        result.WriteInt32(id);
        result.WriteRawBytes(bytes.GetData().AsSpan(0, count));
        return result;
    }

    /// <summary>Reads the next 16-bit little-endian value.</summary>
    public int GetLength()
    {
        mem_stream.ReadExactly(mLength);
        return BinaryPrimitives.ReadUInt16LittleEndian(mLength);
    }

    /// <summary>Reads the next 16-bit little-endian value.</summary>
    public int GetCommand()
    {
        mem_stream.ReadExactly(mCmd);
        return BinaryPrimitives.ReadUInt16LittleEndian(mCmd);
    }
}
