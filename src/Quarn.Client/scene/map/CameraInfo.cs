using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>
/// What the map camera gets besides its culling: the post-processing volume and layer, the height fog
/// and the weather. Everything starts at zero, false or none.
/// </summary>
public sealed class CameraInfo
{
    public bool _hasPPV;
    public bool _isGlobal;
    public float _weight;
    public float _priority;
    /// <summary>The volume's profile, a description asset of the map's bundles.</summary>
    public ScriptableAsset? _profile;
    public bool _hasPPL;
    /// <summary>Layer mask the post-processing layer takes its volumes from.</summary>
    public int _layerMask;

    public bool _useHeightFog;
    public bool _hfEnabled;
    public Color _hfColor;
    public bool _hfBaseCamera;
    public float _hfHeight;
    public float _hfDensity;
    public float _hfFalloff;
    public float _hfDistance;

    public bool _useWeather;
    public bool _wRainEnabled;
    public float _wSpePower;
    public float _wProcess;
    public float _wGloss;
    public float _wDamping;
    public bool _wSnowEnabled;
    public float _wSnowPower;
    public Texture2D? _wSnowNoise;
    public Vector4 _wGlobalWeather;
    public Vector4 _wGlobalRain;
    public Vector4 _wGlobalSnow;
    public int _wPerview;
}
