/*
 * Checks the clocks behind Time: frame count, scaled and unscaled delta, their sums, and the
 * real-time clock. A HeadlessHost is given a fixed frame length, so a step has a known effect on
 * them. TimeSampler reads the values from inside Update, while the other checks read them between
 * steps. The settings changed here belong to the world of the current host, so they are set after
 * the host is created.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

public class TimeTests : EngineTest
{
    private sealed class TimeSampler : FrameBehaviour
    {
        public readonly List<(int Frame, float Delta, float Unscaled, float Time, float UnscaledTime)> Samples = [];

        protected internal override void Update() =>
            Samples.Add((Time.frameCount, Time.deltaTime, Time.unscaledDeltaTime, Time.time, Time.unscaledTime));
    }

    /// <summary>
    /// The count goes up before Update runs, and it keeps the number of the last frame between
    /// steps.
    /// </summary>
    [Fact]
    public void FrameCountIsOneDuringTheFirstFrame()
    {
        using var host = new HeadlessHost(Dt);
        var s = Make.With<TimeSampler>("S");
        Assert.Equal(0, Time.frameCount);

        host.StepFrames(3);

        Assert.Equal([1, 2, 3], s.Samples.Select(x => x.Frame));
        Assert.Equal(3, Time.frameCount);
    }

    /// <summary>
    /// The expected delta is min(frameTime, 1/3) * scale, in that order. A frame of 0.25 s at scale
    /// 2 gives 0.5, above the maximum, because the cut applies before scaling.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30.0, 1f, 1.0 / 30.0)]
    [InlineData(1.0 / 30.0, 0.5f, 1.0 / 60.0)]
    [InlineData(1.0 / 30.0, 0f, 0.0)]
    [InlineData(0.25, 2f, 0.5)]
    [InlineData(1.0, 1f, 1.0 / 3.0)] // longer than the maximum delta time: cut
    [InlineData(1.0, 0.5f, 1.0 / 6.0)]
    public void DeltaTimeIsTheClampedFrameTimeScaledAndUnscaledDeltaIsTheRealOne(double frameTime, float scale, double expectedDelta)
    {
        using var host = new HeadlessHost(frameTime);
        Time.timeScale = scale;
        var s = Make.With<TimeSampler>("S");

        host.StepFrames(4);

        Assert.All(s.Samples, x =>
        {
            Assert.Equal(expectedDelta, x.Delta, 5);
            Assert.Equal(frameTime, x.Unscaled, 5);
        });
        Assert.Equal(4 * expectedDelta, s.Samples[^1].Time, 4);
        Assert.Equal(4 * frameTime, s.Samples[^1].UnscaledTime, 4);
    }

    /// <summary>
    /// The expected counts fit a fixed step of 0.02 s: 1/3 s holds 16 whole steps with a rest too
    /// short for another. The unscaled delta still reports the full second.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, 16)]
    [InlineData(0.1f, 5)]
    [InlineData(0.5f, 25)]
    public void MaximumDeltaTimeAlsoBoundsTheFixedStepsOfALongFrame(float maximum, int steps)
    {
        using var host = new HeadlessHost(1.0);
        Time.maximumDeltaTime = maximum;
        var f = Make.With<FixedCounter>("F");

        host.Step();

        Assert.Equal(steps, f.Steps);
        Assert.Equal(maximum, Time.deltaTime, 5);
        Assert.Equal(1f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void RealtimeSinceStartupReadsTheClockAndIgnoresTimeScale()
    {
        using var host = new HeadlessHost(Dt);
        Time.timeScale = 0;
        host.StepFrames(3);
        Assert.Equal(0.1f, Time.realtimeSinceStartup, 5);
        Assert.Equal(0f, Time.time);

        // Advancing the clock by hand shows at once in the real time, with no step. The next frame
        // still reports Dt as its unscaled delta, not the 2 s that were added.
        host.Clock.Advance(2.0);
        Assert.Equal(2.1f, Time.realtimeSinceStartup, 5);
        host.Step();
        Assert.Equal(2.1f + (float)Dt, Time.realtimeSinceStartup, 5);
        Assert.Equal((float)Dt, Time.unscaledDeltaTime, 5);
    }

    /// <summary>
    /// After 3000 frames both sums must agree to 12 decimals, so they have to be added up in double
    /// and in the same way. A float near 100 could not even hold 9 decimals.
    /// </summary>
    [Fact]
    public void AHeadlessClockAddsUpExactlyLikeTheFramesUnscaledTime()
    {
        using var host = new HeadlessHost(Dt);

        host.StepFrames(3000);

        Assert.Equal(Time.unscaledTimeAsDouble, host.Clock.Seconds, 12);
        Assert.Equal(100.0, host.Clock.Seconds, 9);
    }

    [Fact]
    public void TimeBelongsToTheWorldOfTheCurrentHost()
    {
        using (var first = new HeadlessHost(Dt))
        {
            Time.timeScale = 0.5f;
            first.StepFrames(5);
        }
        // The first host is disposed by now, and its scale and frame count must not carry over.
        using var second = new HeadlessHost(Dt);

        Assert.Equal(0, Time.frameCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, Time.realtimeSinceStartup);
    }
}
