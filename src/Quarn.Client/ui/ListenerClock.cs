using Quarn.Engine.Timing;

namespace QuarnClient;

/// <summary>
/// The game-time source of the pointer listeners' double-click and long-press rules. Tests may swap it;
/// by default it is the engine's frame time, the same clock the delayed calls run on.
/// </summary>
public static class ListenerClock
{
    public static Func<float> Now { get; set; } = static () => Time.time;
}
