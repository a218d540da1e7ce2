using System.Globalization;
using System.Numerics;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Culling of the scripts' own entities against the main camera's view: the scripts register one box per
/// entity under their id and a function that receives, once per camera movement, a table of id to true
/// (now visible) or false (now hidden) holding only the boxes whose visibility changed. The test runs in
/// the component's per-frame update and when the scripts call <see cref="Update"/>, and only when the
/// camera moved or turned since the last test.
/// </summary>
public sealed class FrustumCullingManager : PublicUpdateBehaviour
{
    /// <summary>One registered box.</summary>
    public sealed class CullingEntity
    {
        /// <summary>The scripts' id.</summary>
        public int id;

        /// <summary>World box corners.</summary>
        public Vector3 min, max;

        /// <summary>Visibility last reported; false in a new record.</summary>
        public bool isShow;
    }

    /// <summary>The managers made so far, by the scripts' index, for the whole process.</summary>
    public static readonly Dictionary<int, FrustumCullingManager> frustumCullings = [];

    /// <summary>Released records, taken and given at the end.</summary>
    public static readonly List<CullingEntity> entityPool = [];

    /// <summary>The registered boxes in order of registration.</summary>
    public readonly List<CullingEntity> objects = [];

    /// <summary>The frustum, rebuilt by <see cref="Init"/>.</summary>
    public CFrustum mFrustum = new();

    /// <summary>Camera position and forward axis at the last test (or at <see cref="Init"/>).</summary>
    public Vector3 lastCameraPos, lastCameraDir;

    /// <summary>The camera followed; set once (again only after it was destroyed).</summary>
    public Camera? mCamera { get; private set; }

    /// <summary>Receives the change table; none until registered.</summary>
    public LuaFunction? mShowChange { get; private set; }

    /// <summary>The change table of the last test that reported changes.</summary>
    public LuaTable? table { get; private set; }

    /// <summary>
    /// The manager for <paramref name="index"/> on the scene's main camera, made on first use and
    /// (re)initialised with <paramref name="farPanel"/> as the far depth (1 or more; else the camera's far
    /// clip plane). A manager whose component or camera was destroyed (a scene change) is replaced by a new
    /// one on the current main camera. With no main camera the answer is null, and a line is logged.
    /// </summary>
    public static FrustumCullingManager? CreateCullingManager(int index, int farPanel)
    {
        var camera = Camera.main;
        if (camera is null)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"FrustumCullingManager: no main camera; no culling manager for index {index}"));
            return null;
        }
        if (!frustumCullings.TryGetValue(index, out var manager) || !manager.IsAlive || manager.mCamera is { IsAlive: false })
        {
            if (manager is not null && manager.IsAlive) Destroy(manager);
            manager = camera.gameObject.AddComponent<FrustumCullingManager>();
            frustumCullings[index] = manager;
        }
        manager.Init(camera, farPanel);
        return manager;
    }

    /// <summary>
    /// Takes <paramref name="camera"/> unless a live camera is already set, records its pose as the last
    /// tested one and builds a new frustum from it; then runs <see cref="Update"/>, which finds the camera
    /// unchanged and does nothing.
    /// </summary>
    public void Init(Camera camera, int farPanel)
    {
        if (mCamera is null || !mCamera.IsAlive) mCamera = camera;
        var t = mCamera.transform;
        lastCameraPos = t.position;
        lastCameraDir = t.forward;
        mFrustum = new CFrustum();
        mFrustum.Build(t.position, t.forward, t.right, t.up);
        mFrustum.SetPerspective(mCamera.fieldOfView, mCamera.aspect, mCamera.nearClipPlane, farPanel >= 1 ? farPanel : mCamera.farClipPlane);
        Update();
    }

    public void RegisterLuaHandler(LuaFunction? showChange) => mShowChange = showChange;

    public void UnregisterLuaHandler() => mShowChange = null;

    /// <summary>Registers a box under <paramref name="id"/>, not shown yet. Ids are not compared: one id may hold several boxes.</summary>
    public void AddEntity(int id, float minx, float miny, float minz, float maxx, float maxy, float maxz)
    {
        CullingEntity record;
        if (entityPool.Count > 0)
        {
            record = entityPool[^1];
            entityPool.RemoveAt(entityPool.Count - 1);
        }
        else record = new CullingEntity();
        record.id = id;
        record.min = new Vector3(minx, miny, minz);
        record.max = new Vector3(maxx, maxy, maxz);
        record.isShow = false;
        objects.Add(record);
    }

    /// <summary>Returns every record to the pool (last first) and empties the list.</summary>
    public void RemoveAllEntity()
    {
        for (int i = objects.Count - 1; i >= 0; i--) entityPool.Add(objects[i]);
        objects.Clear();
    }

    /// <summary>
    /// When a function is registered and the camera moved or turned (compared exactly), tests every box
    /// and calls the function once with the boxes whose visibility changed. Without a function nothing
    /// is tested and the pose is not recorded.
    /// </summary>
    public new void Update()
    {
        var fn = mShowChange;
        var camera = mCamera;
        if (fn is null || fn.IsReleased || camera is null || !camera.IsAlive) return;
        var t = camera.transform;
        var pos = t.position;
        var dir = t.forward;
        if (pos == lastCameraPos && dir == lastCameraDir) return;
        lastCameraPos = pos;
        lastCameraDir = dir;
        mFrustum.Build(pos, dir, t.right, t.up);

        var lua = fn.State;
        lua.CheckThread();
        var s = lua.Stack;
        int top = s.Top;
        if (!s.EnsureStack(4)) return;
        s.Push(fn);
        s.NewTable();
        int written = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var r = objects[i];
            bool inside = mFrustum.IsAABBIn(r.min, r.max);
            if (inside == r.isShow) continue;
            r.isShow = inside;
            s.PushBoolean(inside);
            s.RawSetI(-2, r.id);
            written++;
        }
        if (written == 0)
        {
            s.SetTop(top);
            return;
        }
        table?.Dispose();
        table = (LuaTable?)s.ToAny(-1);
        if (!lua.PCall(1, 0, out var error)) Log.Error("FrustumCullingManager: show change function failed: " + error);
        s.SetTop(top);
    }

    private protected override void FrameUpdate() => Update();

    protected override void OnDestroy()
    {
        // The map keeps its entry (a later CreateCullingManager replaces it); the records are reusable now.
        RemoveAllEntity();
    }

    /// <summary>Forgets every manager and pooled record (tests start from nothing).</summary>
    internal static void ResetForTests()
    {
        frustumCullings.Clear();
        entityPool.Clear();
    }
}
