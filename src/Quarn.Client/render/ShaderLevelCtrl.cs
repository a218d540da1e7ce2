using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Chooses the role shaders' quality keyword and the global shader level of detail, with the matching
/// shadow-mask mode. With start-up set, the quality applies only around this camera's drawing: other
/// cameras draw at the highest quality.
/// </summary>
public sealed class ShaderLevelCtrl : FrameBehaviour
{
    public const string HighKeyword = "HEIGHT_LEVEL";
    public const string MidKeyword = "MID_LEVEL";
    public const string LowKeyword = "LOW_LEVEL";

    /// <summary>The level of detail from which the distance shadow-mask mode is used; also what other cameras draw at.</summary>
    public const int HighestLod = 400;

    /// <summary>2 high, 1 middle, anything else low.</summary>
    public int roleQuality = 2;

    public int globalMaximumLOD = HighestLod;

    public Texture2D? defaultMatcap;

    /// <summary>Whether the quality is applied around this camera's drawing.</summary>
    public bool _isStartUp;

    public int GlobalMatcapTex = Shader.PropertyToID("_GlobalMatcapTex");

    public int _ShadowMaskType = Shader.PropertyToID("_ShadowMaskType");

    public int GetQualityLevel() => globalMaximumLOD;

    public void SetStartUp(bool value) => _isStartUp = value;

    public void SetQuality(int quality)
    {
        roleQuality = quality;
        UpdateQuality();
    }

    public void SetLodLevel(int level)
    {
        globalMaximumLOD = level;
        UpdateLodLevel();
    }

    public void Refresh()
    {
        UpdateLodLevel();
        UpdateQuality();
    }

    public void UpdateRoleKeyworlds()
    {
        UpdateQuality();
        UpdateLodLevel();
    }

    /// <summary>Keeps the matcap texture of that asset (none when it is not loaded); it is not published.</summary>
    public void SetMatcap(string bundle, string asset) =>
        defaultMatcap = AssetManager.GetInstance().GetTexture2D(bundle, asset);

    /// <summary>Would publish the kept matcap; the scripts do not reach it and nothing calls it.</summary>
    internal void ModifyParams() => Shader.SetGlobalTexture(GlobalMatcapTex, defaultMatcap);

    public void UpdateQuality()
    {
        switch (roleQuality)
        {
            case 2:
                SetKeywords(HighKeyword, MidKeyword, LowKeyword);
                break;
            case 1:
                SetKeywords(MidKeyword, HighKeyword, LowKeyword);
                break;
            default:
                SetKeywords(LowKeyword, HighKeyword, MidKeyword);
                break;
        }
    }

    public void UpdateLodLevel()
    {
        Shader.globalMaximumLOD = globalMaximumLOD;
        if (Shader.globalMaximumLOD >= HighestLod)
        {
            SceneEnvironment.Current.shadowMaskMode = ShadowMaskMode.Distance;
            Shader.SetGlobalFloat(_ShadowMaskType, 0f);
        }
        else
        {
            SceneEnvironment.Current.shadowMaskMode = ShadowMaskMode.Plain;
            Shader.SetGlobalFloat(_ShadowMaskType, 1f);
        }
    }

    protected override void BeforeCameraDraw(Camera camera)
    {
        if (!_isStartUp) return;
        UpdateQuality();
        Shader.globalMaximumLOD = globalMaximumLOD;
    }

    protected override void AfterCameraDraw(Camera camera)
    {
        if (!_isStartUp) return;
        SetKeywords(HighKeyword, MidKeyword, LowKeyword);
        Shader.globalMaximumLOD = HighestLod;
    }

    private static void SetKeywords(string on, string off1, string off2)
    {
        Shader.EnableKeyword(on);
        Shader.DisableKeyword(off1);
        Shader.DisableKeyword(off2);
    }
}
