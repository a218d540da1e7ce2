using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A realtime planar reflection for registered reflective objects (a floor, a lake). Late in each
/// frame it takes the nearest of them that was drawn, mirrors the main camera in the horizontal plane
/// at that object's height with a helper camera clipped obliquely at the plane, renders that camera
/// once and gives its picture to the materials of the registered objects. The helper camera renders
/// only when asked; it carries <see cref="CameraInvestCull"/>, since a mirrored view turns every
/// triangle's winding round.
/// </summary>
public sealed class ReflectionFx : FrameBehaviour
{
    public List<Transform>? reflectiveObjectList;
    public List<Material>? reflectiveMaterialList;
    public Transform[]? reflectiveObjects;
    public int reflectionMask;
    public Material[]? reflectiveMaterials;
    /// <summary>The object whose height is the mirror plane this frame.</summary>
    public Transform? reflectiveSurfaceHeight;
    /// <summary>Kept for the scene data; no draw reads it.</summary>
    public Shader? replacementShader;
    /// <summary>Set by <see cref="HighQuality"/>; no draw reads it.</summary>
    public bool highQuality;
    public Color clearColor = new(0, 0, 0, 1);
    public string reflectionSampler = "_ReflectionTex";
    public float clipPlaneOffset = 0.07f;
    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public Vector3 oldpos;
    public Camera? reflectionCamera;
    public Dictionary<Camera, bool>? helperCameras;
    public Texture?[]? initialReflectionTextures;
    public bool mIsInit;

    // The helper camera's picture, made here: destroyed here too when that camera was destroyed from
    // outside and took its reference with it.
    private TargetTexture? _picture;
    private bool _toldNoMainCamera;

    public void AddReflectionObj(Transform t)
    {
        reflectiveObjectList ??= [];
        reflectiveObjectList.Add(t);
    }

    /// <summary>Makes <paramref name="mat"/> the one material that receives the reflection.</summary>
    public void AddMaterial(Material mat)
    {
        reflectiveMaterials = [mat];
        reflectiveMaterialList ??= [];
        reflectiveMaterialList.Add(mat);
    }

    public void HighQuality() => highQuality = true;

    /// <summary>
    /// Takes a snapshot of the registered objects and of their drawers' own materials (each once, in
    /// order of first appearance) with the textures those had, which a disable puts back.
    /// </summary>
    public void Init()
    {
        if (!GraphicsSupport.supportsTargetTextures)
        {
            enabled = false;
            return;
        }
        reflectionMask = LayerBits.NameToLayer("Everything");
        reflectiveObjects = reflectiveObjectList is null ? [] : [.. reflectiveObjectList];
        var materials = new List<Material>();
        foreach (var t in reflectiveObjects)
        {
            if (t is not { IsAlive: true } || t.gameObject.GetComponent<SceneDrawer>() is not { } drawer) continue;
            foreach (var m in drawer.materials)
                if (m is not null && !materials.Contains(m)) materials.Add(m);
        }
        reflectiveMaterials = [.. materials];
        initialReflectionTextures = new Texture?[reflectiveMaterials.Length];
        for (int i = 0; i < reflectiveMaterials.Length; i++)
        {
            var m = reflectiveMaterials[i];
            initialReflectionTextures[i] = m.HasProperty(reflectionSampler) ? m.GetTexture(reflectionSampler) : null;
        }
        if (reflectiveObjects.Length == 0)
            Log.Warning($"ReflectionFx on '{name}': no reflective objects are registered; nothing is reflected");
        else if (reflectiveMaterials.Length == 0)
            Log.Warning($"ReflectionFx on '{name}': the reflective objects have no drawer with a material; no material receives the reflection");
        mIsInit = true;
    }

    protected override void LateUpdate()
    {
        if (!mIsInit || reflectiveObjects is null) return;
        var main = Camera.main;
        if (main is null)
        {
            if (!_toldNoMainCamera) Log.Warning($"ReflectionFx on '{name}': there is no main camera; nothing is reflected");
            _toldNoMainCamera = true;
            return;
        }
        _toldNoMainCamera = false;
        var eye = main.transform.position;
        Transform? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var t in reflectiveObjects)
        {
            if (t is not { IsAlive: true } || t.gameObject.GetComponent<SceneDrawer>() is not { isVisible: true }) continue;
            float d = Vector3.DistanceSquared(t.position, eye);
            // Strictly nearer: of equally near objects the earlier one stays.
            if (d < best)
            {
                best = d;
                nearest = t;
            }
        }
        if (nearest is null) return;
        reflectiveSurfaceHeight = nearest;
        RenderHelpCameras(main);
        helperCameras?.Clear();
    }

    protected override void OnEnable()
    {
        // A helper camera made before a disable draws on: its picture must reach the materials again,
        // which the disable gave their own textures back.
        if (reflectionCamera is { IsAlive: true } refl) GiveReflectionTo(refl);
    }

    protected override void OnDisable()
    {
        if (initialReflectionTextures is null || reflectiveMaterials is null) return;
        int n = Math.Min(initialReflectionTextures.Length, reflectiveMaterials.Length);
        for (int i = 0; i < n; i++)
            reflectiveMaterials[i]?.SetTexture(reflectionSampler, initialReflectionTextures[i]);
    }

    protected override void OnDestroy()
    {
        if (reflectionCamera is null) return;
        if (reflectionCamera.IsAlive)
        {
            if (reflectionCamera.targetTexture is { } rt)
            {
                reflectionCamera.targetTexture = null;
                DestroyImmediate(rt);
            }
            Destroy(reflectionCamera.gameObject);
        }
        DestroyLostPicture();
        reflectionCamera = null;
    }

    public void RenderHelpCameras(Camera currentCam)
    {
        helperCameras ??= [];
        if (!helperCameras.TryGetValue(currentCam, out bool done)) helperCameras[currentCam] = false;
        if (done) return;
        if (reflectionCamera is not { IsAlive: true })
        {
            DestroyLostPicture();
            reflectionCamera = CreateReflectionCameraFor(currentCam);
            GiveReflectionTo(reflectionCamera);
        }
        else if (reflectionCamera.targetTexture is not { IsDestroyed: false })
        {
            // Its picture destroyed from outside: the helper would draw nowhere and the materials
            // would sample a dead texture from now on.
            reflectionCamera.targetTexture = CreateTextureFor(currentCam);
            GiveReflectionTo(reflectionCamera);
        }
        RenderReflectionFor(currentCam, reflectionCamera);
        helperCameras[currentCam] = true;
    }

    /// <summary>The helper camera for <paramref name="cam"/>: found by name or made, culling inverted, drawing only on request.</summary>
    public Camera CreateReflectionCameraFor(Camera cam)
    {
        string name = gameObject.name + "Reflection" + cam.name;
        var go = GameObject.Find(name);
        if (go is null)
        {
            go = new GameObject(name);
            go.AddComponent<Camera>();
        }
        if (go.GetComponent<Camera>() is null) go.AddComponent<Camera>();
        if (go.GetComponent<CameraInvestCull>() is null) go.AddComponent<CameraInvestCull>();
        var reflectCamera = go.GetComponent<Camera>()!;
        reflectCamera.backgroundColor = clearColor;
        reflectCamera.clearFlags = ClearMode.SolidColor;
        SetStandardCameraParameter(reflectCamera, reflectionMask);
        // Drawn once per frame by this component, in the late update, never by the camera loop too.
        reflectCamera.enabled = false;
        if (reflectCamera.targetTexture is not { IsDestroyed: false }) reflectCamera.targetTexture = CreateTextureFor(cam);
        return reflectCamera;
    }

    public void SetStandardCameraParameter(Camera cam, int mask)
    {
        cam.backgroundColor = Color.black;
        cam.cullingMask = mask;
    }

    /// <summary>A picture of <paramref name="cam"/>'s pixel size with a 16-bit depth, not saved with the scene.</summary>
    public TargetTexture CreateTextureFor(Camera cam)
    {
        var picture = new TargetTexture(Math.Max(1, cam.pixelWidth), Math.Max(1, cam.pixelHeight), 16, TargetFormat.Rgba8)
        {
            name = gameObject.name + "Reflection " + cam.name,
            storageFlags = StorageFlags.DontSave,
        };
        _picture = picture;
        return picture;
    }

    private void DestroyLostPicture()
    {
        if (_picture.Alive()) DestroyImmediate(_picture);
        _picture = null;
    }

    public void SaneCameraSettings(Camera helperCam)
    {
        helperCam.depthTextureMode = DepthTextureMode.None;
        helperCam.backgroundColor = Color.black;
        helperCam.clearFlags = ClearMode.SolidColor;
        helperCam.renderingPath = DrawPath.Forward;
    }

    /// <summary>
    /// Mirrors <paramref name="cam"/> in the horizontal plane at <see cref="reflectiveSurfaceHeight"/>
    /// into <paramref name="reflectCamera"/> and renders it once; the culled side is swapped only for
    /// that render and put back whatever happens.
    /// </summary>
    public void RenderReflectionFor(Camera cam, Camera? reflectCamera)
    {
        if (reflectCamera is not { IsAlive: true } refl || reflectiveSurfaceHeight is not { IsAlive: true } surface) return;
        SaneCameraSettings(refl);
        refl.backgroundColor = clearColor;

        var reflTransform = refl.transform;
        PlanarReflection.TurnLike(reflTransform, cam);
        reflTransform.position = cam.transform.position;

        var normal = Vector3.UnitY;
        var pos = surface.position;
        float d = -pos.Y - clipPlaneOffset;
        var reflection = CalculateReflectionMatrix(new Vector4(normal, d));
        // Row vectors: a world point is mirrored first, then seen by the camera.
        refl.worldToCameraMatrix = reflection * cam.worldToCameraMatrix;
        var reflected = Vector3.Transform(cam.transform.position, reflection);

        var clipPlane = CameraSpacePlane(refl, pos, normal, 1f);
        refl.projectionMatrix = CalculateObliqueMatrix(cam.projectionMatrix, clipPlane);

        reflTransform.position = reflected;
        PlanarReflection.TurnLike(reflTransform, cam);

        bool oldCulling = RenderQuality.invertCulling;
        RenderQuality.invertCulling = true;
        try
        {
            refl.Render();
        }
        finally
        {
            RenderQuality.invertCulling = oldCulling;
        }
    }

    /// <summary>The planar reflection in <paramref name="plane"/> (n, d).</summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane) => PlanarReflection.ReflectionMatrix(plane);

    /// <summary>The surface plane (moved up by <see cref="clipPlaneOffset"/>) in <paramref name="cam"/>'s view space.</summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign) =>
        PlanarReflection.CameraSpacePlane(cam, pos, normal, sideSign, clipPlaneOffset);

    /// <summary><paramref name="projection"/> clipped at <paramref name="clipPlane"/> (view space) instead of its near plane.</summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane) =>
        Camera.CalculateObliqueMatrix(projection, clipPlane);

    private void GiveReflectionTo(Camera refl)
    {
        if (reflectiveMaterials is null) return;
        foreach (var m in reflectiveMaterials) m?.SetTexture(reflectionSampler, refl.targetTexture);
    }
}
