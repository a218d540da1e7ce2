using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using PendingOperation = Quarn.Engine.Routines.PendingOperation;

namespace QuarnClient;

public enum AssetState
{
    Unload = 0,
    Loading = 1,
    Loaded = 2,
}
