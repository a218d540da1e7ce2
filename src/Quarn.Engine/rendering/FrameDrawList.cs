using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Everything one frame draws, made headless from the scene (see <see cref="DrawListBuilder"/>) and
/// handed to a drawing backend, which only uploads and submits it.
/// </summary>
public sealed class FrameDrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];

    public int VertexCount { get; private set; }

    public readonly List<DrawPass> Passes = [];

    public int ScreenWidth;
    public int ScreenHeight;

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public void Clear()
    {
        VertexCount = 0;
        Passes.Clear();
    }

    /// <summary>Room for <paramref name="count"/> more vertices; returns the span to write them into.</summary>
    public Span<DrawVertex> Reserve(int count)
    {
        if (VertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        var span = _vertices.AsSpan(VertexCount, count);
        VertexCount += count;
        return span;
    }

    public void Add(in DrawVertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = v;
    }

    /// <summary>Batches over all passes (for statistics and tests).</summary>
    public int BatchCount => Passes.Sum(p => p.Batches.Count);
}
