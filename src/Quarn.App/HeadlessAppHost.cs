using System.Globalization;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using QuarnClient;

namespace Quarn.App;

/// <summary>
/// The headless loop runs its frames as fast as it can, but background loads (bundle files, assets) take
/// real time. While one is in flight a frame lasts at least its fixed frame time, as a frame would on a
/// device, so a run of N frames gives the loads the time that N frames give them there; with nothing
/// loading the frames run at full speed.
/// </summary>
internal sealed class HeadlessAppHost(IPlatformBackend backend, HostOptions options) : EngineHost(backend, options)
{
    public override void Step()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        base.Step();
        if (World.PendingOperationCount == 0 || Options.FixedFrameTime is not { } frameTime) return;
        var left = TimeSpan.FromSeconds(frameTime) - System.Diagnostics.Stopwatch.GetElapsedTime(start);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }
}
