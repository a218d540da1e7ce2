using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>Where a drawing backend registers itself with the current world, and where the recorded frame is found.</summary>
public static class RenderDevice
{
    /// <summary>The current world's backend, or null when nothing submits (headless).</summary>
    public static IRenderDevice? Current
    {
        get => World.Current.RenderState.Device;
        set => World.Current.RenderState.Device = value;
    }

    /// <summary>The frame the current world is recording (or recorded last).</summary>
    public static FrameDrawList Frame => World.Current.RenderState.Frame;

    /// <summary>The frame a world is recording (or recorded last).</summary>
    public static FrameDrawList FrameOf(World world) => world.RenderState.Frame;
}
