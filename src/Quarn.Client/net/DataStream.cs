/*
 * Reads and writes integers, counted UTF-8 text and raw bytes over one memory stream, in a byte
 * order that can be switched at any time. The reader and the writer wrap the same stream and so
 * share one position: to read back what was just written, move the position back first. Multi-byte
 * integers pass through two private helpers that reverse the bytes when the big-endian flag is
 * set; single bytes, raw blocks and text bytes never change order. Text is a byte count followed
 * by its bytes, and reads that run out of data throw.
 */
using System.Text;

namespace QuarnClient;

/// <summary>
/// A reader and writer over one memory stream whose multi-byte values are little-endian, or
/// big-endian when <see cref="mode"/> is set. Kept beside <see cref="ByteArray"/> for code that needs
/// the switchable order; nothing in the client uses it today. Not thread-safe.
/// </summary>
public sealed class DataStream
{
    private BinaryReader bin_reader = null!;
    private BinaryWriter bin_writer = null!;
    private MemoryStream mem_stream = null!;
    private bool bem;

    public DataStream(bool isBigEndian) => init(new MemoryStream(), isBigEndian);

    /// <summary>
    /// The stream works directly on the caller's array and cannot grow: writes change that array,
    /// and one past its end throws.
    /// </summary>
    public DataStream(byte[] bytes, bool isBigEndian) => init(new MemoryStream(bytes), isBigEndian);

    /// <summary>
    /// Position 0 is the array's element at index, and size and to_array cover only the count bytes
    /// from there.
    /// </summary>
    public DataStream(byte[] bytes, int index, int count, bool isBigEndian) =>
        init(new MemoryStream(bytes, index, count), isBigEndian);

    public void init(MemoryStream ms, bool isBigEndian)
    {
        mem_stream = ms ?? throw new ArgumentNullException(nameof(ms));
        // With leaveOpen, neither wrapper closes the stream; close() does that itself.
        bin_reader = new BinaryReader(mem_stream, Encoding.UTF8, leaveOpen: true);
        bin_writer = new BinaryWriter(mem_stream, Encoding.UTF8, leaveOpen: true);
        bem = isBigEndian;
    }

    public void close()
    {
        mem_stream.Close();
        bin_reader.Close();
        bin_writer.Close();
    }

    /// <summary>True: big-endian values from now on.</summary>
    public bool mode
    {
        // Affects later integers and 16-bit text counts only; bytes already in the stream keep
        // their order.
        set => bem = value;
    }

    public long postion
    {
        get => mem_stream.Position;
        set => mem_stream.Position = value;
    }

    public long size => mem_stream.Length;

    public byte[] to_array() => mem_stream.ToArray();

    public long seek(long offset, SeekOrigin origin) => mem_stream.Seek(offset, origin);

    // ---- writes ---------------------------------------------------------------------------------

    public void write_raw(byte[] bytes) => bin_writer.Write(bytes);

    public void writer_raw(byte[] bytes, int offset, int count) => bin_writer.Write(bytes, offset, count);

    public void writer_ubyte(byte value) => bin_writer.Write(value);

    public void writer_sbyte(sbyte value) => bin_writer.Write(value);

    public void writer_uint16(ushort value) => writer_integer(BitConverter.GetBytes(value));
    public void writer_sint16(short value) => writer_integer(BitConverter.GetBytes(value));
    public void writer_uint32(uint value) => writer_integer(BitConverter.GetBytes(value));
    public void writer_sint32(int value) => writer_integer(BitConverter.GetBytes(value));
    public void writer_uint64(ulong value) => writer_integer(BitConverter.GetBytes(value));
    public void writer_sint64(long value) => writer_integer(BitConverter.GetBytes(value));

    /// <summary>The UTF-8 byte count as one byte, then the bytes; a text of more than 255 bytes is refused.</summary>
    public void writer_str8(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        if (bytes.Length > byte.MaxValue)
            throw new ArgumentException($"{bytes.Length} bytes do not fit an 8-bit count", nameof(text));
        bin_writer.Write((byte)bytes.Length);
        bin_writer.Write(bytes);
    }

    /// <summary>The UTF-8 byte count as a 16-bit value in the stream's order, then the bytes.</summary>
    public void writer_str16(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        // The limit is the signed maximum because read_str16 takes the count as signed: 32768
        // would come back as -32768. Checking before the count is written leaves the stream
        // unchanged on refusal.
        if (bytes.Length > short.MaxValue)
            throw new ArgumentException($"{bytes.Length} bytes do not fit a 16-bit count", nameof(text));
        writer_uint16((ushort)bytes.Length);
        bin_writer.Write(bytes);
    }

    // ---- reads ----------------------------------------------------------------------------------

    public sbyte read_sbyte() => bin_reader.ReadSByte();
    public byte read_byte() => bin_reader.ReadByte();
    public ushort read_uint16() => BitConverter.ToUInt16(read_integer(2));
    public short read_sint16() => BitConverter.ToInt16(read_integer(2));
    public uint read_uint32() => BitConverter.ToUInt32(read_integer(4));
    public int read_sint32() => BitConverter.ToInt32(read_integer(4));
    public ulong read_uint64() => BitConverter.ToUInt64(read_integer(8));
    public long read_sint64() => BitConverter.ToInt64(read_integer(8));

    public string read_str8()
    {
        // The count is an unsigned byte, 0 to 255, so unlike read_str16 no negative check is
        // needed.
        int count = bin_reader.ReadByte();
        return Encoding.UTF8.GetString(ReadExactly(count));
    }

    /// <summary>The count is a signed 16-bit value in the stream's order; a negative count is refused.</summary>
    public string read_str16()
    {
        int count = read_sint16();
        if (count < 0) throw new InvalidDataException($"text length {count} is negative");
        return Encoding.UTF8.GetString(ReadExactly(count));
    }

    public byte[] flip_bytes(byte[] bytes)
    {
        // Swaps from both ends until the indexes meet: 1 2 3 4 becomes 4 2 3 1, then 4 3 2 1. An
        // odd middle byte stays put, and empty or one-byte arrays are untouched.
        for (int i = 0; i < bytes.Length - 1 - i; i++)
            (bytes[i], bytes[bytes.Length - 1 - i]) = (bytes[bytes.Length - 1 - i], bytes[i]);
        return bytes;
    }

    private void writer_integer(byte[] littleEndian)
    {
        // Reverses in place, which is fine for the new array BitConverter.GetBytes returns. For
        // 0x1234, 34 12 becomes 12 34.
        if (bem) flip_bytes(littleEndian);
        bin_writer.Write(littleEndian);
    }

    private byte[] read_integer(int width)
    {
        var bytes = ReadExactly(width);
        return bem ? flip_bytes(bytes) : bytes;
    }

    private byte[] ReadExactly(int count)
    {
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // length is checked; the bytes that were left are consumed by then.
        var bytes = bin_reader.ReadBytes(count);
        if (bytes.Length < count) throw new EndOfStreamException($"{count} bytes wanted, {bytes.Length} left");
        return bytes;
    }
}
