namespace Quarn.Engine.Rendering;

/// <summary>Which faces a pass leaves out. The engine's front faces are the clockwise ones as seen by the camera.</summary>
public enum CullSide : byte
{
    Back,
    Front,
    Off,
}
