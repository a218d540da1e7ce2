using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>Publishes the baked ground map that the grass shaders tint the grass with while it is enabled.</summary>
public sealed class Grasses : FrameBehaviour
{
    private static readonly int _BakedGroundTextureId = Shader.PropertyToID("_BakedGroundTexture");
    private static readonly int _WorldPosToBakedMapMatrixId = Shader.PropertyToID("_WorldPosToBakedMapMatrix");
    private static readonly int _GrassAreaId = Shader.PropertyToID("_GrassArea");

    public const string BakedMapKeyword = "BACK_GRASS_MAP";

    /// <summary>The baked ground colour.</summary>
    public Texture2D? bakedTextre;

    /// <summary>World position to baked-map coordinates.</summary>
    public Matrix4x4 bakedCamera = Matrix4x4.Identity;

    public Vector4 area;

    /// <summary>Kept with the saved settings; nothing reads it.</summary>
    public Vector4 tempArea;

    /// <summary>Kept with the saved settings; nothing reads it.</summary>
    public bool isShadowOnly = true;

    protected override void OnEnable() => FillData();

    protected override void OnDisable() => Shader.DisableKeyword(BakedMapKeyword);

    public void FillData()
    {
        // Without a map the grass draws untinted; the other values are left as they are.
        if (!bakedTextre.Alive())
        {
            Shader.DisableKeyword(BakedMapKeyword);
            return;
        }
        Shader.EnableKeyword(BakedMapKeyword);
        Shader.SetGlobalVector(_GrassAreaId, area);
        Shader.SetGlobalTexture(_BakedGroundTextureId, bakedTextre!);
        Shader.SetGlobalMatrix(_WorldPosToBakedMapMatrixId, bakedCamera);
    }
}
