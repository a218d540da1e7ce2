using Quarn.Engine.Core;

namespace Quarn.Engine.Hosting;

/// <summary>
/// What a host needs from the platform: events, drawing and presentation. The null backend draws nothing
/// and reports only what tests inject; the window backend lives in its own assembly.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Opens the window (or nothing). Called once before the first frame.</summary>
    void Open(HostOptions options);

    /// <summary>Reports what happened since the last frame.</summary>
    void PollEvents(IPlatformEvents events);

    /// <summary>Draws the world's cameras. Called inside the frame, after LateUpdate.</summary>
    void Render(World world);

    /// <summary>Writes the frame just drawn to a PNG file; false when there is nothing to capture.</summary>
    bool CaptureScreenshot(string path);

    /// <summary>Shows the frame and waits as the target frame rate asks.</summary>
    void Present(int targetFrameRate);
}
