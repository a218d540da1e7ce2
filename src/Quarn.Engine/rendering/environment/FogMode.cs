namespace Quarn.Engine.Rendering;

/// <summary>How built-in fog grows with distance.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}
