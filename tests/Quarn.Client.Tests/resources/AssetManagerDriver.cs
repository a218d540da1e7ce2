using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

/// <summary>Steps the asset manager once per frame, as the application delegate does.</summary>
public sealed class AssetManagerDriver : FrameBehaviour
{
    protected override void Update() => AssetManager.Instance.Update();
}
