using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

/// <summary>
/// A frame that looks like the last one records without leaving garbage: the recorder runs every frame
/// for every drawer, and anything it allocates per draw turns into collections that stall the game.
/// </summary>
public sealed class FrameRecorderAllocationTests : RecorderTest
{
    [Fact]
    public void A_steady_frame_of_lit_drawers_seen_by_two_cameras_allocates_nothing()
    {
        // Made in the opposite of their drawing order, so the frame has to order them.
        var second = MakeCamera("Second", new Vector3(0, 6, -14), depth: 1, clear: ClearMode.Depth);
        var first = MakeCamera("First", new Vector3(0, 8, -16), depth: 0);
        foreach (var cam in new[] { first, second }) cam.transform.LookAt(new Vector3(0, 0, 6));

        new GameObject("sun").AddComponent<SceneLight>().transform.LookAt(new Vector3(0.3f, -1, 0.5f));
        var env = SceneEnvironment.Current;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        env.fogStartDistance = 5;
        env.fogEndDistance = 40;

        var lit = BuiltInShaders.Find("Quarn/Lit")!;
        var materials = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) }.Select(c =>
        {
            var m = new Material(lit);
            m.SetColor("_Color", c);
            return m;
        }).ToArray();
        var cube = MeshShapes.Cube();
        var sphere = MeshShapes.Sphere();
        const int drawers = 40;
        for (int i = 0; i < drawers; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.position = new Vector3(i % 8 - 3.5f, 0, i / 8 * 2);
            go.AddComponent<MeshHolder>().sharedMesh = i % 2 == 0 ? cube : sphere;
            go.AddComponent<MeshDrawer>().sharedMaterial = materials[i % 3];
        }
        // A command list that changes a global and draws one more mesh before the opaque geometry.
        var commands = new RenderCommandList("extra");
        commands.SetGlobalVector(Shader.PropertyToID("_BenchTint"), Vector4.One);
        commands.DrawMesh(cube, Matrix4x4.CreateTranslation(0, 2, 4), materials[0]);
        first.AddCommandList(CameraPoint.BeforeOpaque, commands);

        for (int i = 0; i < 10; i++) Host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) Host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var draws = Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawMesh).ToArray();
        Assert.Equal(2 * drawers + 1, draws.Length);
        Assert.Equal([first, second], draws.Select(d => d.Camera).Distinct());
        Assert.Equal(0, allocated);
    }
}
