using System.Numerics;
using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>One vertex as the GPU takes it: world position, texture coordinate, colour bytes (RGBA).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DrawVertex
{
    public Vector3 position;
    public Vector2 uv;
    public uint rgba; // R in the lowest byte, as GL reads four unsigned bytes

    public DrawVertex(Vector3 position, Vector2 uv, Color color, float alphaScale = 1f)
    {
        this.position = position;
        this.uv = uv;
        var (r, g, b, a) = new Color(color.r, color.g, color.b, color.a * alphaScale).ToBytes();
        rgba = (uint)(r | (g << 8) | (b << 16) | (a << 24));
    }

    public readonly Color color => Color.FromBytes((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

    /// <summary>Bytes per vertex in the vertex buffer.</summary>
    public const int Size = 24;
}

/// <summary>What a batch does with the stencil buffer (UI masks nest by counting up).</summary>
public enum StencilOp
{
    /// <summary>No stencil test.</summary>
    None = 0,
    /// <summary>Drawn where the stencil equals <see cref="DrawBatch.StencilRef"/>.</summary>
    Test = 1,
    /// <summary>Drawn where the stencil equals the reference, adding one there (a mask opening its area).</summary>
    Increment = 2,
    /// <summary>Drawn where the stencil equals the reference, taking one away (a mask closing its area again).</summary>
    Decrement = 3,
}

/// <summary>Which UI program draws a batch.</summary>
public enum UIShaderKind
{
    Default = 0,
    Gray = 1,
}

/// <summary>
/// A run of triangles (three vertices each, no index buffer) drawn with the same texture, material and
/// clip. <see cref="ClipRect"/> is in screen pixels from the lower-left corner.
/// </summary>
public sealed class DrawBatch
{
    public int FirstVertex;
    public int VertexCount;
    public Texture? Texture;
    /// <summary>A second texture whose red channel replaces the main texture's alpha (split-alpha pictures).</summary>
    public Texture? AlphaTexture;
    public Material? Material;
    public UIShaderKind Shader;
    /// <summary>Grey on top of the program (the material's "_UseGray").</summary>
    public bool Gray;
    /// <summary>The material's "_Color", multiplied into every pixel.</summary>
    public Color Tint = Color.white;
    public RectF? ClipRect;
    public StencilOp Stencil;
    public int StencilRef;
    /// <summary>False for a mask that limits its children but is not itself shown.</summary>
    public bool WritesColor = true;

    /// <summary>True when another batch draws with the same state and can share its draw call.</summary>
    public bool SameState(DrawBatch o) =>
        ReferenceEquals(Texture, o.Texture) && ReferenceEquals(AlphaTexture, o.AlphaTexture) && Shader == o.Shader && Gray == o.Gray &&
        Tint == o.Tint && ClipRect == o.ClipRect && Stencil == o.Stencil && StencilRef == o.StencilRef && WritesColor == o.WritesColor &&
        Stencil is StencilOp.None or StencilOp.Test;
}

/// <summary>What one camera (or the overlay after all cameras) draws: how it clears, its matrices, its batches.</summary>
public sealed class DrawPass
{
    /// <summary>The camera, or null for the screen overlay pass.</summary>
    public Camera? Camera;
    public CameraClearFlags ClearFlags = CameraClearFlags.Nothing;
    public Color ClearColor = Color.black;
    /// <summary>World to view and view to GL clip space (System.Numerics layout).</summary>
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    /// <summary>The pass's part of the screen in pixels from the lower-left corner.</summary>
    public RectF Viewport;
    public readonly List<DrawBatch> Batches = [];
}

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
