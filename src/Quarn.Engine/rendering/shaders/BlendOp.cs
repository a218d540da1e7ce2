namespace Quarn.Engine.Rendering;

/// <summary>How the blend equation combines source and destination.</summary>
public enum BlendOp : byte
{
    Add,
    Subtract,
    ReverseSubtract,
    Min,
    Max,
}
