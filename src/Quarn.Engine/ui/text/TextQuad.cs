using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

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
