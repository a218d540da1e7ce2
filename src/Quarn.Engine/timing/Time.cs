namespace Quarn.Engine.Timing;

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
