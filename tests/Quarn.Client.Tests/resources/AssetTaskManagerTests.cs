using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class AssetTaskManagerTests : ClientStateTest
{
    private readonly List<string> _journal = [];
    private readonly ScriptedStopwatch _clock = new();

    private JournalTask Task(string name, long costMs = 0) => new(name, _journal, _clock) { CostMs = costMs };

    private List<string> Steps(string suffix) => _journal.Where(j => j.EndsWith(suffix, StringComparison.Ordinal)).Select(j => j[..j.IndexOf(':')]).ToList();

    [Theory]
    [InlineData(1, new[] { "t1", "t2", "t3" })] // 1 + 1 + 1 = 3 ms after the third: the fourth waits
    [InlineData(3, new[] { "t1" })]             // the first task always runs, even over the budget
    [InlineData(0, new[] { "t1", "t2", "t3", "t4", "t5" })]
    public void AWalkStopsOnceMoreThanTwoMillisecondsHavePassed(long costMs, string[] stepped)
    {
        var queue = new AssetTaskManager(_clock);
        for (int i = 1; i <= 5; i++) queue.AddTask(Task("t" + i, costMs), false);
        queue.Update();
        Assert.Equal(stepped, Steps(":start?"));
        // The next walk begins at the head again.
        _journal.Clear();
        queue.Update();
        Assert.Equal("t1", Steps(":update").FirstOrDefault());
        Assert.Equal(2, _clock.Restarts);
    }

    [Fact]
    public void AtMostMaxTaskNumTasksAreUnderWayAndALowerCapStartsNoneUntilBelowIt()
    {
        var queue = new AssetTaskManager(_clock);
        var tasks = Enumerable.Range(1, 7).Select(i => Task("t" + i)).ToList();
        foreach (var t in tasks) queue.AddTask(t, false);

        queue.Update();
        Assert.Equal(5, AssetTask.CurTaskNum);
        Assert.Equal([true, true, true, true, true, false, false], tasks.Select(t => t.Running));
        Assert.Equal(["t1", "t2", "t3", "t4", "t5"], Steps(":start?")); // the sixth was not even asked

        AssetTask.SetMaxTaskNum(2);
        tasks[0].Done = tasks[1].Done = true;
        _journal.Clear();
        queue.Update();
        // Two finished and left the list in this walk (ended and reset before the next task was stepped);
        // three are still under way, above the new cap, so nothing new starts.
        Assert.Equal(["t1:update", "t1:end", "t1:reset", "t2:update", "t2:end", "t2:reset", "t3:update", "t4:update", "t5:update"], _journal);
        Assert.Equal(3, AssetTask.CurTaskNum);
        Assert.Equal(5, queue.GetTaskNum());

        tasks[2].Done = tasks[3].Done = true;
        _journal.Clear();
        queue.Update();
        Assert.Equal(["t3", "t4", "t5"], Steps(":update"));
        Assert.Equal(["t6"], Steps(":start?")); // the one place under the cap of 2; "t7" is not asked
        Assert.True(tasks[5].Running);
        Assert.False(tasks[6].Running);
    }

    [Fact]
    public void ATaskThatCannotStartTakesNoPlaceAndTriesAgainOnceOneIsFree()
    {
        AssetTask.SetMaxTaskNum(1);
        var queue = new AssetTaskManager(_clock);
        var waiting = Task("wait");
        waiting.CanStart = false;
        var other = Task("other");
        queue.AddTask(waiting, false);
        queue.AddTask(other, false);
        queue.Update();
        Assert.Equal(["wait", "other"], Steps(":start?")); // the refusal left the place to "other"
        Assert.True(other.Running);
        Assert.Equal(1, AssetTask.CurTaskNum);

        other.Done = true;
        queue.Update(); // "wait" is not asked while the place is taken; "other" ends behind it
        queue.Update();
        Assert.Equal(["wait", "other", "wait"], Steps(":start?"));
        waiting.CanStart = true;
        queue.Update();
        Assert.True(waiting.Running);
    }

    [Fact]
    public void QueueFirstWithoutSpareNodesGoesToTheHead()
    {
        var queue = new AssetTaskManager(_clock);
        queue.AddTask(Task("a"), false);
        queue.AddTask(Task("b"), false);
        queue.AddTask(Task("first"), true);
        Assert.Equal(0, queue.SpareNodeCount);
        queue.Update();
        Assert.Equal(["first", "a", "b"], Steps(":start?"));
    }

    /// <summary>Runs tasks through start and finish, so their list nodes become spare ones.</summary>
    private void LeaveSpareNodes(AssetTaskManager queue, int n)
    {
        var tasks = Enumerable.Range(0, n).Select(i => Task("spare-maker")).ToList();
        foreach (var t in tasks) queue.AddTask(t, false);
        queue.Update();
        foreach (var t in tasks) t.Done = true;
        queue.Update();
        Assert.Equal(n, queue.SpareNodeCount);
        _journal.Clear();
    }

    [Fact]
    public void QueueFirstWithSpareNodesGoesRightAfterTheTaskBeingStepped()
    {
        var queue = new AssetTaskManager(_clock);
        LeaveSpareNodes(queue, 3); // "hook", "b" and the urgent task all take spare nodes
        var hook = new EndHookTask(() => queue.AddTask(Task("urgent"), true));
        queue.AddTask(hook, false);
        queue.AddTask(Task("b"), false);
        queue.Update();
        hook.Finish = true;
        _journal.Clear();
        queue.Update();
        // Queued from the end of the task being stepped, it is stepped next, before "b".
        Assert.Equal(["urgent:start?", "b:update"], _journal);

        // After a walk that reached the end, the walk stands at none: a spare node goes to the head.
        Assert.True(queue.SpareNodeCount > 0);
        queue.AddTask(Task("head"), true);
        _journal.Clear();
        queue.Update();
        Assert.Equal("head:start?", _journal[0]);
    }

    [Fact]
    public void QueueFirstAfterABudgetCutGoesRightAfterTheNodeTheWalkStoppedAt()
    {
        var queue = new AssetTaskManager(_clock);
        LeaveSpareNodes(queue, 4);
        queue.AddTask(Task("a", costMs: 3), false);
        queue.AddTask(Task("b"), false);
        queue.AddTask(Task("c"), false);
        queue.Update(); // cut after "a": the walk stands at "b"
        queue.AddTask(Task("x"), true);
        _journal.Clear();
        foreach (var t in queue.Tasks.OfType<JournalTask>()) t.CostMs = 0;
        queue.Update();
        Assert.Equal(["b", "x", "c"], Steps(":start?"));
    }

    /// <summary>A task whose end runs a hook (the end of a load queues follow-up work).</summary>
    private sealed class EndHookTask(Action onEnd) : AssetTask
    {
        public bool Finish;
        protected override bool OnStart() => true;
        protected override bool OnUpdate() => Finish;
        protected override void OnEnd() => onEnd();
        protected override void OnReset() { }
    }
}
