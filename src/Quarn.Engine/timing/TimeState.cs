/*
 * Keeps a world's frame timing: BeginFrame turns each real frame length into scaled and unscaled
 * totals, which Time exposes and routine waits compare against.
 */
namespace Quarn.Engine.Timing;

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
        // The cap comes before the scale and touches game time only: with the default cap, a 0.5 s
        // frame at scale 2 adds 0.5 to UnscaledTime but about 0.667 to Time.
        double scaled = Math.Min(realDt, MaximumDeltaTime) * TimeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FixedAccumulator += scaled;
    }
}
