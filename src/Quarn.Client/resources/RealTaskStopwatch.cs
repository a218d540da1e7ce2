/*
 * Times queue walks with the system Stopwatch, whose milliseconds come as whole numbers.
 */
using System.Diagnostics;

namespace QuarnClient;

internal sealed class RealTaskStopwatch : ITaskStopwatch
{
    private readonly Stopwatch _watch = new();

    public void Restart() => _watch.Restart();
    public void Stop() => _watch.Stop();
    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;
}
