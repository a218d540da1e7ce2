using System.Reflection;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Routines;

namespace Quarn.Engine.Assets;

/// <summary>A resource load in progress; <see cref="asset"/> is null when the path names no asset.</summary>
public sealed class ResourceLoadOperation : BackgroundOperation
{
    private readonly BundleAssetOperation? _inner;

    internal ResourceLoadOperation(BundleAssetOperation? inner)
    {
        _inner = inner;
        Track();
    }

    public EngineObject? asset => _inner?.asset;

    protected override bool TryFinish() => _inner is null || _inner.isDone;
}
