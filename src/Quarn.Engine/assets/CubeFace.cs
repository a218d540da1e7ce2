namespace Quarn.Engine.Assets;

/// <summary>The faces of a cube texture, in the order the GPU numbers them.</summary>
public enum CubeFace
{
    PositiveX,
    NegativeX,
    PositiveY,
    NegativeY,
    PositiveZ,
    NegativeZ,
}
