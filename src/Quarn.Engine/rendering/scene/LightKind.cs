namespace Quarn.Engine.Rendering;

/// <summary>The kinds of light the lit shaders know.</summary>
public enum LightKind : byte
{
    Directional,
}
