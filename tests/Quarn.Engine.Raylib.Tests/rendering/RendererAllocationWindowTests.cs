/*
 * Measures the managed memory that thirty frames of an unchanging lit scene allocate on the
 * calling thread, and requires it to be zero. The scene is built first, then some frames run
 * unmeasured so that one-time work is over, and only then is the allocation counter read before
 * and after the measured frames. A check on the draw count proves that the meshes really were
 * drawn.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using Color = Quarn.Engine.Core.Color;
using Material = Quarn.Engine.Assets.Material;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// The whole windowed frame (events, the world's frame, the recording and its submission, the swap)
/// leaves no garbage once nothing changes: every frame of a game runs it, and what it allocated
/// would come back as collection pauses.
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class RendererAllocationWindowTests
{
    [WindowFact]
    public void A_steady_frame_of_lit_meshes_allocates_nothing()
    {
        using var host = new EngineHost(new RaylibBackend(), new HostOptions { Width = 96, Height = 64, Title = "quarn frame allocations", Resizable = false, Audio = false, FixedFrameTime = 1 / 30.0 });
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.clearFlags = ClearMode.SolidColor;
        cam.transform.position = new Vector3(0, 6, -10);
        cam.transform.LookAt(new Vector3(0, 0, 3));
        new GameObject("sun").AddComponent<SceneLight>().transform.LookAt(new Vector3(0.3f, -1, 0.5f));
        var env = SceneEnvironment.Current;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        env.fogEndDistance = 30;

        var lit = BuiltInShaders.Find("Quarn/Lit")!;
        var materials = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) }.Select(c =>
        {
            var m = new Material(lit);
            m.SetColor("_Color", c);
            return m;
        }).ToArray();
        var cube = MeshShapes.Cube();
        var sphere = MeshShapes.Sphere();
        const int drawers = 24;
        // Columns run from -2.5 to 2.5 and the integer division i / 6 gives four rows, at z = 0,
        // 1.5, 3 and 4.5. Two meshes against three materials give six pairings, so the frame has
        // to switch both.
        for (int i = 0; i < drawers; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.position = new Vector3(i % 6 - 2.5f, 0, i / 6 * 1.5f);
            go.AddComponent<MeshHolder>().sharedMesh = i % 2 == 0 ? cube : sphere;
            go.AddComponent<MeshDrawer>().sharedMaterial = materials[i % 3];
        }

        // Warm-up: what is allocated once, on first use, must fall before the first reading.
        for (int i = 0; i < 10; i++) host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) host.Step();
        // Taken before the assertions, whose own allocations would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this, a frame that drew nothing would pass the zero check.
        Assert.Equal(drawers, ((RaylibBackend)host.Backend).Renderer.DrawCalls);
        Assert.Equal(0, allocated);
    }
}
