/*
 * Holds a routine back while the predicate returns true, calling it afresh at each readiness
 * check.
 */
using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Routines;

public sealed class WhileTrue(Func<bool> predicate) : RoutineWait
{
    public override bool keepWaiting => predicate();
}
