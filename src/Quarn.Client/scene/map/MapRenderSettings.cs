using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// The scene's global render settings for a map. Everything starts at zero, false or none, as the
/// authoring side writes a complete record; a fog or ambient mode of 0 names no mode.
/// </summary>
public sealed class MapRenderSettings
{
    public bool _fog;
    public FogMode _fogMode;
    public Color _fogColor;
    public float _fogDensity;
    public float _fogStartDistance;
    public float _fogEndDistance;
    /// <summary>0: reflections generated from the sky at <see cref="_resolution"/>; otherwise <see cref="_cubemap"/>.</summary>
    public int _reflectionMode;
    public int _resolution;
    public CubeTexture? _cubemap;
    /// <summary>Ambient intensity.</summary>
    public float _intensity;
    public int _bounces;
    public bool _hasSkybox;
    public MapAssetInfo _skyboxMaterial = new();
    /// <summary>Shadow colour of subtractive lighting.</summary>
    public Color _shadowColor;
    /// <summary>1: three colours (sky, equator, ground).</summary>
    public AmbientSource _ambientMode;
    public Color _skyColor;
    public Color _equatorColor;
    public Color _groundColor;
}
