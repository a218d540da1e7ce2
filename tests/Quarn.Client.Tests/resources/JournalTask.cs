using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

/// <summary>A task that notes its steps in a shared journal, can refuse to start and takes a set time per step.</summary>
internal sealed class JournalTask(string name, List<string> journal, ScriptedStopwatch? clock = null) : AssetTask
{
    public bool CanStart = true;
    public bool Done;
    public long CostMs;

    protected override bool OnStart()
    {
        clock?.Spend(CostMs);
        journal.Add(name + ":start?");
        return CanStart;
    }

    protected override bool OnUpdate()
    {
        clock?.Spend(CostMs);
        journal.Add(name + ":update");
        return Done;
    }

    protected override void OnEnd() => journal.Add(name + ":end");

    protected override void OnReset() => journal.Add(name + ":reset");

    public bool Running => mRunning;
}
