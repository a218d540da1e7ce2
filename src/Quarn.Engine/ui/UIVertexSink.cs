using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>
/// The vertex sink a graphic fills and mesh effects then modify: a list of vertices and a list of
/// triangle indices. Reused between rebuilds to avoid allocation.
/// </summary>
public sealed class VertexSink
{
    private readonly List<CanvasVertex> _verts = [];
    private readonly List<int> _indices = [];

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public IReadOnlyList<CanvasVertex> Vertices => _verts;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector4 uv0) =>
        AddVert(new CanvasVertex { position = position, color = color, uv0 = uv0, normal = new Vector3(0, 0, -1), tangent = new Vector4(1, 0, 0, -1) });

    public void AddVert(CanvasVertex v) => _verts.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad of four vertices (lower-left, upper-left, upper-right, lower-right) and its two triangles.</summary>
    public void AddQuad(ReadOnlySpan<CanvasVertex> quad)
    {
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void GetVertex(ref CanvasVertex v, int i) => v = _verts[i];

    public void SetVertex(CanvasVertex v, int i) => _verts[i] = v;

    /// <summary>The vertices as a flat stream, three per triangle (what mesh effects that work on triangles take).</summary>
    public void ReadTriangles(List<CanvasVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Replaces the contents with a flat triangle stream.</summary>
    public void AddTriangles(List<CanvasVertex> stream)
    {
        Clear();
        for (int i = 0; i < stream.Count; i++)
        {
            _verts.Add(stream[i]);
            _indices.Add(i);
        }
    }
}
