using Quarn.Engine.Core;
using StbImageWriteSharp;

namespace Quarn.Engine.Assets;

/// <summary>An RGBA texture with 8 bits per channel; row 0 is the bottom row.</summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps decoded pixels (RGBA, bottom row first) without copying.</summary>
    public Texture2D(int width, int height, byte[] rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        this.width = width;
        this.height = height;
        _pixels = rgbaBottomUp;
    }

    /// <summary>
    /// The engine's 1x1 white texture of the current run, the one an unset "white" texture property
    /// samples (made once per world, shared; do not change its pixels).
    /// </summary>
    public static Texture2D whiteTexture => (Texture2D)Rendering.ShaderRegistry.Current.Default(Rendering.DefaultTexture.White);

    /// <summary>The raw pixels, RGBA, bottom row first. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] GetRawTextureData() => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
        }
    }

    /// <summary>
    /// Gives the texture a new size and pixels (RGBA, bottom row first, not copied); the object stays the
    /// same, so materials and graphics that hold it keep working and the backend uploads anew.
    /// </summary>
    public void Reinitialize(int width, int height, byte[] rgbaBottomUp)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        ArgumentNullException.ThrowIfNull(rgbaBottomUp);
        if (rgbaBottomUp.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        this.width = width;
        this.height = height;
        _pixels = rgbaBottomUp;
        Apply();
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces the texture with a decoded PNG or JPG image; false (unchanged) when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = ImageCodec.Decode(data);
        if (decoded is null) return false;
        width = decoded.Value.Width;
        height = decoded.Value.Height;
        _pixels = decoded.Value.Pixels;
        Apply();
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(width, height, _pixels);

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(width, height, _pixels, quality);

    /// <summary>Makes a texture from PNG or JPG bytes; null when they are no image.</summary>
    public static Texture2D? FromImage(byte[] data, string name = "")
    {
        var decoded = ImageCodec.Decode(data);
        return decoded is null ? null : new Texture2D(decoded.Value.Width, decoded.Value.Height, decoded.Value.Pixels) { name = name };
    }
}
