using System.Numerics;
using System.Text;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A water surface. Every frame it sets its shader's quality (a level of detail and the global
/// WATER_* keywords) and light direction; at <see cref="QUALITY.Good"/> and above, when a camera is
/// about to draw the surface, a hidden reflection camera renders the scene mirrored in the water
/// plane, clipped obliquely at that plane and with the culled face side swapped, at most once per
/// camera per frame, and the surface's material samples that picture as "_ReflectionTex".
/// </summary>
public sealed class IxWaterFunction : FrameBehaviour
{
    public enum QUALITY
    {
        Low = 0,
        Medium = 1,
        Good = 2,
        High = 3,
    }

    public const string RootName = "WaterReflectCameraRoot";
    public const string WaterLayerName = "Water";

    public QUALITY _WaterQuality = QUALITY.Medium;
    public bool _EdgeBlend = true;
    /// <summary>Its forward axis is the specular light's direction.</summary>
    public Transform? _SpecularLightDir;
    /// <summary>The layers the reflection shows (never the water layer).</summary>
    public int _ReflectionMask;
    public bool _ReflectSkybox;
    /// <summary>Edge of the square reflection picture; 0 or less: half the drawing camera's pixel size.</summary>
    public int _ReflectTextureSize;
    public Color _ReflectionCameraClearColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float _ReflectionPlaneOffset = 0.07f;
    public bool _EnableGerstner;
    /// <summary>The surface's shared material (its drawer's when not set).</summary>
    public Material? m_matWaterShare;

    public string m_strReflectionTexName = "_ReflectionTex";
    public Vector3 m_vec3OldPos;
    public Camera? m_kReflectionCamera;
    /// <summary>Drawing camera → whether the reflection was rendered for it this frame.</summary>
    public Dictionary<Camera, bool> m_mapReflectionCamera = [];
    public GameObject? m_goReflectionCameraRoot;
    private readonly StringBuilder m_sbT0 = new(256);

    // The pool's picture lent to the reflection camera: given back even when that camera was destroyed
    // from outside and took its reference with it.
    private TargetTexture? _lentPicture;
    private bool _toldNoMaterial;

    private static readonly int WorldLightDirId = Shader.PropertyToID("_WorldLightDir");

    protected override void Awake()
    {
        if (m_matWaterShare is null)
        {
            var drawer = GetComponent<SceneDrawer>();
            if (drawer is null)
            {
                _toldNoMaterial = true;
                Log.Warning($"IxWaterFunction on '{name}': no drawer and no material; the water is not set up");
                return;
            }
            m_matWaterShare = drawer.sharedMaterial;
        }
        int layer = LayerBits.NameToLayer(WaterLayerName);
        if (layer >= 0) gameObject.layer = layer;
    }

    protected override void Update()
    {
        if (!MaterialUsable()) return;
        SetParams();
        if (_SpecularLightDir is { IsAlive: true } light)
        {
            var f = light.forward;
            m_matWaterShare!.SetVector(WorldLightDirId, new Vector4(f, 0));
        }
    }

    protected override void LateUpdate()
    {
        // Emptied after the frame's updates and before its cameras draw: each camera gets one
        // reflection render per frame, however many times it draws the surface.
        if (m_mapReflectionCamera is not null && _WaterQuality > QUALITY.Medium) m_mapReflectionCamera.Clear();
    }

    protected override void BeforeDrawnBy(Camera camera)
    {
        if (!MaterialUsable()) return;
        camera.depthTextureMode = _EdgeBlend ? camera.depthTextureMode | DepthTextureMode.Depth : DepthTextureMode.None;
        if (_WaterQuality < QUALITY.Good) return;
        RenderReflectionCamera(camera);
        if (m_kReflectionCamera is { IsAlive: true } refl && m_matWaterShare is not null)
            m_matWaterShare.SetTexture(m_strReflectionTexName, refl.targetTexture);
    }

    protected override void OnDestroy() => Destroy();

    // A material destroyed from outside leaves nothing to set up; said once, not every frame.
    private bool MaterialUsable()
    {
        if (m_matWaterShare is null) return false;
        if (m_matWaterShare.IsAlive) return true;
        if (!_toldNoMaterial)
        {
            _toldNoMaterial = true;
            Log.Warning($"IxWaterFunction on '{name}': its material is gone; the water is not set up");
        }
        return false;
    }

    /// <summary>The quality's level of detail and the global keywords; the last surface to run decides them for all.</summary>
    public void SetParams()
    {
        if (m_matWaterShare?.shader is { } shader)
        {
            if (_WaterQuality is QUALITY.Good or QUALITY.High)
            {
                shader.maximumLOD = _WaterQuality == QUALITY.High ? 501 : 401;
                Shader.EnableKeyword("WATER_REFLECTIVE");
                Shader.DisableKeyword("WATER_SIMPLE");
            }
            else
            {
                shader.maximumLOD = _WaterQuality == QUALITY.Low ? 201 : 301;
                Shader.DisableKeyword("WATER_REFLECTIVE");
                Shader.EnableKeyword("WATER_SIMPLE");
            }
        }
        if (!GraphicsSupport.supportsDepthTextures) _EdgeBlend = false;
        if (_EdgeBlend)
        {
            Shader.EnableKeyword("WATER_EDGEBLEND_ON");
            Shader.DisableKeyword("WATER_EDGEBLEND_OFF");
        }
        else
        {
            Shader.EnableKeyword("WATER_EDGEBLEND_OFF");
            Shader.DisableKeyword("WATER_EDGEBLEND_ON");
        }
        if (_EnableGerstner)
        {
            Shader.EnableKeyword("WATER_VERTEX_DISPLACEMENT_ON");
            Shader.DisableKeyword("WATER_VERTEX_DISPLACEMENT_OFF");
        }
        else
        {
            Shader.EnableKeyword("WATER_VERTEX_DISPLACEMENT_OFF");
            Shader.DisableKeyword("WATER_VERTEX_DISPLACEMENT_ON");
        }
    }

    /// <summary>Renders the reflection for <paramref name="cam"/> unless it already has one this frame.</summary>
    public void RenderReflectionCamera(Camera cam)
    {
        if (cam is null || cam.IsDestroyed) return;
        m_mapReflectionCamera ??= [];
        if (!m_mapReflectionCamera.TryGetValue(cam, out bool done)) m_mapReflectionCamera[cam] = false;
        if (done) return;
        if (m_kReflectionCamera is not { IsAlive: true })
        {
            ReleaseLentPicture();
            m_kReflectionCamera = CreateReflectionCameraForReflection(cam);
        }
        else if (m_kReflectionCamera.targetTexture is not { IsDestroyed: false })
        {
            // Its picture destroyed from outside: the camera would draw nowhere from now on.
            ReleaseLentPicture();
            m_kReflectionCamera.targetTexture = CreateTextureForReflection(cam);
        }
        RenderReflectionTexture(cam, m_kReflectionCamera);
        m_mapReflectionCamera[cam] = true;
    }

    /// <summary>The scene object that holds the reflection cameras, found or made once.</summary>
    public void CreateReflectionRoot()
    {
        if (m_goReflectionCameraRoot is { IsAlive: true }) return;
        m_goReflectionCameraRoot = GameObject.Find(RootName) ?? new GameObject(RootName);
    }

    /// <summary>
    /// The reflection camera, named after this surface and the first camera that drew it: disabled (it
    /// renders only when asked), without the water layer, and with its own picture.
    /// </summary>
    public Camera CreateReflectionCameraForReflection(Camera cam)
    {
        m_sbT0.Clear();
        m_sbT0.Append("WRC_").Append(gameObject.name).Append('_').Append(cam.name);
        string name = m_sbT0.ToString();
        CreateReflectionRoot();
        var root = m_goReflectionCameraRoot!.transform;
        var go = root.Find(name)?.gameObject;
        if (go is null)
        {
            go = new GameObject(name);
            go.AddComponent<Camera>();
            go.transform.SetParent(root, false);
        }
        var refl = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        ApplyReflectionSettings(refl);
        refl.enabled = false;
        refl.allowHDR = false;
        refl.allowMSAA = false;
        refl.depthTextureMode = DepthTextureMode.None;
        refl.useOcclusionCulling = false;
        refl.renderingPath = DrawPath.Forward;
        if (refl.targetTexture is not { IsDestroyed: false }) refl.targetTexture = CreateTextureForReflection(cam);
        return refl;
    }

    /// <summary>A temporary picture of <see cref="_ReflectTextureSize"/> squared, or half <paramref name="cam"/>'s pixel size.</summary>
    public TargetTexture CreateTextureForReflection(Camera cam)
    {
        int w, h;
        if (_ReflectTextureSize > 0)
        {
            w = h = _ReflectTextureSize;
        }
        else
        {
            w = Math.Max(1, (int)MathF.Floor(cam.pixelWidth * 0.5f));
            h = Math.Max(1, (int)MathF.Floor(cam.pixelHeight * 0.5f));
        }
        var rt = TargetPool.GetTemporary(w, h, 24, TargetFormat.Rgba8);
        rt.name = "WaterReflection " + gameObject.name;
        rt.sampleFilter = SampleFilter.Bilinear;
        rt.useMipMap = false;
        rt.storageFlags = StorageFlags.DontSave;
        _lentPicture = rt;
        return rt;
    }

    /// <summary>
    /// Mirrors <paramref name="cam"/> in the water plane into <paramref name="reflectCamera"/> and renders
    /// it once. The culled side is swapped only for that render: it is put back whatever happens.
    /// </summary>
    public void RenderReflectionTexture(Camera cam, Camera? reflectCamera)
    {
        if (reflectCamera is not { IsAlive: true } refl) return;
        if (m_matWaterShare is not null && !m_matWaterShare.HasProperty(m_strReflectionTexName)) return;
        ApplyReflectionSettings(refl);

        bool oldCulling = RenderQuality.invertCulling;
        RenderQuality.invertCulling = true;
        try
        {
            var reflTransform = refl.transform;
            PlanarReflection.TurnLike(reflTransform, cam);
            reflTransform.position = cam.transform.position;

            var normal = transform.up;
            var pos = transform.position;
            float d = -Vector3.Dot(normal, pos) - _ReflectionPlaneOffset;
            var reflection = Matrix4x4.Identity;
            CalculateReflectionMatrix(ref reflection, new Vector4(normal, d));

            m_vec3OldPos = cam.transform.position;
            var reflected = Vector3.Transform(m_vec3OldPos, reflection);
            // Row vectors: a world point is mirrored first, then seen by the camera.
            refl.worldToCameraMatrix = reflection * cam.worldToCameraMatrix;

            var clipPlane = CameraSpacePlane(refl, pos, normal, 1f);
            refl.projectionMatrix = CalculateObliqueMatrix(cam.projectionMatrix, clipPlane);

            reflTransform.position = reflected;
            PlanarReflection.TurnLike(reflTransform, cam);
            if (!refl.orthographic) refl.Render();
        }
        finally
        {
            RenderQuality.invertCulling = oldCulling;
        }
    }

    /// <summary>The planar reflection in <paramref name="plane"/> (n, d), written into <paramref name="reflectionMat"/> and returned.</summary>
    public static Matrix4x4 CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        reflectionMat = PlanarReflection.ReflectionMatrix(plane);
        return reflectionMat;
    }

    /// <summary>The water plane (moved by <see cref="_ReflectionPlaneOffset"/>) in <paramref name="cam"/>'s view space.</summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign) =>
        PlanarReflection.CameraSpacePlane(cam, pos, normal, sideSign, _ReflectionPlaneOffset);

    /// <summary><paramref name="projection"/> clipped at <paramref name="clipPlane"/> (view space) instead of its near plane.</summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane) =>
        Camera.CalculateObliqueMatrix(projection, clipPlane);

    /// <summary>Gives the reflection picture back to the pool and forgets the reflection camera.</summary>
    public void Destroy()
    {
        if (m_kReflectionCamera is null) return;
        if (m_kReflectionCamera is { IsAlive: true } refl && refl.targetTexture is { } rt)
        {
            refl.targetTexture = null;
            if (rt == _lentPicture) _lentPicture = null;
            TargetPool.ReleaseTemporary(rt);
        }
        ReleaseLentPicture();
        m_kReflectionCamera = null;
    }

    private void ReleaseLentPicture()
    {
        if (_lentPicture is null) return;
        TargetPool.ReleaseTemporary(_lentPicture);
        _lentPicture = null;
    }

    private void ApplyReflectionSettings(Camera refl)
    {
        refl.backgroundColor = _ReflectionCameraClearColor;
        refl.clearFlags = _ReflectSkybox ? ClearMode.Skybox : ClearMode.SolidColor;
        int water = LayerBits.NameToLayer(WaterLayerName);
        refl.cullingMask = water >= 0 ? _ReflectionMask & ~(1 << water) : _ReflectionMask;
    }
}
