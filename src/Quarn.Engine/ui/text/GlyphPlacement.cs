using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>Where one character of the string was placed (pixels of the generator's output).</summary>
public struct GlyphPlacement
{
    /// <summary>The pen position before the character: x, and y of the top of its line.</summary>
    public Vector2 cursorPos;
    public float charWidth;
}
