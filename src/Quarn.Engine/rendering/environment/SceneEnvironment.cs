using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The scene-wide lighting and fog of one world: built-in fog, ambient light, the sky material and the
/// baked lightmaps that drawers point at by index. Lit shaders read these when each camera records.
/// </summary>
public sealed class SceneEnvironment
{
    /// <summary>The current world's settings.</summary>
    public static SceneEnvironment Current => World.Current.RenderState.Environment;

    public bool fog { get; set; }
    public FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogDensity { get; set; } = 0.01f;
    public float fogStartDistance { get; set; }
    public float fogEndDistance { get; set; } = 300f;

    public AmbientSource ambientMode { get; set; } = AmbientSource.Sky;
    public Color ambientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);
    public Color ambientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f, 1f);
    public Color ambientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f, 1f);
    public float ambientIntensity { get; set; } = 1f;

    /// <summary>The flat ambient colour; the same value as <see cref="ambientSkyColor"/>.</summary>
    public Color ambientLight
    {
        get => ambientSkyColor;
        set => ambientSkyColor = value;
    }

    /// <summary>Drawn where a camera that clears to its sky has drawn nothing.</summary>
    public Material? skybox { get; set; }

    /// <summary>Baked lightmaps by index; drawers with that lightmap index sample them.</summary>
    public List<LightmapSet> lightmaps { get; } = [];

    public ShadowMaskMode shadowMaskMode { get; set; } = ShadowMaskMode.Distance;
}
