/*
 * Turns PNG bytes into a flat RGBA array in three stages. Parse walks the chunks, taking size and
 * channel count from IHDR and joining the IDAT bodies. It then inflates the joined data and undoes
 * the row filters from top to bottom, widening RGB to RGBA on the way. The rows must go in that
 * order because a filter can refer to the row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// Reads the PNG files the window writes (8-bit RGB or RGBA, not interlaced) into RGBA pixels. Kept
/// independent of raylib so a screenshot is checked by something other than the code that wrote it.
/// </summary>
internal sealed class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngFile(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at column x, row y, counted from the top-left corner.</summary>
    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        // Rows are packed without padding: at width 640, pixel (2, 1) starts at byte (640 + 2) * 4
        // = 2568. The caller keeps x below Width, since a larger one lands in the next row.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public static PngFile Read(string path) => Parse(File.ReadAllBytes(path));

    public static PngFile Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            string type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, len);
            pos += 12 + len; // length, type, body, CRC
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    byte depth = body[8], colorType = body[9], interlace = body[12];
                    if (depth != 8 || interlace != 0) throw new InvalidDataException($"unsupported PNG: depth {depth}, interlace {interlace}");
                    channels = colorType switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"unsupported PNG colour type {colorType}"),
                    };
                    break;
                case "IDAT":
                    // One zlib stream can be split over several IDAT chunks at any byte, so the
                    // bodies are joined before anything is inflated.
                    idat.Write(body);
                    break;
                case "IEND":
                    pos = data.Length;
                    break;
            }
        }
        // Only IHDR sets channels, and never to 0, so 0 here means that no header was met.
        if (channels == 0) throw new InvalidDataException("PNG without a header");

        int stride = width * channels;
        // Each row is preceded by one byte that names its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }

        var rgba = new byte[width * height * 4];
        // The first row is filtered against a row of zeros. After each row the buffers swap, so
        // the finished row becomes prev and the older one is overwritten.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int s = x * channels, d = (y * width + x) * 4;
                rgba[d] = cur[s];
                rgba[d + 1] = cur[s + 1];
                rgba[d + 2] = cur[s + 2];
                rgba[d + 3] = channels == 4 ? cur[s + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngFile(width, height, rgba);
    }

    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            // Decoding is in place from left to right, so cur[i - bpp] already holds its final
            // value. The first bpp bytes have no left neighbour and use 0.
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"bad PNG filter {filter}"),
            };
            // The sum wraps at 256, as the filters require: 250 + 10 gives 4.
            cur[i] = (byte)(cur[i] + add);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15, p is 15 and c wins with distance 0.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
