/*
 * Starts the sweep in OnStart and keeps the returned operation, which OnUpdate polls until it is
 * done.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Routines;

namespace QuarnClient;

/// <summary>Runs the engine's sweep of assets that nothing references any more.</summary>
public sealed class UnloadUnuseAssetTask : AssetTask
{
    private PendingOperation? mAsyncOperate;

    public override int TaskType => 3;

    public override bool IsSolo => true;

    protected override bool OnStart()
    {
        mAsyncOperate = RawResources.SweepUnused();
        return true;
    }

    /// <summary>
    /// A null operation counts as finished, so the task does not wait on nothing.
    /// </summary>
    protected override bool OnUpdate() => mAsyncOperate is null || mAsyncOperate.isDone;

    protected override void OnEnd() { }

    protected override void OnReset() => mAsyncOperate = null;
}
