using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// The camera of the roles' own shadows: it follows one scene object from a fixed distance along the
/// main light, draws the scene each frame with the depth replacement shader into a 1024 × 1024
/// single-channel picture, and publishes that picture ("ShadowDepthTexture") with the matrices that take
/// world positions into it ("ShadowProjectionMatrix", then "ShadowCorrectMatrix" from −1…1 to 0…1).
/// Nothing is drawn while no object is followed.
/// </summary>
public sealed class DepthCameraHelper : FrameBehaviour
{
    public const int DepthTextureSize = 1024;

    private static readonly int ShadowCorrectMatrixId = Shader.PropertyToID("ShadowCorrectMatrix");
    private static readonly int ShadowProjectionMatrixId = Shader.PropertyToID("ShadowProjectionMatrix");
    private static readonly int ShadowDepthTextureId = Shader.PropertyToID("ShadowDepthTexture");

    public SceneLight? mMainLight;
    public Camera? mDepthCamera;
    public TargetTexture? mRenderTex;

    /// <summary>
    /// Takes clip space (−1…1 on each axis) to texture space (0…1): scale by a half, then move by a half.
    /// In the engine's row-vector layout the move sits in the fourth row.
    /// </summary>
    public Matrix4x4 mMatrix = new(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    public int mDepthCameraDist = 10;
    public GameObject? mFollowObj;
    public Vector3 mFollowOffset;
    public string mShadowShaderBundle = "shader/extra.ab";
    public string mShadowShaderName = "Shader/Shadow-Depth";

    private bool _warnedNoShader;
    private bool _warnedNoCamera;

    /// <summary>Takes the light's turn and puts the camera <see cref="mDepthCameraDist"/> behind the followed object along it.</summary>
    public void SetLight(SceneLight l)
    {
        mMainLight = l;
        if (l is null || !l.IsAlive) return;
        var rotation = l.transform.localRotation;
        transform.localRotation = rotation;
        mFollowOffset = Vector3.Transform(new Vector3(0, 0, -mDepthCameraDist), rotation);
    }

    public void SetFollowObj(GameObject go) => mFollowObj = go;

    protected override void Awake()
    {
        mDepthCamera = GetComponent<Camera>();
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        Shader.SetGlobalMatrix(ShadowCorrectMatrixId, mMatrix);
        if (mDepthCamera is not { IsAlive: true } cam)
        {
            Log.Warning($"DepthCameraHelper on '{gameObject.name}': the object has no camera; no shadow depth is drawn");
            _warnedNoCamera = true;
            return;
        }
        mRenderTex = new TargetTexture(DepthTextureSize, DepthTextureSize, 0, TargetFormat.R8)
        {
            name = "ShadowDepth " + gameObject.name,
            sampleWrap = SampleWrap.Clamp,
            storageFlags = StorageFlags.DontSave,
        };
        mRenderTex.Create();
        cam.targetTexture = mRenderTex;
        // The replacement draws keep the nearest depth with a minimum blend and no depth buffer, so the
        // picture has to start at the far end: white. Any other clear would hide everything farther.
        cam.clearFlags = ClearMode.SolidColor;
        cam.backgroundColor = Color.white;
        FindShader(cam);
    }

    protected override void Update()
    {
        if (mFollowObj is not { IsAlive: true } follow) return;
        if (mDepthCamera is not { IsAlive: true } cam)
        {
            if (!_warnedNoCamera) Log.Warning($"DepthCameraHelper on '{gameObject.name}': its camera is gone; no shadow depth is drawn");
            _warnedNoCamera = true;
            return;
        }
        // Drawn with the object's own shaders the single channel would hold colours, not depths.
        if (cam.ReplacementShader is not { IsAlive: true } && !FindShader(cam)) return;

        transform.position = follow.transform.position + mFollowOffset;
        // The projection is already in the device's convention (GL clip space); row vectors put the
        // view first.
        Shader.SetGlobalMatrix(ShadowProjectionMatrixId, cam.worldToCameraMatrix * cam.projectionMatrix);
        Shader.SetGlobalTexture(ShadowDepthTextureId, mRenderTex);
        cam.Render();
    }

    private bool FindShader(Camera cam)
    {
        var shader = AssetManager.Instance.GetShaderDesc(mShadowShaderBundle, "shader_desc")?.GetShader(mShadowShaderName);
        if (shader is null)
        {
            if (!_warnedNoShader)
                Log.Warning($"DepthCameraHelper: shader '{mShadowShaderName}' not found in '{mShadowShaderBundle}' shader_desc; no shadow depth is drawn until it is loaded");
            _warnedNoShader = true;
            return false;
        }
        cam.SetReplacementShader(shader, "RenderType");
        return true;
    }
}
