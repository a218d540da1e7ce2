using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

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
