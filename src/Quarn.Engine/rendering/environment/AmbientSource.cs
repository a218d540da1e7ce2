namespace Quarn.Engine.Rendering;

/// <summary>Where the ambient light of lit shaders comes from.</summary>
public enum AmbientSource
{
    /// <summary>The sky colour from above, blended to the ground colour below (no sky sampling).</summary>
    Sky = 0,
    /// <summary>Sky, equator and ground colours by the normal's height.</summary>
    TriColour = 1,
    /// <summary>One colour, <see cref="SceneEnvironment.ambientLight"/>.</summary>
    Flat = 3,
}
