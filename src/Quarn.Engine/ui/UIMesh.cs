using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Tweening;

namespace Quarn.Engine.UI;

/// <summary>
/// Everything the renderer needs to draw one graphic, refreshed by <see cref="Graphic.GetMesh"/>. The
/// vertices are in the graphic's local space (<see cref="localToWorld"/> places them); their colours
/// already hold the graphic's colour. The final colour of a vertex is its colour times <see cref="tint"/>,
/// with the alpha also times <see cref="alpha"/>.
/// <para>
/// Stencil masks: <see cref="stencilDepth"/> is the number of masks around the graphic (0: no stencil
/// test). A mask's own graphic (<see cref="writesStencil"/>) is drawn where the stencil equals its depth
/// and increments it there, with colour only when <see cref="colorWrite"/>; content is drawn where the
/// stencil equals its depth; after the mask's branch the draw list repeats the mask graphic as a pop
/// (test depth + 1, decrement, no colour).
/// </para>
/// </summary>
public sealed class UIMesh
{
    internal UIMesh(Graphic g) => graphic = g;

    public Graphic graphic { get; }
    public VertexSink vertices { get; internal set; } = new();
    public Matrix4x4 localToWorld { get; internal set; } = Matrix4x4.Identity;
    public Texture mainTexture { get; internal set; } = Graphic.whiteTexture;
    public Material material { get; internal set; } = Graphic.defaultGraphicMaterial;
    /// <summary>The canvas groups' alpha product.</summary>
    public float alpha { get; internal set; } = 1f;
    /// <summary>The cross-fade colour (see <see cref="Graphic.CrossFadeColor"/>).</summary>
    public Color tint { get; internal set; } = Color.white;
    /// <summary>True when rectangular masks clip the graphic to <see cref="clipRect"/>.</summary>
    public bool clipping { get; internal set; }
    /// <summary>The scissor rectangle in screen pixels (lower-left origin), when <see cref="clipping"/>.</summary>
    public RectF clipRect { get; internal set; }
    /// <summary>Entirely outside its clip rectangle: not drawn and not hit.</summary>
    public bool culled { get; internal set; }
    public int stencilDepth { get; internal set; }
    public bool writesStencil { get; internal set; }
    public bool colorWrite { get; internal set; } = true;
    /// <summary>The canvas whose sorting the graphic follows.</summary>
    public Canvas? canvas { get; internal set; }
}
