/*
 * Pins down the byte-level code under the client's networking: writing and reading values, cutting
 * frames from a stream, and reusing arrays and records. Expected bytes are hex strings split by
 * field, so a wrong width or byte order shows where it starts. The parser is fed by the loopback
 * server's separate encoder, which keeps a shared framing mistake from passing. The pools are
 * static and outlive a test, so tests that count or compare pooled objects drain them first.
 */
using QuarnClient;

namespace Quarn.Client.Tests.Net;

/// <summary>The byte buffer, the converter, the switchable-order stream, the stream parser and the pools.</summary>
public sealed class ByteBufferTests
{
    [Fact]
    public void WritesAreLittleEndianAndReadsBigEndian()
    {
        var b = new ByteArray();
        b.WriteInt32(258);
        b.WriteUInt16(0x0102);
        b.WriteInt64(-2);
        b.WriteFloat(3.5f);
        b.WriteDouble(1.0);
        b.WriteBoolean(true);
        b.WriteInt8(-1);
        // 258 is 0x0102, so its lowest byte 02 comes first. The whole of Data() is compared, so
        // extra bytes at the end would fail too.
        Assert.Equal("02010000" + "0201" + "FEFFFFFFFFFFFFFF" + "00006040" + "000000000000F03F" + "01" + "FF", Convert.ToHexString(b.Data()));

        // The same kinds of value with the highest byte first, so a buffer cannot read back its
        // own multi-byte writes: 02010000 would be read as 33619968, not 258. The text at the end
        // carries a big-endian count of 3.
        var r = new ByteArray(Convert.FromHexString("00000102" + "0102" + "FFFE" + "40600000" + "3FF0000000000000" + "01" + "02" + "FF" + "0003616263"));
        Assert.Equal(258, r.ReadInt32());
        Assert.Equal(0x0102, r.ReadUInt16());
        Assert.Equal(-2, r.ReadInt16());
        Assert.Equal(3.5f, r.ReadFloat());
        Assert.Equal(1.0, r.ReadDouble());
        Assert.True(r.ReadBoolean());
        Assert.False(r.ReadBoolean()); // only 1 is true
        Assert.Equal(-1, r.ReadInt8());
        Assert.Equal("abc", r.ReadUTF());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
        // Three bytes cannot make a 4-byte integer, and the read must throw rather than return a
        // partial value.
        Assert.Throws<EndOfStreamException>(() => new ByteArray([1, 2, 3]).ReadInt32());
    }

    [Fact]
    public void CountedBytesPositionLengthAndClear()
    {
        var b = new ByteArray();
        b.WriteUTF("");
        Assert.Equal("0000", Convert.ToHexString(b.Data()));
        b.Clear();
        b.WriteRawBytes([7, 8, 9]);
        Assert.Equal(3, b.GetDataLength());
        Assert.Equal([7, 8, 9], b.Data()[..3]);
        // The work array is longer than its content, so a caller needs GetDataLength() to know
        // where the valid bytes end.
        var work = b.GetData();
        Assert.Equal(2048, work.Length);
        Assert.Equal([7, 8, 9], work[..3]);
        Assert.Equal(3, b.GetDataLength());
        // Clear resets the length but leaves the old bytes in place. The single write that follows
        // therefore replaces only the 7, and 8 and 9 are still visible.
        b.Clear();
        Assert.Equal(0, b.GetDataLength());
        Assert.Equal([7, 8, 9], b.Data()[..3]);
        b.WriteByte(1);
        Assert.Equal([1, 8, 9], b.Data()[..3]);

        var big = new ByteArray();
        big.WriteRawBytes(new byte[70000]);
        // Length keeps only 16 bits of the count: 70000 - 65536 = 4464. Large buffers cannot be
        // measured by it.
        Assert.Equal(4464, big.Length);
        Assert.True(big.GetData().Length >= 70000); // the work array grows instead of failing
        // 65536 is one more than a 16-bit count can hold, while the raw write above has no count
        // and accepts 70000 bytes.
        Assert.Throws<ArgumentException>(() => new ByteArray().WriteBytes(new byte[65536]));
        // A buffer built over a given array is for reading, so even a write of a fitting value
        // type is refused.
        Assert.Throws<NotSupportedException>(() => new ByteArray(new byte[2]).WriteInt32(1));
        Assert.Equal([3, 2, 1], b.flip([1, 2, 3]));
        Assert.Equal([4, 3, 2, 1], b.flip([1, 2, 3, 4]));
        b.Dispose();
    }

    [Fact]
    public void TheConverterWritesLittleEndianIntoItsOwnOrTheGivenBuffer()
    {
        var given = new byte[2];
        Assert.Same(given, BitConverterEx.GetBytes(given, (ushort)0x0102));
        Assert.Equal([2, 1], given);
        Assert.Equal([1, 0, 0, 0], BitConverterEx.GetBytes(1));
        // Both 4-byte overloads return the same array, so a result must be used or copied before
        // the next call overwrites it.
        Assert.Same(BitConverterEx.GetBytes(5), BitConverterEx.GetBytes(6u));
        Assert.Equal([1], BitConverterEx.GetBytes(true));
        Assert.Equal(8, BitConverterEx.GetBytes(1.0).Length);
        // A long needs 8 bytes; a target of 3 is refused instead of being partly filled.
        Assert.Throws<ArgumentException>(() => BitConverterEx.GetBytes(new byte[3], 1L));
        Assert.Throws<ArgumentNullException>(() => BitConverterEx.GetBytes(null!, 'a'));
    }

    [Theory]
    [InlineData(false, "0201" + "04030201")]
    [InlineData(true, "0102" + "01020304")]
    public void TheDataStreamFollowsItsByteOrder(bool bigEndian, string hex)
    {
        var d = new DataStream(bigEndian);
        d.writer_uint16(0x0102);
        d.writer_sint32(0x01020304);
        Assert.Equal(hex, Convert.ToHexString(d.to_array()));
        // Reading and writing share one position, so the stream is rewound before the values are
        // read back.
        d.postion = 0;
        Assert.Equal(0x0102, d.read_uint16());
        Assert.Equal(0x01020304, d.read_sint32());
        d.writer_str16("hé");
        d.writer_str8("x");
        // The two integers take 2 + 4 bytes, so the first string starts at position 6.
        d.postion = 6;
        Assert.Equal("hé", d.read_str16());
        Assert.Equal("x", d.read_str8());
        Assert.Throws<EndOfStreamException>(() => d.read_sint64());
    }

    [Fact]
    public void TheStreamParserCutsFramesFedInPieces()
    {
        var p = new TCPParser();
        // The first frame is 7 bytes: length 5 (number 2 + body 3), number 0x0102, then the body.
        // The second has length 2 and no body.
        var frames = LoopbackGameServer.Encode(0x0102, [1, 2, 3]).Concat(LoopbackGameServer.Encode(9, [])).ToArray();
        // Three bytes hold the length field and only half of the message number, so no frame can
        // be cut yet.
        p.add_receive(frames[..3], 3);
        Assert.Equal(-1, p.unpack(out var body));
        Assert.Empty(body);
        p.add_receive(frames[3..], frames.Length - 3);
        Assert.Equal(0x0102, p.unpack(out body));
        Assert.Equal([1, 2, 3], body);
        // An empty body is still a frame: the number tells it apart from the -1 that means more
        // bytes are needed.
        Assert.Equal(9, p.unpack(out body));
        Assert.Empty(body);
        Assert.Equal(-1, p.unpack(out _));
        for (int i = 0; i < 100; i++) p.add_receive(new byte[1000], 1000); // compacts instead of growing without end
        Assert.Equal("050002010A0B0C", Convert.ToHexString(p.pack(0x0102, [0x0A, 0x0B, 0x0C]).Data()));
        var inner = new ByteArray();
        inner.WriteByte(5);
        // Packing a ByteArray writes the number in 4 bytes instead of 2, and the length counts
        // them: 4 + 1 = 5.
        Assert.Equal("0500" + "07000000" + "05", Convert.ToHexString(p.pack(7, inner).Data()));
        var bad = new TCPParser();
        // The length must cover at least the 2-byte number, so 1 can never become valid and throws
        // instead of waiting for more data.
        bad.add_receive([1, 0, 0, 0], 4);
        Assert.Throws<InvalidDataException>(() => bad.unpack(out _));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(-5, -1)]
    [InlineData(1, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    [InlineData(1000, 1024)]
    [InlineData(4092, 4096)]
    [InlineData(16384, 16384)]
    [InlineData(16385, 16385)]
    [InlineData(65533, 65533)]
    public void BuffersComeInTheSmallestClassNotBelowTheSize(int size, int length)
    {
        // A length of -1 in the rows stands for null, given for sizes of zero or less. Sizes up to
        // 16384 are rounded up to a class; larger ones get an array of exactly the size asked for.
        var bytes = TCPBuffer.alloc(size);
        if (length < 0) Assert.Null(bytes);
        else Assert.Equal(length, bytes!.Length);
    }

    [Fact]
    public void OnlyArraysOfAClassSizeAreKeptAndOnlyUpToTheClassCapacity()
    {
        var cache = TCPBuffer.cache_8192;
        while (cache.pop() is not null) { }
        var mine = new byte[8192];
        TCPBuffer.release(mine);
        TCPBuffer.release(new byte[8000]); // not a class size: dropped
        TCPBuffer.release(new byte[20000]);
        Assert.Equal(1, cache.count);
        // 5000 rounds up to the 8192 class, so the array released above comes back.
        Assert.Same(mine, TCPBuffer.alloc(5000));
        // 40 releases are more than the pool holds; the surplus is dropped, not queued.
        for (int i = 0; i < 40; i++) TCPBuffer.release(new byte[8192]);
        Assert.Equal(cache.maxLength, cache.count);
        while (cache.pop() is not null) { }
    }

    [Fact]
    public void TheSafeQueueIsFirstInFirstOutAndPopsDefaultWhenEmpty()
    {
        var q = new TCPSafeQueue<string>(4);
        Assert.Null(q.pop());
        q.push("a");
        q.push("b");
        Assert.Equal(2, q.count);
        Assert.Equal("a", q.pop());
        // For a value type the empty result is 0, which looks the same as a stored 0.
        Assert.Equal(0, new TCPSafeQueue<int>(1).pop());
        var bounded = new TCPSafeQueue<int>(1);
        Assert.True(bounded.pushBounded(1));
        Assert.False(bounded.pushBounded(2));
        bounded.push(3); // plain push is not bounded
        Assert.Equal(2, bounded.count);
    }

    [Fact]
    public void ReleasedRecordsAreClearedReturnedToThePoolAndGiveTheirBodyBack()
    {
        while (TCPRevcMessage.queue.pop() is not null) { }
        while (TCPBuffer.cache_64.pop() is not null) { }
        var m = TCPRevcMessage.alloc();
        m.ev = TCPEvent.NET_RECE_SUCCEED;
        m.data = new byte[64];
        m.cmd = 3;
        m.size = 40;
        m.simulate = 1;
        // Release clears the record's reference, so the body is remembered here to recognise it
        // later.
        var body = m.data;
        TCPRevcMessage.release(m);
        Assert.Equal((TCPEvent)0, m.ev);
        Assert.Null(m.data);
        Assert.Equal(0, m.cmd + m.size + m.simulate);
        Assert.Same(m, TCPRevcMessage.alloc());
        // A request for 50 bytes falls in the 64 class, which was drained above, so only the
        // released body can be returned.
        Assert.Same(body, TCPBuffer.alloc(50));
        Assert.Equal(2, TcpConstants.HEAD_LEN);
        Assert.Equal(4, TcpConstants.PACK_HEAD_LEN);
    }
}
