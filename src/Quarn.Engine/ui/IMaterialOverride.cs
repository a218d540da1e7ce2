using Quarn.Engine.Assets;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.Tweening;

namespace Quarn.Engine.UI;

/// <summary>A component that swaps the material a graphic is drawn with (effects, stencil masks).</summary>
public interface IMaterialOverride
{
    Material OverrideMaterial(Material baseMaterial);
}
