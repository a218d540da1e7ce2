/*
 * Builds a quad mesh and a command list in Start, then on each BeforeCameraDraw detaches the list
 * from m_camera, records it again and reattaches it, so a changed pos or mat takes effect.
 * OnDestroy undoes this, list first, then mesh.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Checks command lists after image effects: a quad drawn by a list named "testCb" at
/// <see cref="pos"/>, recorded afresh before each render of <see cref="m_camera"/>.
/// </summary>
public sealed class TestCmdBuffer : FrameBehaviour
{
    public const string BufferName = "testCb";

    public Camera? m_camera;
    public Mesh? mesh;
    public Material? mat;

    /// <summary>Where the quad is drawn, in world space.</summary>
    public Vector3 pos;

    public RenderCommandList? cb;
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public Color[] colors = [];
    public Vector2[] uvs = [];
    public float t;

    /// <summary>
    /// Never reset, so the warning comes once per component, even if a material is set and lost
    /// again later.
    /// </summary>
    private bool _toldNoMaterial;

    protected override void Start()
    {
        if (!m_camera.Alive()) m_camera = GetComponent<Camera>();
        vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        // Triangles 0-2-1 and 2-3-1 share the edge 1-2 and wind the same way, so both halves face
        // the same side.
        triangles = [0, 2, 1, 2, 3, 1];
        colors = [Color.white, Color.white, Color.white, Color.white];
        uvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh = new Mesh { name = "testCb quad", storageFlags = StorageFlags.DontSave, vertices = vertices, uv = uvs, colors = colors };
        mesh.triangles = triangles;
        cb = new RenderCommandList(BufferName);
        Record();
    }

    protected override void BeforeCameraDraw(Camera camera)
    {
        if (cb is null || !m_camera.Alive()) return;
        // Removing first keeps a single attachment however often this runs.
        m_camera!.RemoveCommandList(CameraPoint.AfterImageEffects, cb);
        Record();
        m_camera.AddCommandList(CameraPoint.AfterImageEffects, cb);
    }

    protected override void OnDestroy()
    {
        // Detached before Release, so a camera that outlives this object is not left holding a
        // released list.
        if (cb is not null && m_camera.Alive()) m_camera!.RemoveCommandList(CameraPoint.AfterImageEffects, cb);
        cb?.Release();
        cb = null;
        VrokCommonResource.SafeRelease(ref mesh);
    }

    private void Record()
    {
        // Cleared even when no material is set: otherwise earlier draws would pile up or linger.
        cb!.Clear();
        if (mat.Alive() && mesh is not null)
        {
            cb.DrawMesh(mesh, Matrix4x4.CreateTranslation(pos), mat!);
            return;
        }
        if (_toldNoMaterial) return;
        _toldNoMaterial = true;
        Log.Warning("TestCmdBuffer: no material is set; the list draws nothing");
    }
}
