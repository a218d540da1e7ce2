using System.Diagnostics;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;

namespace Quarn.App;

/// <summary>
/// The headless loop. Paced (the default), each frame lasts its fixed frame time, as it would on a
/// device: a run without --frames then costs what the game costs instead of a core and a flood of log.
/// Unpaced, the frames run as fast as they go, except while a background load (bundle files, assets)
/// is in flight: such loads take real time, so a frame then still lasts at least its frame time and a
/// run of N frames gives them the time N frames give them on a device.
/// </summary>
internal sealed class HeadlessAppHost(IPlatformBackend backend, HostOptions options, bool paced) : EngineHost(backend, options)
{
    public override void Step()
    {
        long start = Stopwatch.GetTimestamp();
        base.Step();
        if (Options.FixedFrameTime is not { } frameTime) return;
        if (!paced && World.PendingOperationCount == 0) return;
        var left = TimeSpan.FromSeconds(frameTime) - Stopwatch.GetElapsedTime(start);
        if (left > TimeSpan.Zero && !Application.isQuitRequested) Thread.Sleep(left);
    }
}
