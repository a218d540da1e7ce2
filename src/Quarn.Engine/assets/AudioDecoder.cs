/*
 * Turns a whole audio file held in memory into 16-bit samples, with the container chosen by its
 * leading bytes and not by a file name. WAV data goes through a walk over its RIFF chunks and then
 * a conversion picked by format code and bit depth; Ogg data is pulled from NVorbis in blocks of
 * floats. Both paths keep their working state in locals and end in the same record.
 */
namespace Quarn.Engine.Assets;

/// <summary>Decodes WAV (PCM 8/16/24/32-bit, IEEE float) and Ogg Vorbis into 16-bit samples. Thread-safe.</summary>
public static class AudioDecoder
{
    /// <summary>
    /// Samples are interleaved by channel, so a stereo array runs left, right, left, right and its
    /// length is frames times channels.
    /// </summary>
    public readonly record struct Decoded(int Channels, int Frequency, short[] Samples);

    public static Decoded Decode(byte[] data)
    {
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(data);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return DecodeOgg(data);
        throw new InvalidDataException("not a WAV or Ogg Vorbis file");
    }

    private static Decoded DecodeWav(byte[] d)
    {
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            int size = BitConverter.ToInt32(d, pos + 4);
            int body = pos + 8;
            // A size of 0xFFFFFFFF reads as -1 and is replaced by the bytes left, so a data chunk
            // of unknown length still decodes.
            if (size < 0 || body + size > d.Length) size = d.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BitConverter.ToUInt16(d, body);
                channels = BitConverter.ToUInt16(d, body + 2);
                rate = BitConverter.ToInt32(d, body + 4);
                bits = BitConverter.ToUInt16(d, body + 14);
                // 0xFFFE marks the extensible header; the real format code is the first two bytes
                // of the sub-format GUID, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(d, body + 24);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("WAV data before its format");
                return new Decoded(channels, rate, ToShorts(d.AsSpan(body, size), format, bits));
            }
            // RIFF pads odd chunks to an even length: a body at 20 with size 5 puts the next
            // header at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without data");
    }

    private static short[] ToShorts(ReadOnlySpan<byte> s, int format, int bits)
    {
        switch (format, bits)
        {
            case (1, 8):
            {
                var r = new short[s.Length];
                // 8-bit WAV is unsigned with silence at 128, so 128 becomes 0, 0 becomes -32768
                // and 255 becomes 32512.
                for (int i = 0; i < s.Length; i++) r[i] = (short)((s[i] - 128) << 8);
                return r;
            }
            case (1, 16):
            {
                var r = new short[s.Length / 2];
                for (int i = 0; i < r.Length; i++) r[i] = (short)(s[2 * i] | (s[2 * i + 1] << 8));
                return r;
            }
            case (1, 24):
            {
                var r = new short[s.Length / 3];
                // Keeps the upper two of three little-endian bytes; the lowest is dropped without
                // rounding.
                for (int i = 0; i < r.Length; i++) r[i] = (short)(s[3 * i + 1] | (s[3 * i + 2] << 8));
                return r;
            }
            case (1, 32):
            {
                var r = new short[s.Length / 4];
                for (int i = 0; i < r.Length; i++) r[i] = (short)(BitConverter.ToInt32(s.Slice(4 * i, 4)) >> 16);
                return r;
            }
            case (3, 32):
            {
                var r = new short[s.Length / 4];
                // Full scale 1.0 maps to 32767; louder values are clamped, since the cast alone
                // would not saturate.
                for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp(BitConverter.ToSingle(s.Slice(4 * i, 4)) * 32767f, -32768f, 32767f);
                return r;
            }
            default:
                throw new InvalidDataException($"WAV format {format} with {bits} bits is not supported");
        }
    }

    private static Decoded DecodeOgg(byte[] data)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data), closeOnDispose: true);
        var samples = new List<short>();
        var buf = new float[4096];
        int n;
        // ReadSamples returns the number of floats filled across the channels, and 0 at the end of
        // the stream.
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++) samples.Add((short)Math.Clamp(buf[i] * 32767f, -32768f, 32767f));
        return new Decoded(reader.Channels, reader.SampleRate, samples.ToArray());
    }
}
