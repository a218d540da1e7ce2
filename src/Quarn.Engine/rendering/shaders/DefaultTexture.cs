namespace Quarn.Engine.Rendering;

/// <summary>The engine's 1x1 textures a texture property can default to ("white", "black", "grey", "bump").</summary>
public enum DefaultTexture : byte
{
    White,
    Black,
    Grey,
    /// <summary>A flat normal map texel.</summary>
    Bump,
}
