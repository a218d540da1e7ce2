using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Engine.Tweening;

namespace Quarn.Engine.UI;

/// <summary>
/// Colour multiplier and depth of a graphic as the renderer sees them (what cross-fades change), kept
/// apart from <see cref="Graphic.color"/> so a fade never rebuilds the mesh.
/// </summary>
public sealed class GraphicTint
{
    private readonly Graphic _graphic;
    internal GraphicTint(Graphic g) => _graphic = g;

    public Color GetColor() => _graphic.Tint;
    public void SetColor(Color c) => _graphic.Tint = c;
    public float GetAlpha() => _graphic.Tint.a;

    public void SetAlpha(float a)
    {
        var c = _graphic.Tint;
        c.a = a;
        _graphic.Tint = c;
    }

    /// <summary>The alpha with the canvas groups' factor.</summary>
    public float GetInheritedAlpha() => _graphic.Tint.a * UIGroup.GetGroupAlpha(_graphic.transform);

    /// <summary>Not drawn (outside its rectangular mask).</summary>
    public bool cull => _graphic.GetMesh().culled;

    public int absoluteDepth => _graphic.depth;
}
