using Quarn.Engine.Rendering;

namespace Quarn.Engine.Core;

public abstract partial class FrameBehaviour
{
    /// <summary>On the components of a camera's object, before the camera culls (moving objects here moves them in its picture).</summary>
    protected internal virtual void BeforeCameraCull(Camera camera) { }

    /// <summary>On the components of a camera's object, after culling and before it binds its target (a global set here is seen by its draws).</summary>
    protected internal virtual void BeforeCameraDraw(Camera camera) { }

    /// <summary>On the components of a camera's object, after its image effects and after-effect command lists.</summary>
    protected internal virtual void AfterCameraDraw(Camera camera) { }

    /// <summary>On the components of a visible drawer's object, once per camera that is about to draw it.</summary>
    protected internal virtual void BeforeDrawnBy(Camera camera) { }
}
