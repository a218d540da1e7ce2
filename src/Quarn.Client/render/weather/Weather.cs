using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A camera component that makes the scene shaders draw rain ripples or snow for that camera only: the
/// parameters and the keyword "GLOBAL_WEATHER" are published inside the camera's enable recording and
/// the keyword is switched off again in its disable recording. The map assembly replaces it on the map
/// camera, fills the public fields from the map's camera record and then runs <see cref="OnEnabled"/>.
/// The ripple simulation itself (the per-frame step on the two height textures) is not built yet: the
/// fields it works on are here so that the record and the recordings are complete.
/// </summary>
public sealed class Weather : CmdBehaviour
{
    public const string WeatherKeyword = "GLOBAL_WEATHER";
    public const string RippleShaderName = "Hidden/DynWaterImageEffect";
    public const string BumpShaderName = "Hidden/WaterBump";

    public const float minFrameTime = 0.05f;
    public const float hitPower = 0.01f;
    public const int minRainTime = 0;
    public const int maxRainTime = 1;

    public static readonly int _WeatherTypeId = Shader.PropertyToID("_WeatherType");
    public static readonly int _WeatherParams2Id = Shader.PropertyToID("_WeatherParams2");
    public static readonly int _WeatherParamsId = Shader.PropertyToID("_WeatherParams");
    public static readonly int _SnowColorId = Shader.PropertyToID("_SnowColor");
    public static readonly int _WeatherTexId = Shader.PropertyToID("_WeatherTex");
    public static readonly int _HitParamsId = Shader.PropertyToID("_HitParams");

    public bool rainEnable;
    public bool oldRainEnable;
    public float spePower = 0.5f;
    public float process = 0.5f;
    public float gloss = 0.5f;
    public float _Damping = 0.95f;
    public bool snowEnable;
    public float snowPower = 0.5f;
    public Texture? snowTex;
    public Color _SnowColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Vector4 globalRain;
    public Vector4 globalWeather;
    public Vector4 globalSnow;
    public Vector4 oldGlobalRain = Vector4.One;
    public Vector4 oldglobalWeather = Vector4.One;
    public Vector4 oldglobalSnow = Vector4.Zero;
    public int textureSize = 128;
    public TargetTexture?[] rts = new TargetTexture?[2];
    public TargetTexture? bump;
    public Shader? shader;
    public Shader? bumpShader;
    public Material? effectMat;
    public Material? bumpMat;
    /// <summary>Index of the height texture the next step reads.</summary>
    public int perview;
    public float curTime;
    public int cur;
    public int rainCount;

    /// <summary>
    /// Runs the enable hook now. The map assembly calls it once the record's values are in, so the
    /// shaders are looked up for the weather it has just set up.
    /// </summary>
    internal void RunEnableHook() => OnEnabled();

    protected override void FixDataEnable(ShaderCmd cmd)
    {
        if (rainEnable)
        {
            cmd.EnableShaderKeyword(WeatherKeyword);
            cmd.SetGlobalInt(_WeatherTypeId, 0);
            cmd.SetGlobalVector(_WeatherParams2Id, globalRain);
            cmd.SetGlobalVector(_WeatherParamsId, globalWeather);
        }
        else if (snowEnable)
        {
            cmd.EnableShaderKeyword(WeatherKeyword);
            cmd.SetGlobalInt(_WeatherTypeId, 1);
            cmd.SetGlobalVector(_WeatherParamsId, globalSnow);
            cmd.SetGlobalColor(_SnowColorId, _SnowColor);
        }
    }

    protected override void FixDataDisable(ShaderCmd cmdEnd)
    {
        if (rainEnable || snowEnable) cmdEnd.DisableShaderKeyword(WeatherKeyword);
    }

    protected override void OnEnabled()
    {
        shader ??= Shader.Find(RippleShaderName);
        bumpShader ??= Shader.Find(BumpShaderName);
    }

    protected override void OnDisabled()
    {
        Shader.DisableKeyword(WeatherKeyword);
        if (effectMat is null) return;
        EngineObject.DestroyImmediate(effectMat);
        effectMat = null;
        for (int i = 0; i < rts.Length; i++)
        {
            EngineObject.DestroyImmediate(rts[i]);
            rts[i] = null;
        }
        EngineObject.DestroyImmediate(bump);
        bump = null;
        EngineObject.DestroyImmediate(bumpMat);
        bumpMat = null;
    }

    protected override bool IsDirty()
    {
        UpdateParams();
        if (oldRainEnable == rainEnable && Near(globalRain, oldGlobalRain) && Near(globalWeather, oldglobalWeather)
            && Near(globalSnow, oldglobalSnow)) return false;
        oldRainEnable = rainEnable;
        oldGlobalRain = globalRain;
        oldglobalWeather = globalWeather;
        oldglobalSnow = globalSnow;
        return true;
    }

    /// <summary>Computes the derived vectors from the single values, as the dirty check does.</summary>
    public new void UpdateParams()
    {
        globalRain = new Vector4(0.2f, _Damping, process, gloss);
        globalWeather.W = spePower;
        globalSnow.X = 1 - snowPower;
        globalSnow.Z = snowPower;
        globalSnow.W = 1;
    }

    /// <summary>Places a drop at picture position <paramref name="uv"/> for the next ripple step.</summary>
    public void AddRain(Vector2 uv) => Shader.SetGlobalVector(_HitParamsId, new Vector4(uv.X, uv.Y, hitPower, 1));

    protected override void OnDestroy()
    {
        Shader.DisableKeyword(WeatherKeyword);
        base.OnDestroy();
    }

    private static bool Near(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < 1e-10f;
}
