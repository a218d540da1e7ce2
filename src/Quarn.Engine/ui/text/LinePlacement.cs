using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>One line of generated text.</summary>
public struct LinePlacement
{
    public int startCharIdx;
    public int height;
    /// <summary>Y of the line's top (pixels of the generator's output).</summary>
    public float topY;
    /// <summary>The space added above the line by the line spacing.</summary>
    public float leading;
}
