using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>
/// Triangle geometry. Stored in bundles in a small binary form (see <see cref="MeshFormat"/>).
/// </summary>
public sealed class Mesh : AssetObject
{
    public Vector3[] vertices { get; set; } = [];
    public Vector3[] normals { get; set; } = [];
    public Vector2[] uv { get; set; } = [];
    public Vector2[] uv2 { get; set; } = [];
    public Color[] colors { get; set; } = [];
    /// <summary>Triangle indices of every sub-mesh, one list per sub-mesh.</summary>
    public List<int[]> SubMeshes { get; } = [[]];

    public int[] triangles
    {
        get => SubMeshes.Count == 0 ? [] : SubMeshes[0];
        set
        {
            SubMeshes.Clear();
            SubMeshes.Add(value ?? []);
        }
    }

    public int subMeshCount => SubMeshes.Count;
    public int vertexCount => vertices.Length;

    /// <summary>Bumped on every geometry change so the backend re-uploads.</summary>
    public int Version { get; private set; }
    public object? NativeHandle { get; set; }

    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    public void MarkChanged() => Version++;

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh
        {
            name = name,
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            uv2 = (Vector2[])uv2.Clone(),
            colors = (Color[])colors.Clone(),
        };
        copy.SubMeshes.Clear();
        foreach (var sm in SubMeshes) copy.SubMeshes.Add((int[])sm.Clone());
        return copy;
    }
}
