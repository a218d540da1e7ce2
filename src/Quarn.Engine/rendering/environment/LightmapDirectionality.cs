namespace Quarn.Engine.Rendering;

/// <summary>Whether the baked lightmaps carry the dominant light direction beside their colour.</summary>
public enum LightmapDirectionality
{
    /// <summary>Colour only.</summary>
    NonDirectional,
    /// <summary>Colour plus a second texture with the light's direction.</summary>
    Directional,
}
