using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Keeps the active floating numbers of one kind and draws all their glyphs as instances of one quad,
/// in one instanced submission a frame (batches of at most <see cref="ImmediateDraw.MaxInstances"/>
/// glyphs when there are more). Free floating texts are pooled; the per-instance lists are cleared and
/// refilled every frame and allocate nothing once they have grown.
/// </summary>
public abstract class VrokFontManager : FrameBehaviour
{
    /// <summary>One floating number: where it is, how big and how opaque, and its glyphs.</summary>
    public sealed class VrokFont
    {
        /// <summary>One glyph: its texture scale and offset, and its layout (meaning per manager).</summary>
        public struct Data
        {
            public Vector4 st;
            public Vector4 data;
        }

        private static int _count;

        /// <summary>Floating texts alive (made and not yet collected).</summary>
        public static int Count => Volatile.Read(ref _count);

        public Vector3 position;
        /// <summary>Kept with the number; nothing reads it.</summary>
        public float offset2D;
        public float alpha = 1f;
        public Vector3 scale = Vector3.One;
        public List<Data> datas = [];

        public VrokFont() => Interlocked.Increment(ref _count);

        ~VrokFont() => Interlocked.Decrement(ref _count);
    }

    public static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int _ST = Shader.PropertyToID("_ST");
    public static readonly int _Data = Shader.PropertyToID("_Data");
    public static readonly int _Data2 = Shader.PropertyToID("_Data2");
    public static readonly int _Screen = Shader.PropertyToID("_Screen");

    public Queue<VrokFont> fonts = new();
    public List<VrokFont> activedFonts = [];
    public List<Vector4> data = [];
    public List<Vector4> data2 = [];
    /// <summary>The camera that draws the numbers; the main camera is taken when unset.</summary>
    public Camera? cam;
    public Texture? tex;
    public AtlasData? atlasData;
    /// <summary>The instanced font shader; the client's own is read when the scene sets none.</summary>
    public Shader? shader;
    public Mesh? mesh;
    public Material? mat;
    public ValueBlock? properties;
    public bool init;

    /// <summary>Takes a free floating text (or makes one), lays out the number and starts drawing it.</summary>
    public abstract VrokFont CreateFont(Vector3 worldPosition, int type, int id1, int id0, bool sign);

    /// <summary>Managers live across scene loads.</summary>
    protected override void Start() => DontDestroyOnLoad(transform.root.gameObject);

    /// <summary>The name of the client's own shader for this manager's layout.</summary>
    protected abstract string DefaultShaderName { get; }

    /// <summary>Once, at the first number: the material, the glyph measures and the quad.</summary>
    public void Init()
    {
        init = true;
        tex = atlasData?.atlas.Count > 0 ? atlasData.atlas[0].sprite?.texture : null;
        properties = new ValueBlock();
        shader ??= GpuFontShaders.Get(DefaultShaderName);
        mat = new Material(shader) { enableInstancing = true, name = GetType().Name };
        if (tex is not null) mat.SetTexture(_MainTex, tex);
        atlasData?.Init();
        mesh = new Mesh { name = "vrok font quad" };
        // Bottom-centre anchored and one unit high, so a glyph's size scales it about its foot.
        mesh.vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0)];
        mesh.uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.triangles = [0, 2, 1, 2, 3, 1];
    }

    /// <summary>Whether the atlas has the glyph set (initialising the manager first); an error line when not.</summary>
    public bool HasGlyphSet(int type)
    {
        if (!init) Init();
        if (atlasData is not null && atlasData.mapping.ContainsKey(type)) return true;
        Log.Error($"{GetType().Name} '{name}': the atlas has no glyph set {type}; no number is made");
        return false;
    }

    /// <summary>Stops drawing a floating text and keeps it for the next number.</summary>
    public void ReleaseFont(VrokFont? font)
    {
        if (font is null) return;
        if (activedFonts.Remove(font)) fonts.Enqueue(font);
    }

    /// <summary>Free floating texts waiting in the pool.</summary>
    public int GetQueueCount() => fonts.Count;

    protected VrokFont TakeFont() => fonts.Count > 0 ? fonts.Dequeue() : new VrokFont();

    /// <summary>The camera to draw for this frame: the one set, else the main camera; null when it is missing or disabled.</summary>
    protected Camera? DrawingCamera()
    {
        if (cam is null || cam.IsDestroyed) cam = Camera.main;
        return cam is { isActiveAndEnabled: true } ? cam : null;
    }

    // Per-batch arrays: the recorder keeps a block's arrays by reference until the frame is drawn, so
    // each batch of a frame needs arrays of its own; they are kept for the next frames.
    private readonly List<Matrix4x4[]> _batchMatrices = [];
    private readonly List<Vector4[]> _batchSt = [], _batchData = [], _batchData2 = [];
    private readonly List<float[]> _batchAlphas = [];

    /// <summary>Draw submissions made in the last frame (one per batch of at most 1023 glyphs).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Sends the frame's glyphs: one instanced draw per batch of at most 1023, each batch's per-instance
    /// arrays sliced from the frame's lists. <paramref name="alphas"/> is used instead of the vector
    /// <c>_Data2</c> when given (the 3D layout has one alpha per glyph).
    /// </summary>
    protected void Submit(Camera camera, List<Matrix4x4> matrices, List<Vector4> st, List<Vector4>? layout, List<Vector4>? layout2, List<float>? alphas)
    {
        LastDrawCount = 0;
        int total = matrices.Count;
        if (total == 0 || mesh is null || mat is null || properties is null) return;
        const int Max = ImmediateDraw.MaxInstances;
        var ms = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(matrices);
        var sts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(st);
        for (int start = 0, batch = 0; start < total; start += Max, batch++)
        {
            int n = Math.Min(Max, total - start);
            var m = Batch(_batchMatrices, batch);
            ms.Slice(start, n).CopyTo(m);
            properties.Clear();
            properties.SetVectorArray(_ST, Fill(_batchSt, batch, sts.Slice(start, n)));
            if (layout is not null) properties.SetVectorArray(_Data, Fill(_batchData, batch, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layout).Slice(start, n)));
            if (layout2 is not null) properties.SetVectorArray(_Data2, Fill(_batchData2, batch, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layout2).Slice(start, n)));
            if (alphas is not null)
            {
                var a = Batch(_batchAlphas, batch);
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(alphas).Slice(start, n).CopyTo(a);
                properties.SetFloatArray(_Data2, a);
            }
            ImmediateDraw.DrawInstanced(mesh, 0, mat, m, n, properties, 0, camera);
            LastDrawCount++;
        }
    }

    private static T[] Batch<T>(List<T[]> arrays, int batch)
    {
        while (arrays.Count <= batch) arrays.Add(new T[ImmediateDraw.MaxInstances]);
        return arrays[batch];
    }

    private static Vector4[] Fill(List<Vector4[]> arrays, int batch, ReadOnlySpan<Vector4> values)
    {
        var a = Batch(arrays, batch);
        values.CopyTo(a);
        return a;
    }

    /// <summary>The material and mesh go with the manager, at once.</summary>
    protected override void OnDestroy()
    {
        if (mat is not null) DestroyImmediate(mat);
        if (mesh is not null) DestroyImmediate(mesh);
        mat = null;
        mesh = null;
    }
}
