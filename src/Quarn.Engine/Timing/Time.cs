using System.Diagnostics;

namespace Quarn.Engine.Timing;

/// <summary>A source of real time in seconds. Hosts use a stopwatch; tests use <see cref="ManualClock"/>.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Seconds => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    // The seconds as double bits, so reads and moves stay atomic without rounding each move to whole
    // ticks: a headless host moves the clock by its frame time, and the clock must add up exactly as
    // the frames' unscaled time does (1/30 s is not a whole number of ticks).
    private long _bits;

    public double Seconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _bits));

    public void Advance(double seconds)
    {
        long seen, next;
        do
        {
            seen = Interlocked.Read(ref _bits);
            next = BitConverter.DoubleToInt64Bits(BitConverter.Int64BitsToDouble(seen) + seconds);
        }
        while (Interlocked.CompareExchange(ref _bits, next, seen) != seen);
    }
}

/// <summary>Frame timing of the current world, as the engine's frame loop maintains it.</summary>
public static class Time
{
    internal static TimeState State => Core.World.Current.TimeState;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed step length.</summary>
    public static float deltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    public static float unscaledDeltaTime => State.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the world started, at the beginning of this frame.</summary>
    public static float time => (float)State.Time;
    public static double timeAsDouble => State.Time;
    public static float unscaledTime => (float)State.UnscaledTime;
    public static double unscaledTimeAsDouble => State.UnscaledTime;
    public static float fixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = value > 0 ? value : State.FixedDeltaTime; }
    public static float fixedTime => (float)State.FixedTime;
    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int frameCount => State.FrameCount;
    /// <summary>Real seconds since the world started, read from its clock now.</summary>
    public static float realtimeSinceStartup => (float)(State.Clock.Seconds - State.ClockStart);
    public static float timeScale { get => State.TimeScale; set => State.TimeScale = Math.Max(0f, value); }
    /// <summary>The longest scaled frame the engine will step; longer frames are cut to it.</summary>
    public static float maximumDeltaTime { get => State.MaximumDeltaTime; set => State.MaximumDeltaTime = Math.Max(value, 0.001f); }
    public static bool inFixedTimeStep => State.InFixedStep;
}

internal sealed class TimeState
{
    public TimeState(IClock clock)
    {
        Clock = clock;
        ClockStart = clock.Seconds;
    }

    public IClock Clock;
    public double ClockStart;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public float FixedDeltaTime = 0.02f;
    public double FixedTime;
    public int FrameCount;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public bool InFixedStep;
    public double FixedAccumulator;

    /// <summary>Moves to the next frame given the real length of the previous one.</summary>
    public void BeginFrame(double realDt)
    {
        FrameCount++;
        if (realDt < 0) realDt = 0;
        UnscaledDeltaTime = (float)realDt;
        UnscaledTime += realDt;
        double scaled = Math.Min(realDt, MaximumDeltaTime) * TimeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FixedAccumulator += scaled;
    }
}
