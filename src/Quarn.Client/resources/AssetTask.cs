namespace QuarnClient;

/// <summary>
/// One piece of loading or unloading work of the asset task queue. A task starts only while fewer than
/// <see cref="MaxTaskNum"/> tasks are under way; once started it is stepped each walk until its work is
/// done. A task object is used once and then reset.
/// </summary>
public abstract class AssetTask
{
    protected bool mRunning;

    /// <summary>Tasks started and not yet finished, over all tasks.</summary>
    public static int CurTaskNum;

    /// <summary>The cap on <see cref="CurTaskNum"/>.</summary>
    public static int MaxTaskNum = 5;

    /// <summary>True when the task could start; a task that answers false takes no running place.</summary>
    protected abstract bool OnStart();

    /// <summary>True when the task's work is done.</summary>
    protected abstract bool OnUpdate();

    protected abstract void OnEnd();

    /// <summary>Drops the task's references.</summary>
    protected abstract void OnReset();

    public virtual int TaskType => 0;

    public virtual bool IsSolo => false;

    public bool IsRunning => mRunning;

    /// <summary>One step; true when the task has finished and can leave the list.</summary>
    public bool Update()
    {
        if (!mRunning)
        {
            // A task that starts in this walk is first updated in the next one.
            if (CurTaskNum < MaxTaskNum && OnStart())
            {
                mRunning = true;
                CurTaskNum++;
            }
            return false;
        }
        if (!OnUpdate()) return false;
        mRunning = false;
        CurTaskNum--;
        OnEnd();
        return true;
    }

    public void Reset() => OnReset();

    public static void SetMaxTaskNum(int n) => MaxTaskNum = n;

    /// <summary>Puts the shared counters back to their start values (a new run, and tests).</summary>
    internal static void ResetStatics()
    {
        CurTaskNum = 0;
        MaxTaskNum = 5;
    }
}
