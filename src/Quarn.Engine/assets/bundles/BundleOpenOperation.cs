/*
 * Runs the open delegate on a pool thread, and once polling finds the task ended, registers the
 * source as a LoadedBundle or logs why it failed.
 */
using Quarn.Engine.Logging;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>A bundle file being opened; <see cref="bundle"/> is null when it could not be read.</summary>
public sealed class BundleOpenOperation : BackgroundOperation
{
    private Task<IBundleSource>? _task;
    private string _origin = "";

    public LoadedBundle? bundle { get; private set; }

    internal static BundleOpenOperation Start(Func<IBundleSource> open, string origin)
    {
        var r = new BundleOpenOperation { _origin = origin };
        r._task = Task.Run(open);
        r.Track();
        return r;
    }

    protected override bool TryFinish()
    {
        if (_task is null || !_task.IsCompleted) return false;
        // Register touches the shared table of loaded bundles, so it runs here and not in the
        // task. It returns null when the name is already open.
        if (_task.IsCompletedSuccessfully) bundle = LoadedBundle.Register(_task.Result, _origin);
        else Log.Warning($"bundle file {_origin} cannot be opened ({_task.Exception?.InnerException?.Message})");
        return true;
    }
}
