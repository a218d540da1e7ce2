/*
 * Reports real seconds from a stopwatch that starts running on construction.
 */
using System.Diagnostics;

namespace Quarn.Engine.Timing;

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Seconds => _sw.Elapsed.TotalSeconds;
}
