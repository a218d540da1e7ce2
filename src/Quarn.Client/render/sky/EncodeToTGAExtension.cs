using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>
/// Writes a texture as a true-colour TGA file (bottom row first, as the texture keeps it), plain or
/// run-length encoded, with the version-2 footer.
/// </summary>
public static class EncodeToTGAExtension
{
    private const int HeaderSize = 18;
    private static readonly byte[] Signature = "TRUEVISION-XFILE.\0"u8.ToArray();

    /// <summary>
    /// The bytes of a TGA file of <paramref name="texture"/>: 4 bytes per pixel keep blue, green, red and
    /// alpha, 3 drop the alpha.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Other than 3 or 4 bytes per pixel: the file would claim a layout its pixels do not have.</exception>
    public static byte[] EncodeToTGA(this Texture2D texture, int bytesPerPixel = 4, Compression compression = Compression.None)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (bytesPerPixel is not (3 or 4))
            throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), bytesPerPixel, "a true-colour TGA takes 3 or 4 bytes per pixel");

        int w = texture.width, h = texture.height, n = w * h;
        var rgba = texture.GetRawTextureData();
        // Each pixel as written: blue, green, red (and alpha).
        var pixels = new byte[n * bytesPerPixel];
        for (int i = 0; i < n; i++)
        {
            int s = i * 4, d = i * bytesPerPixel;
            pixels[d] = rgba[s + 2];
            pixels[d + 1] = rgba[s + 1];
            pixels[d + 2] = rgba[s];
            if (bytesPerPixel == 4) pixels[d + 3] = rgba[s + 3];
        }

        using var output = new MemoryStream(HeaderSize + pixels.Length + 26);
        Span<byte> header = stackalloc byte[HeaderSize];
        header.Clear();
        header[2] = (byte)(compression == Compression.RLE ? 10 : 2);
        WriteUInt16(header[12..], w);
        WriteUInt16(header[14..], h);
        header[16] = (byte)(bytesPerPixel * 8);
        output.Write(header);

        if (compression == Compression.RLE) WriteRunLength(output, pixels, n, bytesPerPixel);
        else output.Write(pixels);

        // No extension area, no developer area, then the signature.
        output.Write(new byte[8]);
        output.Write(Signature);
        return output.ToArray();
    }

    private static void WriteRunLength(Stream output, byte[] pixels, int n, int bpp)
    {
        bool Same(int a, int b) => pixels.AsSpan(a * bpp, bpp).SequenceEqual(pixels.AsSpan(b * bpp, bpp));

        int i = 0;
        while (i < n)
        {
            var kind = i == n - 1 || !Same(i, i + 1) ? RLEPacketType.RAW : RLEPacketType.RLE;
            int count = 1;
            if (kind == RLEPacketType.RLE)
            {
                while (count < 128 && i + count < n && Same(i + count, i + count - 1)) count++;
                output.WriteByte((byte)((count - 1) | 0x80));
                output.Write(pixels, i * bpp, bpp);
            }
            else
            {
                // Up to and including the first pixel that equals the one after it.
                while (count < 128 && i + count < n && !Same(i + count - 1, i + count)) count++;
                output.WriteByte((byte)(count - 1));
                output.Write(pixels, i * bpp, count * bpp);
            }
            i += count;
        }
    }

    private static void WriteUInt16(Span<byte> into, int value)
    {
        into[0] = (byte)value;
        into[1] = (byte)(value >> 8);
    }
}
