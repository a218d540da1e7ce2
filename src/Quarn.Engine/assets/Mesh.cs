using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>
/// Triangle geometry. Stored in bundles in a small binary form (see <see cref="MeshFormat"/>).
/// Front faces are the ones whose corners run clockwise as a camera in front of them sees them; for a
/// triangle (a, b, c) of a front face, <c>Vector3.Cross(b - a, c - a)</c> points out of that face
/// (see <see cref="MeshShapes"/>). Setting an array or calling <see cref="MarkChanged"/> moves
/// <see cref="Version"/>, which tells the backend to upload again; arrays changed in place need
/// <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh : AssetObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];

    // The box around the vertices, worked out once per change: culling asks for it every camera, every frame.
    private (Vector3 min, Vector3 max)? _computedBounds;
    private (Vector3 min, Vector3 max)? _givenBounds;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            MarkChanged();
        }
    }

    public Vector3[] normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Optional: xyz along the first texture coordinate's u, w the sign of the bitangent.</summary>
    public Vector4[] tangents
    {
        get => _tangents;
        set
        {
            _tangents = value ?? [];
            MarkChanged();
        }
    }

    public Vector2[] uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            MarkChanged();
        }
    }

    public Vector2[] uv2
    {
        get => _uv2;
        set
        {
            _uv2 = value ?? [];
            MarkChanged();
        }
    }

    public Color[] colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Triangle indices of every sub-mesh, one list per sub-mesh.</summary>
    public List<int[]> SubMeshes { get; } = [[]];

    public int[] triangles
    {
        get => SubMeshes.Count == 0 ? [] : SubMeshes[0];
        set
        {
            SubMeshes.Clear();
            SubMeshes.Add(value ?? []);
            MarkChanged();
        }
    }

    public int subMeshCount => SubMeshes.Count;
    public int vertexCount => _vertices.Length;

    /// <summary>Bumped on every geometry change so the backend re-uploads.</summary>
    public int Version { get; private set; }
    public object? NativeHandle { get; set; }

    /// <summary>True once <see cref="MarkDynamic"/> was called: the backend keeps it in a buffer made for frequent updates.</summary>
    public bool isDynamic { get; private set; }

    /// <summary>Tells the backend that the geometry changes often.</summary>
    public void MarkDynamic() => isDynamic = true;

    /// <summary>
    /// The box around the geometry in the mesh's own space. Setting it replaces the box worked out from
    /// the vertices (a mesh that a shader moves further than its vertices go) until <see cref="RecalculateBounds"/>.
    /// </summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get => _givenBounds ?? (_computedBounds ??= Enclose(_vertices));
        set => _givenBounds = (Vector3.Min(value.min, value.max), Vector3.Max(value.min, value.max));
    }

    /// <summary>Drops a box that was set and works the box out from the vertices as they are now.</summary>
    public void RecalculateBounds()
    {
        _givenBounds = null;
        _computedBounds = Enclose(_vertices);
    }

    private static (Vector3 min, Vector3 max) Enclose(Vector3[] points)
    {
        if (points.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var v in points)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>
    /// Gives every vertex the normalised sum of the normals of the front faces it belongs to, each
    /// weighted by its area. Vertices that no triangle uses get a zero normal.
    /// </summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[_vertices.Length];
        foreach (var tris in SubMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)sum.Length || (uint)b >= (uint)sum.Length || (uint)c >= (uint)sum.Length) continue;
                // Twice the area, pointing out of the front face (see the type's remarks on winding).
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                sum[a] += n;
                sum[b] += n;
                sum[c] += n;
            }
        }
        for (int i = 0; i < sum.Length; i++)
        {
            float len = sum[i].Length();
            sum[i] = len > 1e-20f ? sum[i] / len : Vector3.Zero;
        }
        normals = sum;
    }

    public void MarkChanged()
    {
        Version++;
        _computedBounds = null;
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh
        {
            name = name,
            vertices = (Vector3[])_vertices.Clone(),
            normals = (Vector3[])_normals.Clone(),
            tangents = (Vector4[])_tangents.Clone(),
            uv = (Vector2[])_uv.Clone(),
            uv2 = (Vector2[])_uv2.Clone(),
            colors = (Color[])_colors.Clone(),
        };
        copy.SubMeshes.Clear();
        foreach (var sm in SubMeshes) copy.SubMeshes.Add((int[])sm.Clone());
        copy._givenBounds = _givenBounds;
        copy.isDynamic = isDynamic;
        return copy;
    }
}
