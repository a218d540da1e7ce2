namespace QuarnClient;

/// <summary>How <see cref="EncodeToTGAExtension.EncodeToTGA"/> stores the pixels.</summary>
public enum Compression
{
    None = 0,
    RLE = 1,
}
