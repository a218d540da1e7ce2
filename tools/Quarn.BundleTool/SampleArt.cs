using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quarn.Engine.Assets;

namespace Quarn.BundleTool;

/// <summary>
/// Pictures and sounds made by code for the sample content, so the repository holds no binary art.
/// Everything is integer arithmetic (the tone aside), so the same recipe always gives the same bytes.
/// </summary>
public static class SampleArt
{
    /// <summary>A picture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Rgba color)
    {
        var t = new Texture2D(width, height);
        var p = t.GetRawTextureData();
        for (int i = 0; i < p.Length; i += 4) color.Put(p, i);
        return t;
    }

    /// <summary>
    /// A diagonal blend from <paramref name="from"/> (lower-left) to <paramref name="to"/> (upper-right)
    /// with faint horizontal bands every 50 rows, so a picture that is shown scaled or cut is easy to see.
    /// </summary>
    public static Texture2D Gradient(int width, int height, Rgba from, Rgba to)
    {
        var t = new Texture2D(width, height);
        var p = t.GetRawTextureData();
        int span = Math.Max(1, width + height - 2);
        for (int y = 0; y < height; y++)
        {
            bool band = y / 50 % 2 == 1;
            for (int x = 0; x < width; x++)
            {
                int k = (x + y) * 255 / span;
                var c = Rgba.Lerp(from, to, k);
                if (band) c = Rgba.Lerp(c, new Rgba(255, 255, 255, c.A), 10);
                c.Put(p, (y * width + x) * 4);
            }
        }
        return t;
    }

    /// <summary>
    /// A rounded panel: <paramref name="fill"/> inside, an <paramref name="edge"/> line two pixels wide
    /// along the outline, transparent outside the rounded corners. Meant for nine-slice sprites whose
    /// border is at least the radius.
    /// </summary>
    public static Texture2D Panel(int width, int height, int radius, Rgba fill, Rgba edge)
    {
        var t = new Texture2D(width, height);
        var p = t.GetRawTextureData();
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        const int line = 2;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Distance into the shape, measured against the nearest corner circle inside the corners.
                int cx = x < radius ? radius - 1 - x : x >= width - radius ? x - (width - radius) : -1;
                int cy = y < radius ? radius - 1 - y : y >= height - radius ? y - (height - radius) : -1;
                Rgba c;
                if (cx >= 0 && cy >= 0)
                {
                    int d2 = cx * cx + cy * cy;
                    int r2 = radius * radius;
                    int inner = Math.Max(0, radius - line);
                    c = d2 >= r2 ? new Rgba(0, 0, 0, 0) : d2 >= inner * inner ? edge : fill;
                }
                else
                {
                    int toEdge = Math.Min(Math.Min(x, width - 1 - x), Math.Min(y, height - 1 - y));
                    c = toEdge < line ? edge : fill;
                }
                c.Put(p, (y * width + x) * 4);
            }
        }
        return t;
    }

    /// <summary>
    /// A mono 16-bit PCM WAV file of a sine tone at a quarter of full scale, faded in and out over 10 ms
    /// so it starts and stops without a click.
    /// </summary>
    public static byte[] ToneWav(double seconds, double frequency, int sampleRate = 22050)
    {
        int n = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        int fade = Math.Max(1, sampleRate / 100);
        var data = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            double env = Math.Min(1.0, Math.Min(i, n - 1 - i) / (double)fade);
            short s = (short)Math.Round(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * 8191 * env);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), s);
        }
        var wav = new byte[44 + data.Length];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + data.Length);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], data.Length);
        data.CopyTo(w[44..]);
        return wav;
    }
}
