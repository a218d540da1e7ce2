namespace QuarnClient;

/// <summary>
/// The asset task queue: a list of tasks walked once per frame from the head, each task stepped in list
/// order, the walk cut short as soon as more than <see cref="FrameBudgetMs"/> whole milliseconds have
/// passed so loading never stalls a frame for long. List nodes are recycled. Main thread only.
/// </summary>
public sealed class AssetTaskManager
{
    /// <summary>Whole milliseconds a walk may take before it stops (tested before every task).</summary>
    public const long FrameBudgetMs = 2;

    private LinkedListNode<AssetTask?>? mCurTaskNode;
    private readonly LinkedList<AssetTask?> mTaskList = new();
    private readonly Stack<LinkedListNode<AssetTask?>> mTaskNodeCache = new();
    private readonly ITaskStopwatch mWatch;

    public AssetTaskManager() : this(new RealTaskStopwatch()) { }

    internal AssetTaskManager(ITaskStopwatch watch) => mWatch = watch;

    /// <summary>Spare list nodes kept for reuse.</summary>
    internal int SpareNodeCount => mTaskNodeCache.Count;

    /// <summary>The tasks in list order.</summary>
    internal IEnumerable<AssetTask> Tasks
    {
        get
        {
            foreach (var t in mTaskList)
                if (t is not null) yield return t;
        }
    }

    public int GetTaskNum() => mTaskList.Count;

    public bool IsOverTime() => mWatch.ElapsedMilliseconds > FrameBudgetMs;

    /// <summary>
    /// Queues a task at the tail, or, with <paramref name="isQueueFirst"/>, right after the node the walk
    /// stands at (the head when it stands at none). A new node is made only when no spare one is kept;
    /// such a queue-first node goes to the head.
    /// </summary>
    public void AddTask(AssetTask task, bool isQueueFirst)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (mTaskNodeCache.Count == 0)
        {
            if (isQueueFirst) mTaskList.AddFirst(task);
            else mTaskList.AddLast(task);
            return;
        }
        var node = mTaskNodeCache.Pop();
        node.Value = task;
        if (!isQueueFirst) mTaskList.AddLast(node);
        else if (mCurTaskNode is not null) mTaskList.AddAfter(mCurTaskNode, node);
        else mTaskList.AddFirst(node);
    }

    /// <summary>One walk over the list, within the frame budget.</summary>
    public void Update()
    {
        mWatch.Restart();
        mCurTaskNode = mTaskList.First;
        if (mCurTaskNode is null)
        {
            mWatch.Stop();
            return;
        }
        while (!IsOverTime())
        {
            var node = mCurTaskNode;
            var task = node.Value!;
            if (task.Update())
            {
                task.Reset();
                // The finished task's end may have queued tasks right behind it; the walk goes on with them.
                mCurTaskNode = node.Next;
                mTaskList.Remove(node);
                node.Value = null;
                mTaskNodeCache.Push(node);
            }
            else
            {
                mCurTaskNode = node.Next;
            }
            if (mCurTaskNode is null) break;
        }
        mWatch.Stop();
    }
}
