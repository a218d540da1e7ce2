/*
 * Loads the sample map the way a running client does and checks the grass that comes out of it.
 * The shader list, the map description and the map's assets are requested in turn, each awaited
 * before the next stage needs it. A Lua script then applies the camera and builds element 2 of the
 * map. One host step draws it, and the instance matrices recorded for the blade mesh tell which
 * tufts were drawn.
 */
using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Core;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;
using QuarnClient;
using vrok_grass;

namespace Quarn.Client.Tests.Render.Grass;

/// <summary>The sample map's grass element, assembled by the scripts' map operations, drawing the sample tree.</summary>
public sealed class VrokGrassesSampleTests : AssetManagerTest
{
    private const string Bundle = "map/test.ab";

    [Fact]
    public void TheSampleGrassElementDrawsItsNearPatchForTheMapCameraAndLeavesTheFarPatchOut()
    {
        using var lua = new LuaState();
        SampleContent.CopyTo(Packaged.Path);
        foreach (var register in ClientBindings.All) register(lua);
        // The start-up preloads the shader list, which makes the grass shader known by name.
        Assets.LoadAssetAsync("shader/default.ab", "shader_desc", false);
        Assert.True(NextFinished().Success);
        Assets.LoadAssetAsync(Bundle, "map_desc", false);
        Assert.True(NextFinished().Success);
        var map = Assets.GetMapDesc(Bundle, "map_desc")!;
        // All assets are requested first, then one completion is awaited for each request, so the
        // order in which they finish does not matter.
        foreach (var a in map._assetList) Assets.LoadAssetAsync(a._bundleName!, a._assetName!, false);
        foreach (var _ in map._assetList) Assert.True(NextFinished().Success);

        var camera = new GameObject("map camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 5, -10);
        // Far beyond both patches, so the camera's own far plane cannot be what leaves the far
        // patch out; the cut has to come from the grass.
        camera.farClipPlane = 1000;
        lua.SetGlobal("B", Bundle);
        lua.SetGlobal("P", new GameObject("live").transform);
        lua.SetGlobal("C", camera);
        var made = lua.DoString("""
            local map = QuarnClient.AssetManager.GetInstance():GetMapDesc(B, 'map_desc')
            map:ApplyCamera(C)
            return map:LoadMapElement("live", 2, P, false)
            """);
        var grass = Assert.IsType<GameObject>(made[0]).GetComponent<VrokGrasses>()!;
        Assert.Same(camera, grass.targetCamera);
        Assert.Equal("Vrok/Grass", grass.grassPrefab!.sharedMaterial!.shader.name);

        Host.Step();

        var frame = RenderDevice.FrameOf(World.Current);
        var mesh = grass.grassPrefab.GetComponent<MeshHolder>()!.sharedMesh;
        var draws = frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawMesh && ReferenceEquals(s.Mesh, mesh)).ToArray();
        Assert.NotEmpty(draws);
        var z = draws.SelectMany(d => frame.InstanceMatrices.Slice(d.InstancesStart, d.InstanceCount).ToArray()).Select(m => m.Translation.Z).ToArray();
        // Instances are summed over the draws because the grass may need several. The sum equals
        // drawnCount as long as the frame has a single camera; a second would record the same
        // tufts again.
        Assert.Equal(grass.drawnCount, z.Length);
        Assert.True(z.Length > 50, $"only {z.Length} tufts drawn");
        // The near patch lies 10 to 40 units ahead of the camera; the far one, 60 to 100 away, is past the cut.
        Assert.All(z, v => Assert.InRange(v, 0, 30));
    }
}
