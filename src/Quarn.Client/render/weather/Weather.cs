using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using Quarn.Engine.Timing;

namespace QuarnClient;

/// <summary>
/// A camera component that makes the scene shaders draw rain ripples or snow for that camera only: the
/// parameters and the keyword "GLOBAL_WEATHER" are published inside the camera's enable recording and
/// the keyword is switched off again in its disable recording. The map assembly replaces it on the map
/// camera, fills the public fields from the map's camera record and then runs <see cref="OnEnabled"/>.
/// <para>For rain, a drop height field on two small targets is stepped on the GPU at most once a frame
/// and only after <see cref="minFrameTime"/>, turned into a bump texture and published as
/// "_WeatherTex"; for snow the noise texture is published instead.</para>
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

    /// <summary>The bundle whose shader description carries the two simulation shaders.</summary>
    public const string ShaderBundle = "shader/ta.ab";
    public const string ShaderDescAsset = "shader_desc";

    public static readonly int _WeatherTypeId = Shader.PropertyToID("_WeatherType");
    public static readonly int _WeatherParams2Id = Shader.PropertyToID("_WeatherParams2");
    public static readonly int _WeatherParamsId = Shader.PropertyToID("_WeatherParams");
    public static readonly int _SnowColorId = Shader.PropertyToID("_SnowColor");
    public static readonly int _WeatherTexId = Shader.PropertyToID("_WeatherTex");
    public static readonly int _HitParamsId = Shader.PropertyToID("_HitParams");
    public static readonly int _DampingId = Shader.PropertyToID("_Damping");
    public static readonly int _HeightPrevId = Shader.PropertyToID("_HeightPrev");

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

    /// <summary>Where the drops fall and how many steps go without one; tests give a seeded source.</summary>
    internal Random RandomSource { get; set; } = Random.Shared;

    /// <summary>How many ripple steps have run (each draws the height and the bump once).</summary>
    internal int StepCount { get; private set; }

    // Said once until the shaders turn up, not every frame.
    private bool _toldMissing;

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
        if (!Usable(shader)) shader = Shader.Find(RippleShaderName);
        if (!Usable(bumpShader)) bumpShader = Shader.Find(BumpShaderName);
    }

    protected override void OnDisabled()
    {
        Shader.DisableKeyword(WeatherKeyword);
        if (effectMat is null) return;
        FreeResources();
    }

    // A copy made with its object makes its own targets and materials: sharing the original's would
    // let either free them under the other.
    protected override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(original, remap);
        rts = new TargetTexture?[2];
        bump = null;
        effectMat = null;
        bumpMat = null;
    }

    private void FreeResources()
    {
        EngineObject.DestroyImmediate(effectMat);
        effectMat = null;
        for (int i = 0; i < (rts?.Length ?? 0); i++)
        {
            EngineObject.DestroyImmediate(rts![i]);
            rts[i] = null;
        }
        EngineObject.DestroyImmediate(bump);
        bump = null;
        EngineObject.DestroyImmediate(bumpMat);
        bumpMat = null;
    }

    protected override void Update()
    {
        bool ready = FindShaders();
        if (ready)
        {
            if (!ResourcesAlive()) MakeResources();
            rts[1]!.sampleWrap = SampleWrap.Repeat;
        }

        if (rainEnable)
        {
            // Without both shaders there is nothing to step with; the time waits for them too.
            if (!ready)
            {
                TellMissing();
                return;
            }
            curTime += Time.deltaTime;
            if (curTime > minFrameTime) Step();
        }
        else if (snowEnable)
        {
            Shader.SetGlobalTexture(_WeatherTexId, snowTex.Alive() ? snowTex : Shader.GetDefaultTexture(DefaultTexture.Black));
        }
    }

    /// <summary>
    /// Takes a missing shader from the shader description of <see cref="ShaderBundle"/>. A frame where
    /// one is still missing does no ripple step at all (a copy without its material would only copy the
    /// height through unchanged, or write it into the bump as if it were one); the next frame looks again.
    /// </summary>
    private bool FindShaders()
    {
        if (!Usable(shader) || !Usable(bumpShader))
        {
            var desc = AssetManager.GetInstance().GetShaderDesc(ShaderBundle, ShaderDescAsset);
            if (!Usable(shader)) shader = desc?.GetShader(RippleShaderName);
            if (!Usable(bumpShader)) bumpShader = desc?.GetShader(BumpShaderName);
        }
        bool found = Usable(shader) && Usable(bumpShader);
        if (found) _toldMissing = false;
        return found;
    }

    private void TellMissing()
    {
        if (_toldMissing) return;
        _toldMissing = true;
        Log.Warning($"Weather on '{name}': the shader '{(Usable(shader) ? BumpShaderName : RippleShaderName)}' is not loaded "
            + $"(\"{ShaderDescAsset}\" of \"{ShaderBundle}\"); no ripple step runs until it is.");
    }

    // A shader that only keeps its name (its description did not load) has nothing to draw with.
    private static bool Usable(Shader? s) => s.Alive() && s!.isSupported;

    // Any of the five destroyed from outside (a scene clean-up, a tool) would leave the step reading or
    // writing a dead texture, or copying the height through without its material: all are made anew.
    private bool ResourcesAlive() =>
        effectMat.Alive() && bumpMat.Alive() && bump.Alive() && rts is { Length: 2 } && rts[0].Alive() && rts[1].Alive();

    private void MakeResources()
    {
        // Whatever a disable left half made (or a destroyed material left behind) is freed first, so
        // nothing of the last set outlives this one.
        FreeResources();
        if (rts is not { Length: 2 }) rts = new TargetTexture?[2];
        effectMat = new Material(shader!) { name = "weather ripple", storageFlags = StorageFlags.DontSave };
        for (int i = 0; i < rts.Length; i++) rts[i] = NewTarget("weather height " + i);
        bump = NewTarget("weather bump");
        bumpMat = new Material(bumpShader!) { name = "weather bump", storageFlags = StorageFlags.DontSave };
    }

    // A size of 0 or less (a damaged record) would make no target at all; one texel still steps.
    private TargetTexture NewTarget(string name) =>
        new(Math.Max(1, textureSize), Math.Max(1, textureSize), 0) { name = name, sampleWrap = SampleWrap.Repeat, storageFlags = StorageFlags.DontSave };

    /// <summary>One step of the ripples: maybe a new drop, the next height field, its bump, published.</summary>
    private void Step()
    {
        rainCount--;
        if (rainCount < 0)
        {
            rainCount = RandomSource.Next(minRainTime, maxRainTime);
            AddRain(new Vector2((float)RandomSource.NextDouble(), (float)RandomSource.NextDouble()));
        }
        else Shader.SetGlobalVector(_HitParamsId, Vector4.Zero);

        // A negative index from the record still lands on one of the two textures.
        perview = ((perview % 2) + 2) % 2;
        cur = (perview + 1) % 2;
        effectMat!.SetFloat(_DampingId, globalRain.Y);
        effectMat.SetTexture(_HeightPrevId, rts[perview]);
        ImmediateDraw.Copy(rts[perview]!, rts[cur], effectMat, 0);
        ImmediateDraw.Copy(rts[perview]!, bump, bumpMat, -1);
        Shader.SetGlobalTexture(_WeatherTexId, bump);
        curTime = 0;
        perview++;
        StepCount++;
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
        // The disable path frees nothing when the camera was never set or died first.
        FreeResources();
        base.OnDestroy();
    }

    private static bool Near(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < 1e-10f;
}
