using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A planar mirror on a horizontal object (floor or water): late in every frame the scene is rendered
/// once more, on request, by a camera mirrored in the object's local height axis, into an image whose
/// size follows the shader level of detail. The image and the matrix that projects world positions into
/// it are published for the shaders that show the reflection.
/// </summary>
public sealed class Reflection : FrameBehaviour
{
    public const string rtName = "_VrokReflectionTexture";
    public const string CameraName = "Reflection Camera";

    /// <summary>Smallest magnitude of a world-scale component the rescaling divides by.</summary>
    private const float MinScale = 0.00000001f;

    private static readonly int SimpleReflectionId = Shader.PropertyToID("_SimpleReflection");
    private static readonly int ReflectionTexId = Shader.PropertyToID("_VrokReflectionTex");
    private static readonly int ReflectionMatrixId = Shader.PropertyToID("_VrokReflectionMatrix");

    /// <summary>Reflections on. Nothing in the program clears it; with it cleared the shaders are told to draw without.</summary>
    public static bool enableRef = true;

    /// <summary>Divisor of the target camera's pixel size.</summary>
    public REFLECTION_TEXTURE_SIZE textureSise = REFLECTION_TEXTURE_SIZE.s2;

    /// <summary>The camera that is mirrored (the main camera when unset).</summary>
    public Camera? targetCamera;

    /// <summary>The mirrored camera, a child of the mirror object, made on first use.</summary>
    public Camera? reflectionCamera;

    /// <summary>Added to the mirrored camera's far clip distance.</summary>
    public float reflectionCameraOffset = 100f;

    /// <summary>The reflection image.</summary>
    [NonSerializedRecord]
    public TargetTexture? rt;

    /// <summary>The layers the mirrored camera draws.</summary>
    public int cullMark;

    /// <summary>Source of the level of detail: the first one in the scene, inactive ones included, found at the first frame.</summary>
    public ShaderLevelCtrl? _levelCtrl;

    /// <summary>The level of detail last applied.</summary>
    public int _qualityLevel = ShaderLevelCtrl.HighestLod;

    private bool _lookedForLevel;
    private bool _toldNoCamera;

    /// <summary>Mirrors <paramref name="camera"/> from now on (none, or the one already set, changes nothing).</summary>
    public void SetTargetCamera(Camera? camera)
    {
        if (camera.Alive() && camera != targetCamera) targetCamera = camera;
    }

    /// <summary>The smooth step t² (3 - 2t).</summary>
    public static float smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>The divisor for a shader level of detail: 200 a third, 300 and 400 full size, anything else a fifth.</summary>
    public static REFLECTION_TEXTURE_SIZE SizeForLevel(int level) => level switch
    {
        200 => REFLECTION_TEXTURE_SIZE.s2,
        300 or 400 => REFLECTION_TEXTURE_SIZE.s0,
        _ => REFLECTION_TEXTURE_SIZE.s5,
    };

    protected override void OnEnable() => VrokCommonResource.SafeRelease(ref rt);

    protected override void OnDisable()
    {
        if (reflectionCamera.Alive() && reflectionCamera!.targetTexture == rt) reflectionCamera.targetTexture = null;
        VrokCommonResource.SafeRelease(ref rt);
    }

    protected override void OnDestroy()
    {
        // The mirrored camera is the component's own: it goes with it.
        if (reflectionCamera.Alive()) DestroyImmediate(reflectionCamera!.gameObject);
        reflectionCamera = null;
        VrokCommonResource.SafeRelease(ref rt);
    }

    protected override void LateUpdate()
    {
        if (!enableRef)
        {
            Shader.SetGlobalInt(SimpleReflectionId, 1);
            return;
        }
        Shader.SetGlobalInt(SimpleReflectionId, 0);

        if (!_lookedForLevel)
        {
            _lookedForLevel = true;
            _levelCtrl ??= FirstLevelCtrl();
        }

        if (!targetCamera.Alive()) targetCamera = Camera.main;
        var target = targetCamera;
        if (!target.Alive())
        {
            // A camera switched off or hidden for a while is normal; none at all is said once.
            if (!_toldNoCamera) Log.Warning($"Reflection on '{name}': there is no camera to mirror; nothing is reflected");
            _toldNoCamera = true;
            return;
        }
        _toldNoCamera = false;
        if (!target!.gameObject.activeInHierarchy || !target.enabled
            || target.pixelWidth == 0 || target.pixelHeight == 0)
            return;

        if (!reflectionCamera.Alive())
        {
            var go = new GameObject(CameraName) { storageFlags = StorageFlags.DontSave };
            go.transform.SetParent(transform, false);
            reflectionCamera = go.AddComponent<Camera>();
            reflectionCamera.targetTexture = null;
        }

        if (_levelCtrl.Alive() && _levelCtrl!.GetQualityLevel() != _qualityLevel)
        {
            _qualityLevel = _levelCtrl.GetQualityLevel();
            textureSise = SizeForLevel(_qualityLevel);
        }

        KeepWorldScaleOne();

        int divisor = Math.Max(1, (int)textureSise);
        int w = Math.Max(1, target.pixelWidth / divisor), h = Math.Max(1, target.pixelHeight / divisor);
        VrokCommonResource.CheckRT(rtName, ref rt, w, h, 16, TargetFormat.Rgba8, true);
        rt!.sampleWrap = SampleWrap.Mirror;

        var mirror = reflectionCamera!;
        mirror.transform.SetParent(transform, false);
        mirror.CopyFrom(target);
        mirror.farClipPlane += reflectionCameraOffset;
        mirror.targetTexture = rt;
        mirror.cullingMask = cullMark;
        mirror.enabled = false;
        mirror.gameObject.SetActive(false);

        var local = transform.InverseTransformPoint(target.transform.position);
        local.Y = -local.Y;
        mirror.transform.localPosition = local;
        var forward = target.transform.forward;
        forward.Y = -forward.Y;
        mirror.transform.forward = forward;

        // Projection times the transform's world-to-local, without the view's z flip: points in front
        // of the mirrored camera come out with a negative w, so the receiving shader negates x and y
        // after the divide.
        Shader.SetGlobalMatrix(ReflectionMatrixId, mirror.transform.worldToLocalMatrix * mirror.projectionMatrix);

        // While the mirror draws, the surfaces it sees must not sample the picture it is drawing into
        // (last frame's target is still the global): reflections inside the reflection are left out.
        Shader.SetGlobalInt(SimpleReflectionId, 1);
        Shader.SetGlobalTexture(ReflectionTexId, Shader.GetDefaultTexture(DefaultTexture.Black));
        try
        {
            mirror.Render();
        }
        finally
        {
            Shader.SetGlobalInt(SimpleReflectionId, 0);
            Shader.SetGlobalTexture(ReflectionTexId, rt);
        }
    }

    /// <summary>
    /// Divides the local scale by the world scale so the mirror's world scale is 1 under a scaled
    /// parent. A world component smaller than the limit counts as the limit, with its sign kept: a
    /// mirrored parent must stay mirrored, not blow the scale up.
    /// </summary>
    private void KeepWorldScaleOne()
    {
        var world = transform.lossyScale;
        var local = transform.localScale;
        var fixedScale = new Vector3(local.X / AtLeast(world.X), local.Y / AtLeast(world.Y), local.Z / AtLeast(world.Z));
        if (fixedScale != local) transform.localScale = fixedScale;
    }

    private static float AtLeast(float v) => MathF.Abs(v) >= MinScale ? v : (v < 0 ? -MinScale : MinScale);

    private ShaderLevelCtrl? FirstLevelCtrl()
    {
        foreach (var root in World.Current.RootObjects)
            if (root.GetComponentInChildren<ShaderLevelCtrl>(includeInactive: true) is { } found) return found;
        return null;
    }
}
