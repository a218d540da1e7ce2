using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>
/// Six square faces of colours (floats, so high-range skies keep their range), row 0 at the bottom of
/// each face. Call <see cref="Apply"/> after changing pixels so the backend uploads them again.
/// </summary>
public sealed class CubeTexture : Texture
{
    private readonly Color[][] _faces = new Color[6][];

    public CubeTexture(int size, bool highRange = false)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), $"a cube texture needs a positive size, not {size}");
        width = height = size;
        this.highRange = highRange;
        for (int i = 0; i < 6; i++) _faces[i] = new Color[size * size];
    }

    /// <summary>Kept in floats on the GPU (else 8 bits per channel).</summary>
    public bool highRange { get; }

    public int size => width;

    /// <summary>A copy of a face's pixels, <see cref="size"/> squared, row by row from the bottom.</summary>
    public Color[] GetPixels(CubeFace face) => (Color[])_faces[(int)face].Clone();

    public void SetPixels(Color[] pixels, CubeFace face)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * width) throw new ArgumentException($"a face of a {width}x{width} cube texture takes {width * width} pixels, not {pixels.Length}");
        Array.Copy(pixels, _faces[(int)face], pixels.Length);
    }

    public Color GetPixel(CubeFace face, int x, int y) =>
        _faces[(int)face][Math.Clamp(y, 0, width - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(CubeFace face, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= width) return;
        _faces[(int)face][y * width + x] = c;
    }

    /// <summary>The face's pixels without a copy, for the backend's upload.</summary>
    public ReadOnlySpan<Color> FacePixels(CubeFace face) => _faces[(int)face];

    public void Apply() => Version++;
}
