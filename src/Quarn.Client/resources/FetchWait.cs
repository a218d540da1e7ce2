using Quarn.Engine.Routines;
using Quarn.Engine.Timing;

namespace QuarnClient;

/// <summary>Waits until the fetch is done or the game clock reaches a time.</summary>
internal sealed class FetchWait(FileFetch fetch, float until) : RoutineWait
{
    public override bool keepWaiting => !fetch.IsDone && Time.time < until;
}
