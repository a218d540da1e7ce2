using System.Collections.Concurrent;
using Quarn.Engine.Core;

namespace Quarn.Engine.Hosting;

/// <summary>A backend without a window: draws nothing; events come only from <see cref="Inject"/>.</summary>
public sealed class NullBackend : IPlatformBackend
{
    private readonly ConcurrentQueue<Action<IPlatformEvents>> _events = new();

    public bool IsHeadless => true;

    public int FramesRendered { get; private set; }

    public void Open(HostOptions options) { }

    /// <summary>Queues an event delivered at the start of the next frame.</summary>
    public void Inject(Action<IPlatformEvents> ev) => _events.Enqueue(ev);

    public void PollEvents(IPlatformEvents events)
    {
        while (_events.TryDequeue(out var e)) e(events);
    }

    public void Render(World world) => FramesRendered++;

    public bool CaptureScreenshot(string path) => false;

    public void Present(int targetFrameRate) { }

    public void Dispose() { }
}
