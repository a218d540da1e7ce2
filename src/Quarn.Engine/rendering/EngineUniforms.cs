using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The property ids of the values the recorder gives shaders: per draw (its own draw values, which win
/// over everything) and per camera (set into the world's globals as each camera begins, so hooks and
/// command lists can still change them).
/// </summary>
internal static class EngineUniforms
{
    public static readonly int ObjectToWorld = Shader.PropertyToID("_ObjectToWorld");
    public static readonly int WorldToObject = Shader.PropertyToID("_WorldToObject");
    public static readonly int LightmapST = Shader.PropertyToID("_LightmapST");
    public static readonly int LightmapTex = Shader.PropertyToID("_LightmapTex");
    public static readonly int ShadowMaskTex = Shader.PropertyToID("_ShadowMaskTex");
    public static readonly int LightmapOn = Shader.PropertyToID("_LightmapOn");
    public static readonly int ShadowMaskOn = Shader.PropertyToID("_ShadowMaskOn");
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");

    public static readonly int MatrixV = Shader.PropertyToID("_MatrixV");
    public static readonly int MatrixP = Shader.PropertyToID("_MatrixP");
    public static readonly int MatrixVP = Shader.PropertyToID("_MatrixVP");
    public static readonly int MatrixInvVP = Shader.PropertyToID("_MatrixInvVP");
    public static readonly int CameraPos = Shader.PropertyToID("_CameraPos");
    public static readonly int ProjectionParams = Shader.PropertyToID("_ProjectionParams");
    public static readonly int ScreenParams = Shader.PropertyToID("_ScreenParams");
    public static readonly int ZBufferParams = Shader.PropertyToID("_ZBufferParams");
    public static readonly int CameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");
    public static readonly int LightDir = Shader.PropertyToID("_LightDir");
    public static readonly int LightColor = Shader.PropertyToID("_LightColor");
    public static readonly int AmbientMode = Shader.PropertyToID("_AmbientMode");
    public static readonly int AmbientSky = Shader.PropertyToID("_AmbientSky");
    public static readonly int AmbientEquator = Shader.PropertyToID("_AmbientEquator");
    public static readonly int AmbientGround = Shader.PropertyToID("_AmbientGround");
    public static readonly int FogColor = Shader.PropertyToID("_FogColor");
    public static readonly int FogParams = Shader.PropertyToID("_FogParams");
    public static readonly int Time = Shader.PropertyToID("_Time");

    /// <summary>The per-camera values: what a camera rendered inside another camera's sequence gives back afterwards.</summary>
    public static readonly int[] PerCamera =
    [
        MatrixV, MatrixP, MatrixVP, MatrixInvVP, CameraPos, ProjectionParams, ScreenParams, ZBufferParams,
        CameraDepthTexture, LightDir, LightColor, AmbientMode, AmbientSky, AmbientEquator, AmbientGround,
        FogColor, FogParams, Time,
    ];
}
