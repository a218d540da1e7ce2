using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>
/// Everything a <see cref="TextMeshBuilder"/> needs besides the string. Sizes and extents are in the
/// label's local units; the generator multiplies them by <see cref="scaleFactor"/> (the canvas's pixels
/// per unit) and returns vertices in those pixels.
/// </summary>
public record struct TextLayoutSettings()
{
    public Font? font = null;
    public Color color = Color.white;
    public int fontSize = 14;
    public float lineSpacing = 1f;
    public bool richText = true;
    public float scaleFactor = 1f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAlign textAlign = TextAlign.UpperLeft;
    public bool resizeTextForBestFit = false;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public LineOverflow verticalOverflow = LineOverflow.Truncate;
    public LineWrap horizontalOverflow = LineWrap.Wrap;
    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 generationExtents = Vector2.Zero;
    /// <summary>The rectangle's pivot (0..1): vertices are relative to it.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Also place lines that <see cref="LineOverflow.Truncate"/> would drop.</summary>
    public bool generateOutOfBounds = false;
    public TextVertexLayout vertexLayout = TextVertexLayout.EveryCharacter;
}
