namespace Quarn.Engine.Rendering;

/// <summary>Colour formats a target texture can have.</summary>
public enum TargetFormat : byte
{
    /// <summary>8 bits per channel, RGBA.</summary>
    Rgba8,
    /// <summary>The default high-range format: half floats, RGBA.</summary>
    DefaultHdr,
    /// <summary>One 8-bit channel.</summary>
    R8,
    /// <summary>32-bit floats, RGBA.</summary>
    RgbaFloat,
    /// <summary>One 32-bit float channel.</summary>
    RFloat,
}
