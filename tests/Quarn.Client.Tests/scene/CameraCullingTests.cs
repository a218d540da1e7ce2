/*
 * Checks two components that act on a camera's per-layer cull distances: CameraCulling, which
 * hands changed wanted distances to the camera, and CameraCullDistance, which zeroes the camera's
 * table and holds a default list. A typical test makes a camera with NewCamera, adds the component
 * and steps the host once, because the component does its start work in that first frame. Later
 * edits to the wanted distances are followed by another step before the camera is read again.
 * Expected tables come from Distances, which names the non-zero layers and leaves the rest at 0.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

/// <summary>The two culling components on a headless host, stepping real frames.</summary>
public sealed class CameraCullingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no objects or frames carry
    /// over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new(1.0 / 30.0);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The setup runs before the caller adds a culling component, so distances given here are
    /// already on the camera when that component starts and reads them.
    /// </summary>
    private static Camera NewCamera(Action<Camera>? setup = null)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        setup?.Invoke(cam);
        return cam;
    }

    [Fact]
    public void AtStartTheCameraGoesSphericalAndItsOwnDistancesBecomeTheWantedOnes()
    {
        var cam = NewCamera(c => c.layerCullDistances = Distances((12, 200), (14, 50)));
        var culling = cam.gameObject.AddComponent<CameraCulling>();
        _host.Step();

        Assert.True(cam.layerCullSpherical);
        Assert.Same(cam, culling.camera);
        Assert.Equal(Distances((12, 200), (14, 50)), culling.distances);
        // The wanted array is the component's own, not the camera's storage.
        culling.distances[14] = 1;
        // No step lies between the write and this check. After a step the 1 would reach the camera
        // as an ordinary change, and the check could not tell a shared array from a copy.
        Assert.Equal(50f, cam.layerCullDistances[14]);
    }

    [Fact]
    public void AChangedEntryReachesTheCameraInTheNextFrameAndLeavesTheOtherLayersAsTheyWere()
    {
        var cam = NewCamera(c => c.layerCullDistances = Distances((13, 100), (14, 50)));
        var culling = cam.gameObject.AddComponent<CameraCulling>();
        _host.Step();

        culling.distances[12] = 150;
        // Writing an array entry has no immediate effect; the camera still reads 0 until a frame
        // compares the entries.
        Assert.Equal(0f, cam.layerCullDistances[12]);
        _host.Step();
        Assert.Equal(Distances((12, 150), (13, 100), (14, 50)), cam.layerCullDistances);

        culling.SetDistance(14, 75);
        _host.Step();
        Assert.Equal(Distances((12, 150), (13, 100), (14, 75)), cam.layerCullDistances);
    }

    [Fact]
    public void UnchangedFramesGiveTheCameraNothing()
    {
        var cam = NewCamera(c => c.layerCullDistances = Distances((12, 200)));
        var culling = cam.gameObject.AddComponent<CameraCulling>();
        _host.Step();

        // Someone else sets the camera directly: as long as the wanted distances stay as they were, the
        // component must not write its copy over that.
        cam.layerCullDistances = Distances((5, 77));
        _host.StepFrames(3);
        Assert.Equal(Distances((5, 77)), cam.layerCullDistances);

        // One changed entry hands over the whole remembered array again.
        culling.distances[6] = 30;
        _host.Step();
        // Layer 5 falls back to 0 and layer 12 returns to 200, although only layer 6 was edited.
        Assert.Equal(Distances((6, 30), (12, 200)), cam.layerCullDistances);
    }

    /// <summary>
    /// The two values lie just outside either end of the table, whose layers run from 0 to 31.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void LayersOutsideTheTableAreIgnored(int layer)
    {
        var cam = NewCamera();
        var culling = cam.gameObject.AddComponent<CameraCulling>();
        _host.Step();
        culling.SetDistance(layer, 10);
        _host.Step();
        Assert.Equal(new float[32], cam.layerCullDistances);
        Assert.Equal(0f, culling.GetDistance(layer));
    }

    [Fact]
    public void AShorterArrayFromOutsideChangesOnlyTheLayersItCovers()
    {
        var cam = NewCamera(c => c.layerCullDistances = Distances((12, 200)));
        var culling = cam.gameObject.AddComponent<CameraCulling>();
        _host.Step();
        // Two entries cover layers 0 and 1 only. Layer 12 keeps its 200, so the short array is
        // laid over the remembered distances and does not replace them.
        culling.distances = [5, 6];
        _host.Step();
        Assert.Equal(Distances((0, 5), (1, 6), (12, 200)), cam.layerCullDistances);
        // Layer 20 lies beyond the two-entry array assigned above, yet it can be set and the
        // earlier values stay.
        culling.SetDistance(20, 9);
        _host.Step();
        Assert.Equal(Distances((0, 5), (1, 6), (12, 200), (20, 9)), cam.layerCullDistances);
    }

    [Fact]
    public void WithoutACameraItHoldsZerosAndDoesNothingPerFrame()
    {
        var go = new GameObject("no camera");
        var culling = go.AddComponent<CameraCulling>();
        _host.Step();
        Assert.Null(culling.camera);
        Assert.Equal(new float[32], culling.distances);

        // A camera added later is not the component's: it was taken at start.
        var cam = go.AddComponent<Camera>();
        culling.distances[12] = 150;
        _host.StepFrames(2);
        Assert.Equal(new float[32], cam.layerCullDistances);
        Assert.False(cam.layerCullSpherical);
    }

    [Fact]
    public void CullDistanceSendsEveryLayerToTheFarPlaneSphericallyAndKeepsTheDefaultsUnapplied()
    {
        var cam = NewCamera(c => c.layerCullDistances = Distances((12, 200)));
        var cull = cam.gameObject.AddComponent<CameraCullDistance>();
        _host.Step();

        Assert.Same(cam, cull._camera);
        Assert.True(cam.layerCullSpherical);
        Assert.Equal(new float[32], cam.layerCullDistances);
        Assert.Equal(Defaults, Pairs(cull._cullDistances));
        Assert.Equal(Defaults, Pairs(cull._lastCullDistances));
        // Only the two list objects are compared by reference here, not their entries.
        Assert.NotSame(cull._cullDistances, cull._lastCullDistances);
    }

    private static readonly (LayerName, float)[] Defaults =
    [
        (LayerName.BigElement, 200), (LayerName.MidElement, 100), (LayerName.SmallElement, 50),
        (LayerName.MiniElement, 30), (LayerName.Effect, 50), (LayerName.EffectEx, 100),
    ];

    [Fact]
    public void TheDefaultListIsTheMapDefaultsInOrderAndNewOnEveryCall()
    {
        var a = CameraCullDistance.GetDefaultCullDistances();
        Assert.Equal(Defaults, Pairs(a));
        // The same as a fresh map description starts with.
        Assert.Equal(Pairs(new MapDesc()._cullDistances), Pairs(a));

        // One edit changes an entry and the other changes the list, so a second call that reused
        // either the list or its entry objects would fail below.
        a[0]._distance = 1;
        a.RemoveAt(1);
        var b = CameraCullDistance.GetDefaultCullDistances();
        Assert.NotSame(a, b);
        Assert.Equal(Defaults, Pairs(b));
    }

    /// <summary>
    /// Value tuples compare by content, so the assertions check names, distances and order.
    /// </summary>
    private static (LayerName, float)[] Pairs(List<LayerDistance> list) => list.Select(d => (d._name, d._distance)).ToArray();

    /// <summary>
    /// Distances((12, 200), (14, 50)) gives 32 floats with 200 at index 12, 50 at index 14 and 0
    /// elsewhere. A repeated layer keeps its last value.
    /// </summary>
    private static float[] Distances(params (int Layer, float Distance)[] set)
    {
        var d = new float[32];
        foreach (var (layer, distance) in set) d[layer] = distance;
        return d;
    }
}
