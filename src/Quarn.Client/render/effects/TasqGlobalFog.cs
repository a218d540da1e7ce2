using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Full-screen fog over a camera's picture, computed per pixel from the camera's depth texture along
/// the rays through the four corners of its view: distance fog and height fog, each switched on its
/// own. It has no shader of its own; whoever adds it gives it one, and without one it switches itself
/// off at start (the picture then passes through unchanged).
/// </summary>
public sealed class TasqGlobalFog : TasqPostEffectsBase, IImageEffect
{
    private static readonly int FogColorId = Shader.PropertyToID("_FogColor");
    private static readonly int SkyRotationId = Shader.PropertyToID("_SkyRotation");
    private static readonly int CameraWSId = Shader.PropertyToID("_CameraWS");
    private static readonly int FogEffectParamsId = Shader.PropertyToID("_FogEffectParams");
    private static readonly int HeightParamsId = Shader.PropertyToID("_HeightParams");
    private static readonly int SwitchParamsId = Shader.PropertyToID("_SwitchParams");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int FrustumCornersRayId = Shader.PropertyToID("_FrustumCornersRay");

    public Color m_FogColor = new(0, 0, 0, 0);
    public Shader? m_FogShader;
    public float m_SkyRotation;

    /// <summary>Distance measured along each pixel's ray rather than as its depth.</summary>
    public bool m_UseRadialDistance = true;

    /// <summary>Height of the fog's top.</summary>
    public float m_FogHeight;
    public float m_FogDensity = 0.1f;
    public bool m_UseDistanceFog;
    public bool m_UseHeightFog = true;
    public Material? m_FogMaterial;
    public bool m_DisplayEffect = true;

    public override bool CheckResources()
    {
        CheckSupport(true);
        m_FogMaterial = CheckShaderAndCreateMaterial(m_FogShader, m_FogMaterial);
        if (!m_IsSupported) ReportAutoDisable();
        return m_IsSupported;
    }

    public void DisplayEffect(bool yes) => m_DisplayEffect = yes;

    public bool IsEffectDisplay() => m_DisplayEffect;

    public void ApplyImageEffect(TargetTexture source, TargetTexture? destination)
    {
        // Without its material (no shader was given) the fog cannot be drawn, whatever the platform
        // offers: the picture goes through as it is rather than through a draw with nothing.
        var camera = GetComponent<Camera>();
        if (!CheckResources() || !m_FogMaterial.Alive() || !m_DisplayEffect || camera is null)
        {
            ImmediateDraw.Copy(source, destination);
            return;
        }
        camera.depthTextureMode = DepthTextureMode.Depth;

        var material = m_FogMaterial!;
        material.SetMatrix(FrustumCornersRayId, FrustumCornersRay(camera));
        var position = camera.transform.position;
        material.SetColor(FogColorId, m_FogColor);
        material.SetFloat(SkyRotationId, m_SkyRotation);
        material.SetVector(CameraWSId, new Vector4(position, 1));
        material.SetVector(FogEffectParamsId, new Vector4(0.5f, m_FogDensity, -0.01f, 1));
        float above = position.Y - m_FogHeight;
        material.SetVector(HeightParamsId, new Vector4(m_FogHeight, above, above < 0 ? 1 : 0, m_FogDensity * 0.5f));
        material.SetVector(SwitchParamsId, new Vector4(m_UseDistanceFog ? 1 : -1, m_UseHeightFog ? 1 : -1, m_UseRadialDistance ? 1 : -1, 0));
        material.SetTexture(MainTexId, source);

        TargetTexture.active = destination;
        ImmediateDraw.SaveTransform();
        try
        {
            ImmediateDraw.SetTransform(Matrix4x4.Identity);
            ImmediateDraw.UseOrthographic();
            ImmediateDraw.StartQuads(material, 0);
            // The shader takes each corner's ray from the rows of _FrustumCornersRay by the corner's
            // screen position: bottom-left, bottom-right, top-right, top-left.
            ImmediateDraw.AddVertex(new Vector3(0, 0, 0.1f), new Vector2(0, 0), Color.white);
            ImmediateDraw.AddVertex(new Vector3(1, 0, 0.1f), new Vector2(1, 0), Color.white);
            ImmediateDraw.AddVertex(new Vector3(1, 1, 0.1f), new Vector2(1, 1), Color.white);
            ImmediateDraw.AddVertex(new Vector3(0, 1, 0.1f), new Vector2(0, 1), Color.white);
            ImmediateDraw.Finish();
        }
        finally
        {
            ImmediateDraw.RestoreTransform();
        }
    }

    /// <summary>
    /// The rays from the camera to the four corners of its far plane, as the rows bottom-left,
    /// bottom-right, top-right, top-left (w 0): depth from 0 to 1 times the ray is a pixel's offset.
    /// </summary>
    internal static Matrix4x4 FrustumCornersRay(Camera camera)
    {
        float near = camera.nearClipPlane, far = camera.farClipPlane;
        float halfHeight = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        var t = camera.transform;
        var toRight = t.right * near * halfHeight * camera.aspect;
        var toTop = t.up * near * halfHeight;
        var forward = t.forward * near;
        var topLeft = forward - toRight + toTop;
        var topRight = forward + toRight + toTop;
        var bottomRight = forward + toRight - toTop;
        var bottomLeft = forward - toRight - toTop;
        float scale = topLeft.Length() * far / near;
        var m = new Matrix4x4();
        SetRow(ref m, 0, Ray(bottomLeft, scale));
        SetRow(ref m, 1, Ray(bottomRight, scale));
        SetRow(ref m, 2, Ray(topRight, scale));
        SetRow(ref m, 3, Ray(topLeft, scale));
        return m;
    }

    private static Vector3 Ray(Vector3 corner, float scale)
    {
        float length = corner.Length();
        return length <= 1e-5f ? Vector3.Zero : corner / length * scale;
    }

    private static void SetRow(ref Matrix4x4 m, int row, Vector3 v)
    {
        m[row, 0] = v.X;
        m[row, 1] = v.Y;
        m[row, 2] = v.Z;
        m[row, 3] = 0;
    }

    protected override void OnDestroy()
    {
        // The material is the component's own; one handed in from outside is left alone.
        if (m_FogMaterial.Alive() && m_FogMaterial!.storageFlags == StorageFlags.DontSave) DestroyImmediate(m_FogMaterial);
        m_FogMaterial = null;
    }
}
