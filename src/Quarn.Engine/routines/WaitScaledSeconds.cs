using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Routines;

/// <summary>Waits the given number of scaled game seconds.</summary>
public sealed class WaitScaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
