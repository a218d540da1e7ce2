/*
 * Carries the bake into the engine's frame loop: the command fills the fields before the first
 * step, Update bakes once, and the command then reads Done and Succeeded.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.SkyBake;

/// <summary>Bakes once, in its first frame, with the window's GL context ready.</summary>
internal sealed class BakeRun : FrameBehaviour
{
    public RenderToHDRCubemap Baker = null!;
    public CubeTexture Cube = null!;
    public int? Select;
    public bool Done { get; private set; }
    public bool Succeeded { get; private set; }

    protected override void Update()
    {
        if (Done) return;
        // Set before the bake, so a failed attempt is not repeated in the next frame.
        Done = true;
        // Without a selection the whole sky is drawn, which needs the baker's data to be set.
        Succeeded = Select is { } index
            ? Baker.RenderSelect(Cube, index, isLineNear: false)
            : Baker.Render(Cube, Baker.data!.skyBox, isLineNear: false);
    }
}
