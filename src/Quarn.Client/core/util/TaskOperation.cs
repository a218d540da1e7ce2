namespace QuarnClient;

/// <summary>
/// A background task as an engine operation: the world knows work is in flight (the headless host then
/// lets frames take real time), and routines may wait on it.
/// </summary>
public sealed class TaskOperation : Quarn.Engine.Assets.BackgroundOperation
{
    private readonly Task _task;

    private TaskOperation(Task task) => _task = task;

    /// <summary>Wraps and registers the task with the current world when there is one.</summary>
    public static TaskOperation Track(Task task)
    {
        var op = new TaskOperation(task);
        if (Quarn.Engine.Core.World.Current != null) op.Track();
        return op;
    }

    protected override bool TryFinish() => _task.IsCompleted;

    private new void Track() => base.Track();
}
