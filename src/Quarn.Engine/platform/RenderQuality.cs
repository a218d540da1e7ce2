namespace Quarn.Engine.Platform;

public static class RenderQuality
{
    /// <summary>Multisample count wish: 0 (off), 2, 4 or 8.</summary>
    public static int antiAliasing { get; set; }
}
