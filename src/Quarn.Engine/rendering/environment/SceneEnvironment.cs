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

    /// <summary>Whether the lightmaps carry light directions (stored; the lit shader reads colour only).</summary>
    public LightmapDirectionality lightmapDirectionality { get; set; } = LightmapDirectionality.NonDirectional;

    /// <summary>Makes <paramref name="sets"/> the scene's lightmaps, in order, in place of the present ones.</summary>
    public void SetLightmaps(IEnumerable<LightmapSet> sets)
    {
        ArgumentNullException.ThrowIfNull(sets);
        var copy = sets.ToList();
        lightmaps.Clear();
        lightmaps.AddRange(copy);
    }

    /// <summary>Takes every lightmap away: drawers that point at one draw unlit by baked light from then on.</summary>
    public void ResetLightmaps() => lightmaps.Clear();

    // Reflections and the subtractive shadow colour are kept for the scripts and the shaders to come;
    // no built-in shader reads them yet.

    /// <summary>Where default reflections come from (stored).</summary>
    public ReflectionSource defaultReflectionMode { get; set; } = ReflectionSource.Skybox;

    /// <summary>Edge length in pixels of the reflection cube made from the sky (stored; at least 1).</summary>
    public int defaultReflectionResolution
    {
        get => _reflectionResolution;
        set => _reflectionResolution = Math.Max(1, value);
    }

    /// <summary>The reflection cube map used with <see cref="ReflectionSource.Custom"/> (stored).</summary>
    public CubeTexture? customReflection { get; set; }

    /// <summary>How many times reflections see each other (stored; 1 to 5).</summary>
    public int reflectionBounces
    {
        get => _reflectionBounces;
        set => _reflectionBounces = Math.Clamp(value, 1, 5);
    }

    /// <summary>The colour realtime shadows take over baked lighting in subtractive lighting (stored).</summary>
    public Color subtractiveShadowColor { get; set; } = new(0.42f, 0.478f, 0.627f, 1f);

    private int _reflectionResolution = 128;
    private int _reflectionBounces = 1;
}
