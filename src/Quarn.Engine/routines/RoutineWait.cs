using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Routines;

/// <summary>Base of waits that decide each frame whether to keep waiting.</summary>
public abstract class RoutineWait
{
    public abstract bool keepWaiting { get; }
}
