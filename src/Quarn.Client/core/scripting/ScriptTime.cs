namespace QuarnClient;

/// <summary>
/// The engine's clock as the scripts see it ("Engine.Time"): the values only, read-only except the
/// time scale, so a script cannot bend the host's fixed step or frame counter.
/// </summary>
public static class ScriptTime
{
    public static float deltaTime => Quarn.Engine.Timing.Time.deltaTime;
    public static float unscaledDeltaTime => Quarn.Engine.Timing.Time.unscaledDeltaTime;
    public static float time => Quarn.Engine.Timing.Time.time;
    public static float unscaledTime => Quarn.Engine.Timing.Time.unscaledTime;
    public static float realtimeSinceStartup => Quarn.Engine.Timing.Time.realtimeSinceStartup;
    public static float fixedDeltaTime => Quarn.Engine.Timing.Time.fixedDeltaTime;
    public static int frameCount => Quarn.Engine.Timing.Time.frameCount;

    public static float timeScale
    {
        get => Quarn.Engine.Timing.Time.timeScale;
        set => Quarn.Engine.Timing.Time.timeScale = value;
    }
}
