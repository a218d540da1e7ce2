namespace Quarn.Engine.Rendering;

/// <summary>
/// A drawing backend as the recorder sees it. The window backend submits; without one (headless) the
/// frame is recorded and dropped, and reading pixels answers false.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Submits the steps of <paramref name="list"/> from <see cref="FrameDrawList.SubmittedSteps"/> on, and moves that mark to the end.</summary>
    void Submit(FrameDrawList list);
}
