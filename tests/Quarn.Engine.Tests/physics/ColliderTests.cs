/*
 * Follows two colliders from JSON in a packed bundle to a live copy in the scene. The test packs a
 * quad mesh and a "wall" template, loads the bundle while stepping the host, and instantiates the
 * template under a moved and scaled parent. It then compares the fields that were read and the
 * world boxes worked out from them.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Physics;
using Quarn.Engine.Tests.Assets;

namespace Quarn.Engine.Tests.Physics;

public sealed class ColliderTests : EngineTest
{
    [Fact]
    public void Colliders_read_from_a_bundle_template_keep_their_shape_and_give_world_boxes()
    {
        using var host = new HeadlessHost(Dt);
        using var folder = new BundleFolder("colliders.ab");
        var quad = MeshShapes.Quad();
        folder.Add("quad", AssetKinds.Mesh, "quad.mesh", MeshFormat.Write(quad));
        folder.AddJson("wall", "GameObject", new
        {
            name = "wall",
            components = new object[]
            {
                new { type = "BoxCollider", fields = new { center = new[] { 0, 1, 0 }, size = new[] { 2, -4, 6 } } },
                new { type = "MeshCollider", fields = new Dictionary<string, object> { ["sharedMesh"] = new Dictionary<string, string> { ["$ref"] = "quad" } } },
            },
        });
        var open = LoadedBundle.OpenFileAsync(folder.Pack());
        Assert.True(host.StepUntilReal(() => open.isDone, TimeSpan.FromSeconds(10)));
        try
        {
            var parent = new GameObject("Parent");
            parent.transform.position = new Vector3(10, 0, 0);
            parent.transform.localScale = new Vector3(2);
            var copy = Instantiation.Instantiate(open.bundle!.LoadAsset<GameObject>("wall")!, parent.transform);
            copy.transform.localRotation = MathUtil.Euler(0, 90, 0);

            var box = copy.GetComponent<BoxCollider>()!;
            Assert.Equal((new Vector3(0, 1, 0), new Vector3(2, 4, 6)), (box.center, box.size));
            // The local centre (0, 1, 0) doubles and moves by the parent's 10 to (10, 2, 0). The
            // size (2, 4, 6), its -4 already made positive, becomes (12, 8, 4), so the box reaches
            // 6, 4 and 2 to each side.
            var (min, max) = box.bounds;
            // Turned a quarter about y and scaled 2: x and z swap, everything doubles, the centre lifts by 2.
            Approx.Equal(new Vector3(4, -2, -2), min);
            Approx.Equal(new Vector3(16, 6, 2), max);

            var mesh = copy.GetComponent<MeshCollider>()!;
            Assert.NotNull(mesh.sharedMesh);
            Assert.Equal(quad.vertices, mesh.sharedMesh!.vertices);
            mesh.sharedMesh = null;
            // Without a mesh the box shrinks to a single point at the object's position.
            Assert.Equal((copy.transform.position, copy.transform.position), mesh.bounds);
        }
        finally
        {
            LoadedBundle.UnloadAll(true);
        }
    }
}
