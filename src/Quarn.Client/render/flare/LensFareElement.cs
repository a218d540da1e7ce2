using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>One quad of the sun flare, placed on the line from the sun through the screen centre.</summary>
public sealed class LensFareElement
{
    /// <summary>Index into the atlas rectangles of <see cref="LensFareData.iconUVs"/>.</summary>
    public int Index;

    /// <summary>Position on the line: 0 at the sun, 1 at the screen centre.</summary>
    public float distance = 0.5f;

    /// <summary>Half the quad's size in screen units.</summary>
    public float scale = 0.3f;

    /// <summary>Vertex colour of the quad.</summary>
    public Color color = new(1, 1, 1, 1);

    /// <summary>The element's own alpha, handed to the shader in the second texture coordinates.</summary>
    public float DesAlpha = 1f;
}
