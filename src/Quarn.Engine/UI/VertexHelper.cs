using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the element's local space, colour, four uv channels.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color color;
    public Vector4 uv0, uv1, uv2, uv3;

    public static UIVertex simpleVert => new() { color = Color.white, normal = new Vector3(0, 0, -1), tangent = new Vector4(1, 0, 0, -1) };
}

/// <summary>
/// The vertex sink a graphic fills and mesh effects then modify: a list of vertices and a list of
/// triangle indices. Reused between rebuilds to avoid allocation.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = [];
    private readonly List<int> _indices = [];

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public IReadOnlyList<UIVertex> Vertices => _verts;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector4 uv0) =>
        AddVert(new UIVertex { position = position, color = color, uv0 = uv0, normal = new Vector3(0, 0, -1), tangent = new Vector4(1, 0, 0, -1) });

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad of four vertices (lower-left, upper-left, upper-right, lower-right) and its two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex v, int i) => v = _verts[i];

    public void SetUIVertex(UIVertex v, int i) => _verts[i] = v;

    /// <summary>The vertices as a flat stream, three per triangle (what mesh effects that work on triangles take).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Replaces the contents with a flat triangle stream.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        for (int i = 0; i < stream.Count; i++)
        {
            _verts.Add(stream[i]);
            _indices.Add(i);
        }
    }
}

/// <summary>A component that changes a graphic's vertices after the graphic filled them.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
