namespace Quarn.Engine.Rendering;

/// <summary>Whether a camera publishes its depth as a texture.</summary>
[Flags]
public enum DepthTextureMode : byte
{
    None = 0,
    Depth = 1,
}
