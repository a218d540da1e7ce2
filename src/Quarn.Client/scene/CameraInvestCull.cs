using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Draws its camera with the culled face side swapped: a camera whose view is mirrored (a reflection)
/// sees every triangle's winding turned round, so its picture would otherwise show the back faces.
/// The flag is set, not toggled, and what it was before is put back once the camera has drawn, so
/// other cameras draw as they would without it.
/// </summary>
public sealed class CameraInvestCull : FrameBehaviour
{
    /// <summary>The inverted-culling flag as it was before the camera drew.</summary>
    public bool oldCulling;

    protected override void BeforeCameraDraw(Camera camera)
    {
        oldCulling = RenderQuality.invertCulling;
        RenderQuality.invertCulling = true;
    }

    protected override void AfterCameraDraw(Camera camera) => RenderQuality.invertCulling = oldCulling;
}
