namespace Quarn.Engine.Timing;

/// <summary>A source of real time in seconds. Hosts use a stopwatch; tests use <see cref="ManualClock"/>.</summary>
public interface IClock
{
    double Seconds { get; }
}
