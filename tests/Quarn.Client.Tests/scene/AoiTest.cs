using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

/// <summary>
/// Base of the area-of-interest tests: keys start at 1, every zone made through <see cref="NewZone"/> is
/// cleared at the end (so no entity outlives its test and key resets are not refused later), and the
/// manager singleton is dropped.
/// </summary>
public abstract class AoiTest : IDisposable
{
    private readonly List<AoiZone> _zones = [];

    protected AoiTest()
    {
        Logs = new CaptureLogSink();
        AoiEntity.AOI_KEY = 0;
    }

    protected CaptureLogSink Logs { get; }

    protected AoiZone NewZone(int seed = 1)
    {
        var zone = new AoiZone(8, new Random(seed), new Random(seed + 1000));
        _zones.Add(zone);
        return zone;
    }

    protected void Track(AoiZone zone) => _zones.Add(zone);

    protected virtual void OnDispose() { }

    public void Dispose()
    {
        OnDispose();
        foreach (var z in _zones) z.Clear();
        AoiManager.Instance.Clear();
        AoiManager.DestroyInstance();
        AoiEntity.AOI_KEY = 0;
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static HashSet<int> Set(params int[] ids) => [.. ids];
}
