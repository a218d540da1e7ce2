using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Routines;

/// <summary>All routines of one world, resumed once per frame in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<RoutineHandle> _running = [];

    public RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count(r => !r.IsDone);

    public RoutineHandle Start(FrameBehaviour? owner, IEnumerator<object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var co = new RoutineHandle(owner, body);
        if (owner is not null)
        {
            if (!owner.gameObject.activeInHierarchy || owner.IsDestroyed)
            {
                Log.Error($"routine not started: scene object '{owner.name}' is inactive");
                co.Stop();
                return co;
            }
            (owner.Routines ??= []).Add(co);
        }
        _running.Add(co);
        co.Advance(_world.TimeState.FrameCount, _world.TimeState);
        return co;
    }

    /// <summary>The routine step of the frame: resumes every routine whose wait is over.</summary>
    public void Step()
    {
        var t = _world.TimeState;
        int frame = t.FrameCount;
        // Routines started during this step are appended and looked at too; they wait at least a frame.
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone || !co.Ready(frame, t)) continue;
            Resume(co, frame, t);
        }
        _running.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// Resumes one routine. When that ends it, the routines waiting for its handle go on in this same
    /// step, wherever they stand in the list: otherwise a waiter started before the routine it waits for
    /// (the usual "yield return StartCoroutine(...)") would wake a frame later than one started after it.
    /// </summary>
    private void Resume(RoutineHandle co, int frame, TimeState t)
    {
        co.Advance(frame, t);
        if (!co.IsDone) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var waiter = _running[i];
            if (!waiter.IsDone && ReferenceEquals(waiter.Wait, co) && waiter.Ready(frame, t))
                Resume(waiter, frame, t);
        }
    }

    public void StopAll()
    {
        foreach (var r in _running.ToArray()) r.Stop();
        _running.Clear();
    }
}
