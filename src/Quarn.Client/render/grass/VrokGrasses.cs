using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace vrok_grass;

/// <summary>
/// A map's instanced grass. Late in each frame it asks the octree of <see cref="data"/> for the
/// instances inside the culling camera's frustum, cut at <see cref="farClipPlane"/>, and draws them as
/// instanced copies of the template's mesh, at most 1023 to a draw, each draw carrying the wind and
/// the baked ground map the grass shader reads. The map assembly gives every grass element it creates
/// the map camera as <see cref="targetCamera"/>.
/// </summary>
public sealed class VrokGrasses : FrameBehaviour
{
    /// <summary>Most copies one draw carries.</summary>
    private const int BatchSize = ImmediateDraw.MaxInstances;

    public static readonly int _GrassData = Shader.PropertyToID("_GrassData");
    public static readonly int _BakedGroundTexture = Shader.PropertyToID("_BakedGroundTexture");
    public static readonly int _WorldPosToBakedMapMatrix = Shader.PropertyToID("_WorldPosToBakedMapMatrix");
    public static readonly int _WindData = Shader.PropertyToID("_WindData");

    /// <summary>The grass instances.</summary>
    public VrokGrassesData? data;
    /// <summary>Template whose mesh and shared material are drawn.</summary>
    public MeshDrawer? grassPrefab;
    /// <summary>Far distance of the culling frustum.</summary>
    public float farClipPlane = 50f;
    /// <summary>Wind direction in degrees about the vertical axis.</summary>
    public float windDirect = 30f;
    public float windPower = 0.2f;
    public float windSpeed = 0.5f;
    /// <summary>Kept with the settings: the engine draws no shadows yet.</summary>
    public bool receiveShadows;
    /// <summary>Baked ground texture (white when none).</summary>
    public Texture? bakedTextre;
    /// <summary>World position to baked-map coordinates.</summary>
    public Matrix4x4 bakedCamera;
    /// <summary>The camera to cull for; the rendering or main camera when unset.</summary>
    public Camera? targetCamera;
    /// <summary>Kept with the settings; nothing reads it.</summary>
    public bool onlyMainCamera;
    /// <summary>True also draws the thinned-out instances.</summary>
    public bool heightLevel = true;

    // ---- run-time state (not part of the saved settings) ----
    [NonSerializedRecord] public MeshHolder? grassFilter;
    [NonSerializedRecord] public MeshDrawer? lastGrassPrefab;
    [NonSerializedRecord] public Vector4[] planes = new Vector4[6];
    [NonSerializedRecord] public Matrix4x4[]? array;
    [NonSerializedRecord] public Matrix4x4[] renderBuffer = new Matrix4x4[1024];
    [NonSerializedRecord] public List<ValueBlock> blocks = [];
    [NonSerializedRecord] public int curBlock;
    [NonSerializedRecord] public ValueBlock? blook;
    [NonSerializedRecord] public float[]? grassData;
    [NonSerializedRecord] public bool neadResize;

    private bool _toldDrawFailure;

    /// <summary>Instances the last draw found in the frustum (0 when nothing was drawn).</summary>
    public int drawnCount { get; private set; }

    protected override void Start() { }

    public void Reload() { }

    public void Reset() { }

    public void Save() { }

    /// <summary>Thins every leaf of the tree into a sparse and a dense set (an authoring step).</summary>
    public void ComputeLowLevel()
    {
        if (data.Alive() && data!.tree is { } tree) tree.ComputeLowLevel();
    }

    /// <summary>The next unused property block of this frame, made when every kept one is in use.</summary>
    public ValueBlock GetBlock()
    {
        if (curBlock >= blocks.Count) blocks.Add(new ValueBlock());
        return blocks[curBlock++];
    }

    /// <summary>The next <see cref="GetBlock"/> hands out the first block again.</summary>
    public void ResetBlock() => curBlock = 0;

    protected override void LateUpdate()
    {
        drawnCount = 0;
        if (!data.Alive() || data!.tree is not { } tree || !grassPrefab.Alive()) return;
        if (!grassFilter.Alive() || !ReferenceEquals(lastGrassPrefab, grassPrefab))
        {
            grassFilter = grassPrefab!.GetComponent<MeshHolder>();
            lastGrassPrefab = grassPrefab;
            if (!grassFilter.Alive()) return;
        }
        var material = grassPrefab!.sharedMaterial;
        var mesh = grassFilter!.sharedMesh;
        if (!material.Alive() || !mesh.Alive()) return;
        material!.enableInstancing = true;
        if (!Application.isPlaying) return;

        // Late in the frame the rendering camera is usually unset, hence the main camera.
        var camera = targetCamera.Alive() ? targetCamera : Camera.current ?? Camera.main;
        if (!camera.Alive()) return;

        // Only the near grass is queried: the far plane is pulled in for the planes and put back.
        float far = camera!.farClipPlane;
        try
        {
            camera.farClipPlane = farClipPlane;
            ViewVolume.Planes(camera, planes);
        }
        finally
        {
            camera.farClipPlane = far;
        }

        int count = 0;
        tree.GetInBounds(heightLevel, planes, ref array, ref count);
        if (count == 0) return;

        var w = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, windDirect * MathF.PI / 180f));
        var wind = new Vector4(w.X, w.Z, windPower, windSpeed);
        grassData ??= new float[BatchSize];
        ResetBlock();
        if (!bakedTextre.Alive()) bakedTextre = Texture2D.whiteTexture;

        try
        {
            if (count <= BatchSize)
            {
                Draw(mesh!, material, array!, count, wind);
            }
            else
            {
                for (int start = 0; start < count; start += BatchSize)
                {
                    int n = Math.Min(BatchSize, count - start);
                    Array.Copy(array!, start, renderBuffer, 0, n);
                    Draw(mesh!, material, renderBuffer, n, wind);
                }
            }
            drawnCount = count;
        }
        catch (ArgumentException ex)
        {
            // A mesh without sub-mesh 0 and the like: said once, and each frame's grass is skipped.
            if (!_toldDrawFailure) Log.Error($"VrokGrasses '{name}' could not draw its grass: {ex.Message}");
            _toldDrawFailure = true;
        }
    }

    private void Draw(Mesh mesh, Material material, Matrix4x4[] matrices, int count, Vector4 wind)
    {
        blook = GetBlock();
        blook.SetTexture(_BakedGroundTexture, bakedTextre);
        blook.SetMatrix(_WorldPosToBakedMapMatrix, bakedCamera);
        blook.SetVector(_WindData, wind);
        ImmediateDraw.DrawInstanced(mesh, 0, material, matrices, count, blook, 0, null);
    }
}
