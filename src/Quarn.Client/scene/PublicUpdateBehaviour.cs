using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>
/// Base of behaviours whose per-frame work is also a public operation named Update (the scripts call it
/// too). The engine's per-frame hook is protected and cannot be made public by an override, so it is
/// sealed here and forwards to <see cref="FrameUpdate"/>, leaving the derived class free to declare its
/// own public Update.
/// </summary>
public abstract class PublicUpdateBehaviour : FrameBehaviour
{
    protected sealed override void Update() => FrameUpdate();

    /// <summary>The work of one frame.</summary>
    private protected abstract void FrameUpdate();
}
