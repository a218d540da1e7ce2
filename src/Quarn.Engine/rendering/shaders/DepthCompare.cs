namespace Quarn.Engine.Rendering;

/// <summary>How a fragment's depth is compared with the depth buffer's.</summary>
public enum DepthCompare : byte
{
    LessEqual,
    Less,
    Equal,
    GreaterEqual,
    Greater,
    NotEqual,
    Always,
    Never,
}
