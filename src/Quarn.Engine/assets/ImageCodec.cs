using StbImageSharp;
using StbImageWriteSharp;

namespace Quarn.Engine.Assets;

/// <summary>Image decoding and encoding; decoding is thread-safe and used off the main thread by bundle loads.</summary>
public static class ImageCodec
{
    public readonly record struct Decoded(int Width, int Height, byte[] Pixels);

    /// <summary>Decodes PNG or JPG (and the other formats the decoder knows) to RGBA, bottom row first; null for anything else.</summary>
    public static Decoded? Decode(byte[] data)
    {
        if (data is null || data.Length < 8) return null;
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img is null || img.Width <= 0 || img.Height <= 0) return null;
            return new Decoded(img.Width, img.Height, FlipRows(img.Data, img.Width, img.Height));
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static byte[] EncodePng(int width, int height, byte[] rgbaBottomUp)
    {
        var top = FlipRows(rgbaBottomUp, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(top, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpg(int width, int height, byte[] rgbaBottomUp, int quality)
    {
        var top = FlipRows(rgbaBottomUp, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(top, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Image files store the top row first; textures store the bottom row first.</summary>
    public static byte[] FlipRows(byte[] src, int width, int height)
    {
        int stride = width * 4;
        var dst = new byte[src.Length];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(src, y * stride, dst, (height - 1 - y) * stride, stride);
        return dst;
    }
}
