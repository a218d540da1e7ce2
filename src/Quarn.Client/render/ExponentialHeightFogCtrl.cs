using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Height fog and role light of one camera: the values are published just before the camera draws and
/// the fog keyword is switched off again once it has drawn, so other cameras never draw with the fog.
/// The map assembly copies the map's camera record into the fields.
/// </summary>
public sealed class ExponentialHeightFogCtrl : FrameBehaviour
{
    private static readonly int _GlobalRoleParam = Shader.PropertyToID("_GlobalRoleParam");
    private static readonly int _HeightFogParam = Shader.PropertyToID("_HeightFogParam");

    public const string HeightFogKeyword = "VROK_HEIGHT_FOG";

    public bool heightFogEnable = true;
    public Color heightFogColor = new(0.2f, 0.5f, 1f, 0.8f);
    public float fogHeight;
    public bool heightBaseCamera;
    public float fogDensity = 0.0031f;
    public float fogFalloff = 0.663f;
    public float fogStartDis = 10f;
    public float RoleLightCtrl = -0.35f;
    public float RoleAmbCtrl;

    /// <summary>(density, falloff, height, start distance) as set, recomputed before each draw.</summary>
    public Vector4 heightFogParam;

    /// <summary>What is published: <see cref="heightFogParam"/> with the camera's height added to z when <see cref="heightBaseCamera"/>.</summary>
    public Vector4 heightFogParam2;

    /// <summary>x and y come from the role controls before each draw; z and w stay as set.</summary>
    public Vector4 GlobalRoleParam;

    protected override void BeforeCameraDraw(Camera camera) => SetParams();

    protected override void AfterCameraDraw(Camera camera) => Shader.DisableKeyword(HeightFogKeyword);

    public void SetParams()
    {
        heightFogParam = new Vector4(fogDensity, fogFalloff, fogHeight, fogStartDis);
        heightFogParam2 = heightFogParam;
        if (heightBaseCamera) heightFogParam2.Z = fogHeight + transform.position.Y;

        SceneEnvironment.Current.fogColor = heightFogColor;
        Shader.SetGlobalVector(_HeightFogParam, heightFogParam2);

        GlobalRoleParam.X = RoleLightCtrl;
        GlobalRoleParam.Y = RoleAmbCtrl;
        Shader.SetGlobalVector(_GlobalRoleParam, GlobalRoleParam);

        if (heightFogEnable) Shader.EnableKeyword(HeightFogKeyword);
        else Shader.DisableKeyword(HeightFogKeyword);
    }
}
