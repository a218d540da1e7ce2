using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>Records that build derived state (name maps and the like) once they are filled.</summary>
public interface IRecordLoaded
{
    void OnRecordLoaded();
}
