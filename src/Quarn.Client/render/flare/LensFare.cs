using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.Timing;

namespace QuarnClient;

/// <summary>
/// A sun flare: a row of textured quads on the line from the sun's screen position through the screen
/// centre, drawn after the viewing camera's image effects by one command list. How much of the sun is
/// hidden is measured by a small orthographic camera that renders the sun's surroundings into a 16 x 16
/// image every 0.1 s; that image is averaged into one pixel, which the quads' shader reads as alpha.
/// The component's forward direction points from the sun towards the scene.
/// </summary>
public sealed class LensFare : FrameBehaviour
{
    public const string CloudMaskKeyword = "_CLOUD_MASK";
    public const string BufferName = "LensFare";
    public const string OcclusionCameraName = "OccludieCamera";

    /// <summary>Half the size of the quads' bounds on each axis: the flare mesh is never culled.</summary>
    private const float BoundsHalfSize = 50000f;

    private static readonly int SunDirectId = Shader.PropertyToID("_SunDirect");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int AlphaTexId = Shader.PropertyToID("_AlphaTex");

    public LensFareData? data;

    /// <summary>Render the occlusion camera normally instead of with the replacement shader.</summary>
    public bool debugCamera;

    /// <summary>The viewing camera (the main camera, else the first one, when unset at enabling).</summary>
    public Camera? mCamera;

    /// <summary>The occlusion camera clears with the sky and "_CLOUD_MASK" is on while it renders.</summary>
    public bool useVrokSkybox;

    public Camera? mOccludieCamera;
    public Transform? mOccludieCameraTransform;

    /// <summary>The 16 x 16 occlusion image.</summary>
    public TargetTexture? rt;

    /// <summary>Its average in one pixel.</summary>
    public TargetTexture? rt1x1;

    /// <summary>The viewing camera's far distance: how far away the sun is placed.</summary>
    public float length;

    public Mesh? mesh;
    public Vector3[] vs = [];
    public Vector2[] uvs = [];
    public Vector2[] uvs2 = [];
    public Color[] cols = [];
    public int[] tras = [];

    /// <summary>Seconds between occlusion renders.</summary>
    public float cameraUpdateDelta = 0.1f;

    /// <summary>Seconds since the last occlusion render; starts high so the first visible frame renders at once.</summary>
    public float cameraCurTime = 1f;

    public Material? copyMat;
    public Material? sunMat;

    /// <summary>The viewing camera's list that draws the quads after its image effects.</summary>
    public RenderCommandList? cb;

    /// <summary>The sun's projected position (x, y in -1..1 on screen).</summary>
    public Vector3 baseProjPos;

    /// <summary>Whether <see cref="cb"/> is attached to the viewing camera.</summary>
    public bool commonBufferOn;

    // The camera the list hangs on now: a camera replaced meanwhile must still let go of it.
    private Camera? _attachedTo;
    private bool _toldNoOcclusionShaders;
    private bool _toldNoSpriteShader;
    private bool _toldNoCamera;
    private bool _toldNoData;
    private bool _toldNoElements;

    protected override void OnEnable()
    {
        MakeSpriteMaterial();
        if (!mCamera.Alive()) mCamera = Camera.main ?? FirstCamera();
        if (!mCamera.Alive())
        {
            Log.Warning("LensFare: no camera in the scene to draw the flare for");
            return;
        }
        _toldNoCamera = false;
        MakeMesh();
        cb?.Release();
        cb = new RenderCommandList(BufferName);
        RecordQuads();
        if (mOccludieCamera.Alive()) mOccludieCamera!.gameObject.SetActive(true);
    }

    private void MakeSpriteMaterial()
    {
        if (!sunMat.Alive() && data?.shaderSpr is { } spr && spr.IsAlive)
            sunMat = new Material(spr) { name = "LensFare sprite", storageFlags = StorageFlags.DontSave };
    }

    private void MakeMesh()
    {
        if (mesh.Alive()) return;
        mesh = new Mesh { name = "LensFare quads", storageFlags = StorageFlags.DontSave };
        mesh.MarkDynamic();
        SetBounds(mesh);
    }

    // The list's one draw: the quads' mesh with the sprite material, as they are now.
    private void RecordQuads()
    {
        if (cb is null) return;
        cb.Clear();
        if (sunMat.Alive() && mesh.Alive()) cb.DrawMesh(mesh!, Matrix4x4.Identity, sunMat!);
        else if (!_toldNoSpriteShader)
        {
            _toldNoSpriteShader = true;
            Log.Warning("LensFare: the description has no sprite shader (shaderSpr); the flare quads are not drawn");
        }
    }

    protected override void OnDisable()
    {
        if (mCamera is null) return;
        Detach();
        cb?.Release();
        cb = null;
        if (mOccludieCamera.Alive()) mOccludieCamera!.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (rt is not null)
        {
            if (mOccludieCamera.Alive() && mOccludieCamera!.targetTexture == rt) mOccludieCamera.targetTexture = null;
            VrokCommonResource.SafeRelease(ref rt);
            VrokCommonResource.SafeRelease(ref rt1x1);
        }
        if (mOccludieCamera.Alive()) DestroyImmediate(mOccludieCamera!.gameObject);
        mOccludieCamera = null;
        mOccludieCameraTransform = null;
        VrokCommonResource.SafeRelease(ref mesh);
        VrokCommonResource.SafeRelease(ref copyMat);
        VrokCommonResource.SafeRelease(ref sunMat);
    }

    /// <summary>Makes the vertex, both texture-coordinate and colour arrays 4 x count and the triangles 6 x count long (each only when its length differs).</summary>
    public void InitArray(int count)
    {
        if (vs.Length != 4 * count) vs = new Vector3[4 * count];
        if (uvs.Length != 4 * count) uvs = new Vector2[4 * count];
        if (uvs2.Length != 4 * count) uvs2 = new Vector2[4 * count];
        if (cols.Length != 4 * count) cols = new Color[4 * count];
        if (tras.Length != 6 * count) tras = new int[6 * count];
    }

    public static Vector3 LerpV(Vector3 first, Vector3 second, float t) => second * t + first * (1 - t);

    /// <summary>
    /// How strongly the flare shows for a sun at (x, y) on screen: it fades towards the left and right
    /// edges and beyond the top and bottom ones; negative means not shown. Inside the screen's height the
    /// vertical factor is 1.
    /// </summary>
    public static float Fade(float x, float y)
    {
        float fx = 1 - 1.1f * MathF.Min(MathF.Abs(x), 1);
        float ay = MathF.Abs(y);
        float fy = ay > 1 ? 1 - 1.1f * MathF.Min(6 * (ay - 1), 1) : 1;
        return MathF.Min(fx, fy);
    }

    protected override void LateUpdate()
    {
        if (!mCamera.Alive() || data is null)
        {
            TellNothingToDraw();
            return;
        }
        var forward = transform.forward;
        Shader.SetGlobalVector(SunDirectId, new Vector4(-forward.X, -forward.Y, -forward.Z, 1 - data.sun_radius));
        if (!data.sunTexure.Alive()) return;

        var camera = mCamera!;
        length = camera.farClipPlane;
        var camPos = camera.transform.position;
        var sunPoint = camPos - length * forward;
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(sunPoint, camera.worldToCameraMatrix), 1), camera.projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        baseProjPos = new Vector3(clip.X / w, clip.Y / w, clip.Z / w);

        float alpha = Fade(baseProjPos.X, baseProjPos.Y);
        bool shown = Vector3.Dot(camera.transform.forward, -forward) > 0 && alpha >= 0;
        if (!shown)
        {
            if (commonBufferOn) Detach();
            return;
        }

        if (!commonBufferOn && cb is not null)
        {
            camera.AddCommandList(CameraPoint.AfterImageEffects, cb);
            _attachedTo = camera;
            commonBufferOn = true;
        }
        if (rt is null || rt.IsDestroyed) rt = new TargetTexture(16, 16, 16) { name = "LensFare occlusion", storageFlags = StorageFlags.DontSave };
        if (rt1x1 is null || rt1x1.IsDestroyed) rt1x1 = new TargetTexture(1, 1, 16) { name = "LensFare occlusion average", storageFlags = StorageFlags.DontSave };
        // A material or mesh destroyed from outside would leave the list drawing nothing for good:
        // both are made again and the list recorded with them.
        if ((!sunMat.Alive() && data.shaderSpr.Alive()) || !mesh.Alive())
        {
            MakeSpriteMaterial();
            MakeMesh();
            RecordQuads();
        }
        if (sunMat.Alive())
        {
            sunMat!.SetTexture(MainTexId, data.sunTexure);
            sunMat.SetTexture(AlphaTexId, rt1x1);
        }
        if (!mOccludieCamera.Alive()) MakeOcclusionCamera();
        mOccludieCamera!.enabled = false;

        if (Application.isPlaying) BuildQuads(camera, alpha);

        cameraCurTime += Time.deltaTime;
        if (cameraCurTime < cameraUpdateDelta) return;
        cameraCurTime = 0;
        RenderOcclusion(camera, sunPoint);
    }

    private void BuildQuads(Camera camera, float alpha)
    {
        var elements = data!.elements ?? [];
        int n = elements.Length;
        if (n == 0 && !_toldNoElements)
        {
            _toldNoElements = true;
            Log.Warning("LensFare: the description has no elements; the flare mesh is empty");
        }
        var arrays = (vs, uvs, uvs2, cols, tras);
        InitArray(n);
        // The arrays are the mesh's own, so they still hold what it was given last: when every value
        // comes out the same (a still sun and camera), the mesh is left as it is and nothing is uploaded again.
        bool changed = mesh is null || arrays != (vs, uvs, uvs2, cols, tras)
            || mesh.vertices != vs || mesh.uv != uvs || mesh.uv2 != uvs2 || mesh.colors != cols || mesh.triangles != tras;
        mesh ??= new Mesh { name = "LensFare quads", storageFlags = StorageFlags.DontSave };

        float x = baseProjPos.X, y = baseProjPos.Y;
        var dir = new Vector2(x, y);
        float len = dir.Length();
        var d = len > 0.00001f ? dir / len : Vector2.Zero;
        float dx = d.X, dy = d.Y;
        float a = (float)camera.pixelHeight / Math.Max(1, camera.pixelWidth);
        var rects = data.iconUVs ?? [];

        for (int k = 0; k < n; k++)
        {
            var e = elements[k] ?? new LensFareElement();
            var c = new Vector2(x, y) * (1 - e.distance);
            float s = e.scale;
            int v = 4 * k;
            changed |= Put(vs, v, new Vector3(c.X + a * s * (-dx - dy), c.Y + s * (dx - dy), 0.1f));
            changed |= Put(vs, v + 1, new Vector3(c.X + a * s * (dx - dy), c.Y + s * (dx + dy), 0.1f));
            changed |= Put(vs, v + 2, new Vector3(c.X + a * s * (dy - dx), c.Y + s * (-dx - dy), 0.1f));
            changed |= Put(vs, v + 3, new Vector3(c.X + a * s * (dx + dy), c.Y + s * (dy - dx), 0.1f));
            // An index outside the atlas table draws the whole atlas rather than failing the frame.
            var r = e.Index >= 0 && e.Index < rects.Length ? rects[e.Index] : new Vector4(0, 0, 1, 1);
            changed |= Put(uvs, v, new Vector2(r.X, r.Y));
            changed |= Put(uvs, v + 1, new Vector2(r.Z, r.Y));
            changed |= Put(uvs, v + 2, new Vector2(r.X, r.W));
            changed |= Put(uvs, v + 3, new Vector2(r.Z, r.W));
            var second = new Vector2(e.DesAlpha, alpha);
            for (int i = 0; i < 4; i++)
            {
                changed |= Put(uvs2, v + i, second);
                changed |= Put(cols, v + i, e.color);
            }
            int t = 6 * k;
            changed |= Put(tras, t, v);
            changed |= Put(tras, t + 1, v + 2);
            changed |= Put(tras, t + 2, v + 1);
            changed |= Put(tras, t + 3, v + 1);
            changed |= Put(tras, t + 4, v + 2);
            changed |= Put(tras, t + 5, v + 3);
        }
        if (!changed) return;
        // Cleared first, so no triangle ever points past the vertices while they are replaced.
        mesh.triangles = [];
        mesh.vertices = vs;
        mesh.uv = uvs;
        mesh.uv2 = uvs2;
        mesh.colors = cols;
        mesh.triangles = tras;
        SetBounds(mesh);
    }

    /// <summary>Stores <paramref name="value"/> at <paramref name="i"/>; whether it differs from what was there.</summary>
    private static bool Put<T>(T[] into, int i, T value) where T : IEquatable<T>
    {
        if (into[i].Equals(value)) return false;
        into[i] = value;
        return true;
    }

    private void RenderOcclusion(Camera camera, Vector3 sunPoint)
    {
        if (!copyMat.Alive() && data!.shaderAvg is { } avg && avg.IsAlive)
            copyMat = new Material(avg) { name = "LensFare average", storageFlags = StorageFlags.DontSave };
        if (!copyMat.Alive() || (!debugCamera && !data!.shader.Alive()))
        {
            // Without the replacement the occlusion image would hold the scene's colours, and without
            // the average nothing reduces it: the flare keeps the last measured value instead.
            if (!_toldNoOcclusionShaders)
            {
                _toldNoOcclusionShaders = true;
                Log.Warning("LensFare: the description lacks its occlusion shader or average shader; the sun's occlusion is not measured");
            }
            return;
        }

        var occ = mOccludieCamera!;
        occ.targetTexture = rt;
        occ.cullingMask = data!.occludieMark;
        occ.transform.position = camera.transform.position;
        occ.transform.LookAt(sunPoint);
        occ.ResetReplacementShader();
        occ.farClipPlane = camera.farClipPlane;
        occ.nearClipPlane = camera.nearClipPlane;
        if (useVrokSkybox)
        {
            occ.clearFlags = ClearMode.Skybox;
            Shader.EnableKeyword(CloudMaskKeyword);
        }
        else occ.clearFlags = ClearMode.SolidColor;
        try
        {
            if (debugCamera) occ.Render();
            else
            {
                occ.SetReplacementShader(data.shader, "");
                occ.Render();
                occ.ResetReplacementShader();
            }
        }
        finally
        {
            if (useVrokSkybox) Shader.DisableKeyword(CloudMaskKeyword);
        }
        ImmediateDraw.Copy(rt!, rt1x1, copyMat);
    }

    private void TellNothingToDraw()
    {
        if (!mCamera.Alive())
        {
            // Enabling said so already when there was no camera at all; this is one that died since.
            if (mCamera is not null && !_toldNoCamera)
            {
                _toldNoCamera = true;
                Log.Warning($"LensFare on '{name}': its camera is gone; the flare is not drawn");
            }
            return;
        }
        if (!_toldNoData)
        {
            _toldNoData = true;
            Log.Warning($"LensFare on '{name}': no flare description (data); nothing is drawn");
        }
    }

    private void MakeOcclusionCamera()
    {
        var go = new GameObject(OcclusionCameraName) { storageFlags = StorageFlags.DontSave };
        var occ = go.AddComponent<Camera>();
        occ.clearFlags = ClearMode.SolidColor;
        occ.orthographic = true;
        occ.orthographicSize = 0.2f;
        occ.targetTexture = rt;
        occ.backgroundColor = new Color(1, 1, 1, 1);
        occ.enabled = false;
        mOccludieCamera = occ;
        mOccludieCameraTransform = go.transform;
    }

    private void Detach()
    {
        if (cb is not null)
        {
            if (_attachedTo.Alive()) _attachedTo!.RemoveCommandList(CameraPoint.AfterImageEffects, cb);
            if (mCamera.Alive() && mCamera != _attachedTo) mCamera!.RemoveCommandList(CameraPoint.AfterImageEffects, cb);
        }
        _attachedTo = null;
        commonBufferOn = false;
    }

    private static Camera? FirstCamera()
    {
        var all = Camera.allCameras;
        return all.Count > 0 ? all[0] : null;
    }

    private static void SetBounds(Mesh m) =>
        m.bounds = (new Vector3(-BoundsHalfSize), new Vector3(BoundsHalfSize));
}
