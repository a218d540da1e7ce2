using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Lets a script run its own code around its camera's drawing: one callback just before the camera
/// draws (after culling, so what it sets is what the camera draws with) and one just after it has
/// drawn (after its image effects). A later call replaces a callback; none clears it.
/// </summary>
public sealed class PostEffector : FrameBehaviour
{
    public delegate void PostEffectorOnPreRenderDelegate();

    public delegate void PostEffectorOnPostRenderDelegate();

    public PostEffectorOnPreRenderDelegate? m_OnPreRenderDelegate;
    public PostEffectorOnPostRenderDelegate? m_OnPostRenderDelegate;

    public void SetOnPreRenderDelegate(PostEffectorOnPreRenderDelegate? dlg) => m_OnPreRenderDelegate = dlg;

    public void SetOnPostRenderDelegate(PostEffectorOnPostRenderDelegate? dlg) => m_OnPostRenderDelegate = dlg;

    // A script callback reports its own errors and never throws; a host callback that throws is
    // logged by the camera sequence, which goes on.
    protected override void BeforeCameraDraw(Camera camera) => m_OnPreRenderDelegate?.Invoke();

    protected override void AfterCameraDraw(Camera camera) => m_OnPostRenderDelegate?.Invoke();
}
