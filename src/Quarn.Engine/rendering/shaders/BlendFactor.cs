namespace Quarn.Engine.Rendering;

/// <summary>A factor of the blend equation.</summary>
public enum BlendFactor : byte
{
    One,
    Zero,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}
