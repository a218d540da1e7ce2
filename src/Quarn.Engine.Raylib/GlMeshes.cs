using System.Numerics;
using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using Raylib_cs;
using Mesh = Quarn.Engine.Assets.Mesh;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Puts meshes on the GPU at their first draw and again when <see cref="Mesh.Version"/> moves, with the
/// attribute locations the shaders declare: position 0, uv 1, normal 2, colour 3, tangent 4, uv2 5 (an
/// attribute the mesh lacks reads a fixed default). GPU objects of destroyed meshes (or of meshes nobody holds any more) are
/// freed on the main thread at the start of the next submission.
/// </summary>
internal sealed unsafe class GlMeshes : IDisposable
{
    public const int PositionLocation = 0, UvLocation = 1, NormalLocation = 2, ColorLocation = 3, TangentLocation = 4, Uv2Location = 5;

    private const int AttribVec4 = 3; // rlgl's code for a four-component attribute value

    private readonly int _context;
    private readonly List<(GlMesh Gpu, WeakReference<Mesh> Owner)> _live = [];

    public GlMeshes(int context) => _context = context;

    public int UploadCount { get; private set; }
    public int FreedCount { get; private set; }
    public int LiveCount => _live.Count;

    /// <summary>The mesh's vertex array, uploading it first when needed; null for a destroyed or empty mesh.</summary>
    public GlMesh? Get(Mesh mesh)
    {
        if (mesh.IsDestroyed) return null;
        if (mesh.NativeHandle is not GlMesh g || g.Context != _context)
        {
            g = new GlMesh { Context = _context };
            mesh.NativeHandle = g;
            _live.Add((g, new WeakReference<Mesh>(mesh)));
        }
        if (g.Version != mesh.Version || g.VertexCount != mesh.vertexCount || g.SubMeshes.Length != mesh.subMeshCount) Upload(g, mesh);
        return g.Vao == 0 ? null : g;
    }

    private void Upload(GlMesh g, Mesh mesh)
    {
        FreeObjects(g);
        g.Version = mesh.Version;
        int n = mesh.vertexCount;
        g.VertexCount = n;
        g.SubMeshes = new (int, int)[mesh.subMeshCount];
        if (n == 0) return;

        // Attributes whose array does not match the vertex count are left out (and read their default).
        g.HasUv = mesh.uv.Length == n;
        g.HasNormals = mesh.normals.Length == n;
        g.HasColors = mesh.colors.Length == n;
        g.HasTangents = mesh.tangents.Length == n;
        g.HasUv2 = mesh.uv2.Length == n;
        int posBytes = n * 12, uvBytes = g.HasUv ? n * 8 : 0, nrmBytes = g.HasNormals ? n * 12 : 0;
        int colBytes = g.HasColors ? n * 16 : 0, tanBytes = g.HasTangents ? n * 16 : 0, uv2Bytes = g.HasUv2 ? n * 8 : 0;
        var data = new byte[posBytes + uvBytes + nrmBytes + colBytes + tanBytes + uv2Bytes];
        int at = 0;
        at = Put(data, at, MemoryMarshal.AsBytes(mesh.vertices.AsSpan()));
        int uvAt = at; if (g.HasUv) at = Put(data, at, MemoryMarshal.AsBytes(mesh.uv.AsSpan()));
        int nrmAt = at; if (g.HasNormals) at = Put(data, at, MemoryMarshal.AsBytes(mesh.normals.AsSpan()));
        int colAt = at; if (g.HasColors) at = Put(data, at, MemoryMarshal.AsBytes(mesh.colors.AsSpan()));
        int tanAt = at; if (g.HasTangents) at = Put(data, at, MemoryMarshal.AsBytes(mesh.tangents.AsSpan()));
        int uv2At = at; if (g.HasUv2) Put(data, at, MemoryMarshal.AsBytes(mesh.uv2.AsSpan()));

        // Every index is checked here: one outside the vertices would make GL read past the buffer.
        g.ShortIndices = n <= 65536;
        int total = 0;
        foreach (var sm in mesh.SubMeshes) total += sm.Length;
        var indices = new uint[total];
        int first = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var sm = mesh.SubMeshes[s];
            bool valid = true;
            foreach (int i in sm)
                if ((uint)i >= (uint)n) { valid = false; break; }
            if (!valid)
            {
                Log.Warning($"Mesh '{mesh.name}' sub-mesh {s} has indices outside its {n} vertices; it is not drawn.");
                g.SubMeshes[s] = (first, 0);
                continue;
            }
            for (int k = 0; k < sm.Length; k++) indices[first + k] = (uint)sm[k];
            g.SubMeshes[s] = (first, sm.Length - sm.Length % 3);
            first += sm.Length;
        }

        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        fixed (byte* p = data) g.Vbo = Rlgl.LoadVertexBuffer(p, data.Length, false);
        Attribute(PositionLocation, 3, 0);
        if (g.HasUv) Attribute(UvLocation, 2, uvAt);
        if (g.HasNormals) Attribute(NormalLocation, 3, nrmAt);
        if (g.HasColors) Attribute(ColorLocation, 4, colAt);
        if (g.HasTangents) Attribute(TangentLocation, 4, tanAt);
        if (g.HasUv2) Attribute(Uv2Location, 2, uv2At);
        if (first > 0)
        {
            if (g.ShortIndices)
            {
                var shorts = new ushort[first];
                for (int i = 0; i < first; i++) shorts[i] = (ushort)indices[i];
                fixed (ushort* p = shorts) g.Ebo = Rlgl.LoadVertexBufferElement(p, first * 2, false);
            }
            else
            {
                fixed (uint* p = indices) g.Ebo = Rlgl.LoadVertexBufferElement(p, first * 4, false);
            }
        }
        Rlgl.DisableVertexArray();
        g.InstanceAttributes = false;
        UploadCount++;
    }

    private static int Put(byte[] into, int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(into.AsSpan(at));
        return at + bytes.Length;
    }

    private static void Attribute(int location, int components, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, components, GlNative.GL_FLOAT, false, 0, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>
    /// Gives the attributes a mesh lacks their fixed values (white colour, a normal toward -z, a
    /// tangent along +x, zero texture coordinates). They are context state, so this runs before each draw.
    /// The tangent's is set every time: a vertex array whose tangent attribute is switched on reads its
    /// buffer, not this value, so the draws that never say whether they have tangents need not.
    /// </summary>
    public static void SetMissingDefaults(bool hasUv, bool hasNormals, bool hasColors, bool hasUv2)
    {
        if (!hasUv) Default(UvLocation, new Vector4(0, 0, 0, 1));
        if (!hasNormals) Default(NormalLocation, new Vector4(0, 0, -1, 0));
        if (!hasColors) Default(ColorLocation, Vector4.One);
        Default(TangentLocation, new Vector4(1, 0, 0, 1));
        if (!hasUv2) Default(Uv2Location, new Vector4(0, 0, 0, 1));
    }

    // rlgl wants the component count again, and does nothing when it does not match the type.
    private static void Default(int location, Vector4 v) => Rlgl.SetVertexAttributeDefault(location, &v, AttribVec4, 4);

    /// <summary>Frees the GPU objects of meshes that were destroyed or collected (main thread).</summary>
    public void FreeGone()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var (g, owner) = _live[i];
            bool gone = !owner.TryGetTarget(out var mesh) || mesh.IsDestroyed || !ReferenceEquals(mesh.NativeHandle, g);
            if (!gone) continue;
            FreeObjects(g);
            if (mesh is not null && ReferenceEquals(mesh.NativeHandle, g)) mesh.NativeHandle = null;
            _live.RemoveAt(i);
            FreedCount++;
        }
    }

    private static void FreeObjects(GlMesh g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
        g.Vao = g.Vbo = g.Ebo = 0;
    }

    public void Dispose()
    {
        foreach (var (g, _) in _live) FreeObjects(g);
        _live.Clear();
    }
}
