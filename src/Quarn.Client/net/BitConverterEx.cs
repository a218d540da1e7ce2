using System.Buffers.Binary;

namespace QuarnClient;

/// <summary>
/// Little-endian bytes of single values. The value-only forms write into one shared buffer per width
/// and return it, so the caller must copy it before the next call of the same width; those buffers
/// serve the main thread only. The forms that take <c>srcBytes</c> write at index 0 of the caller's
/// buffer and are safe on any thread that owns that buffer.
/// </summary>
public static class BitConverterEx
{
    private static readonly byte[] _byte_1 = new byte[1];
    private static readonly byte[] _byte_2 = new byte[2];
    private static readonly byte[] _byte_4 = new byte[4];
    private static readonly byte[] _byte_8 = new byte[8];
    // Kept with its siblings for callers that want a large scratch area; nothing here writes it.
    internal static readonly byte[] _byte_2048 = new byte[2048];

    public static byte[] GetBytes(bool value) => GetBytes(_byte_1, value);
    public static byte[] GetBytes(char value) => GetBytes(_byte_2, value);
    public static byte[] GetBytes(short value) => GetBytes(_byte_2, value);
    public static byte[] GetBytes(ushort value) => GetBytes(_byte_2, value);
    public static byte[] GetBytes(int value) => GetBytes(_byte_4, value);
    public static byte[] GetBytes(uint value) => GetBytes(_byte_4, value);
    public static byte[] GetBytes(float value) => GetBytes(_byte_4, value);
    public static byte[] GetBytes(long value) => GetBytes(_byte_8, value);
    public static byte[] GetBytes(ulong value) => GetBytes(_byte_8, value);
    public static byte[] GetBytes(double value) => GetBytes(_byte_8, value);

    public static byte[] GetBytes(byte[] srcBytes, bool value)
    {
        Check(srcBytes, 1)[0] = value ? (byte)1 : (byte)0;
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, char value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Check(srcBytes, 2), value);
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Check(srcBytes, 2), value);
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Check(srcBytes, 2), value);
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Check(srcBytes, 4), value);
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Check(srcBytes, 4), value);
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Check(srcBytes, 8), value);
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Check(srcBytes, 8), value);
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Check(srcBytes, 4), value);
        return srcBytes;
    }

    public static byte[] GetBytes(byte[] srcBytes, double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Check(srcBytes, 8), value);
        return srcBytes;
    }

    private static byte[] Check(byte[] srcBytes, int width)
    {
        ArgumentNullException.ThrowIfNull(srcBytes);
        if (srcBytes.Length < width)
            throw new ArgumentException($"the buffer holds {srcBytes.Length} bytes, the value needs {width}", nameof(srcBytes));
        return srcBytes;
    }
}
