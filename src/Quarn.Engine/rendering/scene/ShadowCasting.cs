namespace Quarn.Engine.Rendering;

/// <summary>How a drawer takes part in shadows.</summary>
public enum ShadowCasting
{
    /// <summary>Casts no shadow.</summary>
    Off,
    /// <summary>Casts shadows from its front faces.</summary>
    On,
    /// <summary>Casts shadows from both sides of its faces.</summary>
    TwoSided,
    /// <summary>Casts shadows but is left out of the colour pictures (a stand-in that only darkens the ground).</summary>
    ShadowsOnly,
}
