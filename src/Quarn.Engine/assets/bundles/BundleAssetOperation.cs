/*
 * Reads and decodes one asset on a pool thread, then builds the engine object in TryFinish, on the
 * thread that polls. Start makes the operation that owns the task, and WithType makes a follower
 * that owns none and takes its result through _shared. Done wraps an answer known at once, so it
 * starts no task.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Routines;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>An asset being loaded from a bundle; <see cref="asset"/> is null when the bundle has none of that name.</summary>
public sealed class BundleAssetOperation : BackgroundOperation
{
    private Task<AssetDecoding.Decoded>? _task;
    private LoadedBundle? _bundle;
    private BundleAsset? _entry;
    private Type? _type;
    private BundleAssetOperation? _shared;
    private EngineObject? _asset;

    public EngineObject? asset => LoadedBundle.Filter(_shared?.asset ?? _asset, _type);

    internal static BundleAssetOperation Done(EngineObject? asset)
    {
        var r = new BundleAssetOperation { _asset = asset };
        r.MarkDone();
        return r;
    }

    internal static BundleAssetOperation Start(LoadedBundle bundle, BundleAsset entry, Type? type)
    {
        var r = new BundleAssetOperation { _bundle = bundle, _entry = entry, _type = type };
        var source = bundle.Source;
        r._task = Task.Run(() => AssetDecoding.Decode(source, entry));
        r.Track();
        return r;
    }

    /// <summary>Another caller waiting for the same running load.</summary>
    internal BundleAssetOperation WithType(Type? type)
    {
        if (type == _type) return this;
        var r = new BundleAssetOperation { _shared = this, _type = type };
        r.Track();
        return r;
    }

    protected override bool TryFinish()
    {
        if (_shared is not null) return _shared.isDone;
        if (_task is null || !_task.IsCompleted) return false;
        // A fault becomes a Decoded with no data and the inner exception's message, so it goes
        // through BuildNow instead of being thrown at the poller.
        var decoded = _task.IsCompletedSuccessfully ? _task.Result : new AssetDecoding.Decoded(_entry!, null, _task.Exception?.InnerException?.Message);
        // A bundle unloaded while the task ran gives null. If a synchronous load built the asset
        // meanwhile, BuildNow returns that object and ignores this decode.
        _asset = _bundle is null || _bundle.IsDestroyed ? null : _bundle.BuildNow(_entry!, decoded);
        return true;
    }
}
