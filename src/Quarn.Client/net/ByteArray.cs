using System.Text;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// The growable byte buffer message bodies are encoded into. Writes put multi-byte values in
/// little-endian order (the wire order of the game server); the reads take them in big-endian order,
/// the reverse of the writes, which is how the decoding side of the protocol has always read them.
/// Not thread-safe.
/// </summary>
public sealed class ByteArray : IDisposable
{
    private const int MaxCountedLength = ushort.MaxValue;

    private readonly MemoryStream ms;
    private readonly byte[] b16 = new byte[2];
    private readonly byte[] b32 = new byte[4];
    private readonly byte[] b64 = new byte[8];
    private byte[] _bytes = new byte[2048];
    // Writes go through the converter's given-buffer form so this buffer never shares state with other threads.
    private readonly byte[] _write = new byte[8];

    /// <summary>An empty buffer that grows as bytes are written.</summary>
    public ByteArray() => ms = new MemoryStream();

    /// <summary>A buffer over the given bytes, of fixed size: a write past its end fails.</summary>
    public ByteArray(byte[] bytes) => ms = new MemoryStream(bytes ?? throw new ArgumentNullException(nameof(bytes)), 0, bytes.Length, writable: true, publiclyVisible: true);

    // ---- writes (little-endian) -----------------------------------------------------------------

    public void WriteBoolean(bool value) => ms.WriteByte(value ? (byte)1 : (byte)0);
    public void WriteByte(byte value) => ms.WriteByte(value);
    public void WriteUInt8(byte value) => ms.WriteByte(value);
    public void WriteInt8(sbyte value) => ms.WriteByte(unchecked((byte)value));
    public void WriteInt16(short value) => ms.Write(BitConverterEx.GetBytes(_write, value), 0, 2);
    public void WriteUInt16(ushort value) => ms.Write(BitConverterEx.GetBytes(_write, value), 0, 2);
    public void WriteInt32(int value) => ms.Write(BitConverterEx.GetBytes(_write, value), 0, 4);
    public void WriteUInt32(uint value) => ms.Write(BitConverterEx.GetBytes(_write, value), 0, 4);
    public void WriteFloat(float value) => ms.Write(BitConverterEx.GetBytes(_write, value), 0, 4);
    public void WriteInt64(long value) => ms.Write(BitConverterEx.GetBytes(_write, value), 0, 8);
    public void WriteUInt64(ulong value) => ms.Write(BitConverterEx.GetBytes(_write, value), 0, 8);
    public void WriteDouble(double value) => ms.Write(BitConverterEx.GetBytes(_write, value), 0, 8);

    /// <summary>The bytes as they are, without a count.</summary>
    public void WriteRawBytes(byte[] bytes) => ms.Write(bytes, 0, bytes.Length);

    public void WriteRawBytes(ReadOnlySpan<byte> bytes) => ms.Write(bytes);

    /// <summary>
    /// A 16-bit little-endian count, then the bytes. More than 65535 bytes cannot be counted in 16 bits;
    /// such a write is refused rather than written with a wrong count.
    /// </summary>
    public void WriteBytes(byte[] bytes) => WriteBytes((ReadOnlySpan<byte>)bytes);

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxCountedLength)
            throw new ArgumentException($"{bytes.Length} bytes do not fit a 16-bit count (at most {MaxCountedLength})", nameof(bytes));
        WriteUInt16((ushort)bytes.Length);
        ms.Write(bytes);
    }

    /// <summary>The text's UTF-8 bytes, counted as <see cref="WriteBytes(byte[])"/> counts them.</summary>
    public void WriteUTF(string text) => WriteBytes(Encoding.UTF8.GetBytes(text ?? ""));

    // ---- reads (big-endian) ---------------------------------------------------------------------

    /// <summary>True only when the byte read is 1.</summary>
    public bool ReadBoolean() => ReadByte() == 1;

    public byte ReadByte()
    {
        int b = ms.ReadByte();
        if (b < 0) throw new EndOfStreamException("no byte left to read");
        return (byte)b;
    }

    public byte ReadUInt8() => ReadByte();
    public sbyte ReadInt8() => unchecked((sbyte)ReadByte());
    public short ReadInt16() => BitConverter.ToInt16(ReadFlipped(b16));
    public ushort ReadUInt16() => BitConverter.ToUInt16(ReadFlipped(b16));
    public int ReadInt32() => BitConverter.ToInt32(ReadFlipped(b32));
    public uint ReadUInt32() => BitConverter.ToUInt32(ReadFlipped(b32));
    public long ReadInt64() => BitConverter.ToInt64(ReadFlipped(b64));
    public ulong ReadUInt64() => BitConverter.ToUInt64(ReadFlipped(b64));
    public float ReadFloat() => BitConverter.ToSingle(ReadFlipped(b32));
    public double ReadDouble() => BitConverter.ToDouble(ReadFlipped(b64));

    /// <summary>A 16-bit count (big-endian, as every read), then that many bytes.</summary>
    public byte[] ReadBytes()
    {
        int count = ReadUInt16();
        var bytes = new byte[count];
        ReadExactly(bytes);
        return bytes;
    }

    public string ReadUTF() => Encoding.UTF8.GetString(ReadBytes());

    // ---- content --------------------------------------------------------------------------------

    /// <summary>A new array with the whole content (its length, whatever the position).</summary>
    public byte[] Data() => ms.ToArray();

    /// <summary>
    /// The first <see cref="GetDataLength"/> bytes in a work array that is reused by the next call;
    /// only that many bytes belong to the content. The work array is 2048 bytes and grows when the
    /// content written so far is longer.
    /// </summary>
    public byte[] GetData()
    {
        int n = (int)ms.Position;
        if (n > _bytes.Length) _bytes = new byte[Math.Max(n, _bytes.Length * 2)];
        ms.GetBuffer().AsSpan(0, n).CopyTo(_bytes);
        return _bytes;
    }

    /// <summary>The current position: the bytes written since the start or the last <see cref="Clear"/>.</summary>
    public int GetDataLength() => (int)ms.Position;

    /// <summary>The content length kept to 16 bits.</summary>
    public int Length => (ushort)ms.Length;

    /// <summary>Moves the position to the start; the length stays, so later writes overwrite.</summary>
    public void Clear() => ms.Position = 0;

    /// <summary>Reverses the array in place and returns it.</summary>
    public byte[] flip(byte[] bytes)
    {
        for (int i = 0; i < bytes.Length - 1 - i; i++)
            (bytes[i], bytes[bytes.Length - 1 - i]) = (bytes[bytes.Length - 1 - i], bytes[i]);
        return bytes;
    }

    public void Dispose()
    {
        try
        {
            ms.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }

    private byte[] ReadFlipped(byte[] work)
    {
        ReadExactly(work);
        return flip(work);
    }

    // A short read must not hand back the previous value's bytes as if they were new.
    private void ReadExactly(byte[] target)
    {
        int read = ms.Read(target, 0, target.Length);
        if (read < target.Length)
            throw new EndOfStreamException($"{target.Length} bytes wanted, {read} left");
    }
}
