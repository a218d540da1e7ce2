using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>Lets one mesh borrow the baked lightmap placement (and the static flag) of another when it is enabled.</summary>
public sealed class SharedLightMap : FrameBehaviour
{
    /// <summary>The drawer whose lightmap placement is borrowed.</summary>
    public MeshDrawer? shared;

    /// <summary>The drawer that receives it; this object's own when unset.</summary>
    public MeshDrawer? self;

    protected override void OnEnable() => UpdateLightmapScaleOffset();

    public void UpdateLightmapScaleOffset()
    {
        if (!self.Alive()) self = GetComponent<MeshDrawer>();
        if (!shared.Alive() || !self.Alive()) return;
        self!.lightmapIndex = shared!.lightmapIndex;
        self.lightmapScaleOffset = shared.lightmapScaleOffset;
        self.gameObject.isStatic = shared.gameObject.isStatic;
    }
}
