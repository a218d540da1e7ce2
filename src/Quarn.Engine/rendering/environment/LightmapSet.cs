using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>One baked lightmap: its colour texture and its shadow-mask texture.</summary>
public sealed class LightmapSet
{
    public Texture? color { get; set; }
    public Texture? shadowMask { get; set; }
}
