namespace Quarn.Engine.Raylib;

/// <summary>
/// What a mesh's <see cref="Assets.Mesh.NativeHandle"/> holds: its vertex array in one GL context (one
/// buffer of attribute blocks, one index buffer of all sub-meshes), the version it was uploaded at,
/// and which attributes it has (the others read fixed defaults).
/// </summary>
internal sealed class GlMesh
{
    public int Context;
    public int Version = int.MinValue;
    public uint Vao, Vbo, Ebo;
    /// <summary>Indices are 16-bit while every vertex fits, else 32-bit.</summary>
    public bool ShortIndices;
    public bool HasUv, HasNormals, HasColors, HasTangents, HasUv2;
    /// <summary>Per sub-mesh: first index and index count (0 for one that cannot be drawn).</summary>
    public (int First, int Count)[] SubMeshes = [];
    /// <summary>The instance matrix attributes are switched on in the vertex array.</summary>
    public bool InstanceAttributes;
    public int VertexCount;
}
