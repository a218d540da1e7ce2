using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace vrok_grass;

/// <summary>The grass demonstration's light holder: it keeps a light and does nothing each frame.</summary>
public sealed class DemoLightCtrl : FrameBehaviour
{
    public SceneLight? light;

    protected override void Update() { }
}
