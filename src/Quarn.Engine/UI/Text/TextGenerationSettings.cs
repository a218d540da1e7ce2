using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>
/// Everything a <see cref="TextGenerator"/> needs besides the string. Sizes and extents are in the
/// label's local units; the generator multiplies them by <see cref="scaleFactor"/> (the canvas's pixels
/// per unit) and returns vertices in those pixels.
/// </summary>
public record struct TextGenerationSettings()
{
    public Font? font = null;
    public Color color = Color.white;
    public int fontSize = 14;
    public float lineSpacing = 1f;
    public bool richText = true;
    public float scaleFactor = 1f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor textAnchor = TextAnchor.UpperLeft;
    public bool resizeTextForBestFit = false;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 generationExtents = Vector2.Zero;
    /// <summary>The rectangle's pivot (0..1): vertices are relative to it.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Also place lines that <see cref="VerticalWrapMode.Truncate"/> would drop.</summary>
    public bool generateOutOfBounds = false;
    public TextVertexLayout vertexLayout = TextVertexLayout.EveryCharacter;
}

/// <summary>Where one character of the string was placed (pixels of the generator's output).</summary>
public struct UICharInfo
{
    /// <summary>The pen position before the character: x, and y of the top of its line.</summary>
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>One line of generated text.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    /// <summary>Y of the line's top (pixels of the generator's output).</summary>
    public float topY;
    /// <summary>The space added above the line by the line spacing.</summary>
    public float leading;
}

/// <summary>A &lt;quad&gt; placeholder of the last generated text.</summary>
public readonly record struct TextQuad(
    int CharIndex,
    int VertexIndex,
    string Name,
    float Size,
    float Width,
    float X,
    float Y,
    float Height,
    int Material);
