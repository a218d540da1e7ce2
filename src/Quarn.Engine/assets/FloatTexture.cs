using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>
/// A 2D texture of 32-bit float RGBA pixels (row 0 at the bottom), for values beyond 0..1: baked ground
/// maps, lookup tables, high-range pictures. Call <see cref="Apply"/> after changing pixels.
/// </summary>
public sealed class FloatTexture : Texture
{
    private readonly float[] _pixels;

    public FloatTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        this.width = width;
        this.height = height;
        _pixels = new float[width * height * 4];
    }

    /// <summary>The raw pixels, RGBA floats, bottom row first.</summary>
    public float[] GetRawData() => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        int i = (y * width + x) * 4;
        _pixels[i] = c.r; _pixels[i + 1] = c.g; _pixels[i + 2] = c.b; _pixels[i + 3] = c.a;
    }

    public void Apply() => Version++;
}
