using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

public sealed class StaticBatchingTests : RecorderTest
{
    private static Vector4 Offset(int i) => new(0.5f, 0.25f, 0.1f * i, 0.5f);

    [Fact]
    public void Drawers_sharing_material_and_lightmap_draw_as_one_batch_with_their_vertices_where_they_were()
    {
        MakeCamera("Cam", new Vector3(0, 0, -20));
        var stone = Mat("Stone");
        var wood = Mat("Wood");
        var root = new GameObject("Root");
        root.transform.position = new Vector3(1, 2, 3);
        root.transform.rotation = MathUtil.Euler(0, 30, 0);
        root.transform.localScale = new Vector3(2);

        // Three stones in lightmap 0 (one under a turned, mirrored parent), a wooden one and a stone in lightmap 1.
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(-3, 0, 0);
        holder.transform.rotation = MathUtil.Euler(0, 0, 45);
        holder.transform.localScale = new Vector3(-1, 1, 1);
        var sources = new List<MeshDrawer>();
        for (int i = 0; i < 3; i++)
        {
            var d = MakeDrawer("S" + i, new Vector3(i * 2, 0, 0), stone);
            d.lightmapIndex = 0;
            d.lightmapScaleOffset = Offset(i);
            sources.Add(d);
        }
        sources[2].transform.SetParent(holder.transform, true);
        sources[1].GetComponent<MeshHolder>()!.sharedMesh!.uv2 = Enumerable.Repeat(new Vector2(1, 1), 24).ToArray();
        var plank = MakeDrawer("W", new Vector3(0, 3, 0), wood);
        plank.lightmapIndex = 0;
        var other = MakeDrawer("S-other", new Vector3(0, -3, 0), stone);
        other.lightmapIndex = 1;
        var worldBefore = sources.Select(s => s.DrawnMesh!.vertices.Select(v => s.transform.TransformPoint(v)).ToArray()).ToList();
        var objects = new[] { sources[0].gameObject, sources[1].gameObject, holder, plank.gameObject, other.gameObject, null };

        Host.Step();
        Assert.Equal(5, Frame.Steps.ToArray().Count(s => s.Kind == RenderStepKind.DrawMesh));

        var batches = StaticBatching.Combine(objects, root);
        Host.Step();

        Assert.Equal(3, batches.Length);
        var draws = Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawMesh).Select(s => s.Mesh!.name).Order().ToArray();
        Assert.Equal(batches.Select(b => b.GetComponent<MeshHolder>()!.sharedMesh!.name).Order(), draws);
        Assert.All(sources.Append(plank).Append(other), s => Assert.True(s.isPartOfStaticBatch && !s.IsDestroyed && s.enabled));
        Assert.All(batches, b => Assert.Same(root.transform, b.transform.parent));

        var stones = batches[0].GetComponent<MeshDrawer>()!;
        Assert.Same(stone, stones.sharedMaterial);
        Assert.Equal(0, stones.lightmapIndex);
        Assert.Equal(new Vector4(1, 1, 0, 0), stones.lightmapScaleOffset);
        Assert.True(batches[0].isStatic);
        var merged = stones.DrawnMesh!;
        Assert.Equal(3 * 24, merged.vertexCount);
        for (int i = 0; i < 3; i++)
        {
            var src = sources[i].DrawnMesh!;
            for (int v = 0; v < 24; v++)
            {
                Approx.Equal(worldBefore[i][v], stones.transform.TransformPoint(merged.vertices[i * 24 + v]), 1e-3f);
                var lm = src.uv2.Length == 24 ? src.uv2[v] : src.uv[v];
                var so = Offset(i);
                var want = new Vector2(lm.X * so.X + so.Z, lm.Y * so.Y + so.W);
                Assert.True(Vector2.Distance(want, merged.uv2[i * 24 + v]) < 1e-5f, $"source {i} vertex {v}: {merged.uv2[i * 24 + v]} for {want}");
            }
        }
        Assert.Equal(3 * 36, merged.triangles.Length);
        // The mirrored source keeps its faces turned outwards: each triangle's normal (by winding) agrees with its vertices' normals.
        for (int t = 0; t < merged.triangles.Length; t += 3)
        {
            int a = merged.triangles[t], b = merged.triangles[t + 1], c = merged.triangles[t + 2];
            var face = Vector3.Cross(merged.vertices[b] - merged.vertices[a], merged.vertices[c] - merged.vertices[a]);
            Assert.True(Vector3.Dot(face, merged.normals[a]) > 0, $"triangle {t / 3} faces inwards");
        }

        var lm1 = batches.Single(b => b.GetComponent<MeshDrawer>()!.lightmapIndex == 1);
        Assert.Equal(24, lm1.GetComponent<MeshHolder>()!.sharedMesh!.vertexCount);
    }

    [Fact]
    public void Shadows_only_drawers_drawers_a_group_switches_and_batched_drawers_stay_out_of_a_batch()
    {
        MakeCamera("Cam", new Vector3(0, 0, -20));
        var m = Mat("Stone");
        var root = new GameObject("Root");
        var a = MakeDrawer("A", new Vector3(0, 0, 0), m);
        var shadow = MakeDrawer("Shadow", new Vector3(1, 0, 0), m);
        shadow.shadowCasting = ShadowCasting.ShadowsOnly;
        var level = MakeDrawer("Level", new Vector3(2, 0, 0), m);
        var group = level.gameObject.AddComponent<LodGroup>();
        group.SetLevels([new LodLevel(0.01f, [level])]);

        var first = StaticBatching.Combine([a.gameObject, shadow.gameObject, level.gameObject], root);
        var again = StaticBatching.Combine([a.gameObject], root);
        Host.Step();

        Assert.Single(first);
        Assert.Empty(again);
        Assert.False(shadow.isPartOfStaticBatch);
        Assert.False(level.isPartOfStaticBatch);
        Assert.Equal(["Level", first[0].name], Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawMesh).Select(s => s.Mesh!.name).Order());
    }

    /// <summary>The index ranges the camera draws of the batch, in drawing order; (0, 0) is the whole mesh.</summary>
    private (int first, int count)[] BatchRanges(string batchName) =>
        [.. Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawMesh && s.Mesh!.name == batchName).Select(s => (s.First, s.Count)).OrderBy(r => r.First)];

    [Fact]
    public void A_batch_is_culled_part_by_part_by_bounds_cull_distance_and_whether_each_source_is_still_shown()
    {
        const int Layer = 8, CubeIndices = 36;
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        var m = Mat("Stone");
        var root = new GameObject("Root");
        // Six cubes straight ahead at view depths 10, 15, ..., 35, and one far off to the side.
        var row = Enumerable.Range(0, 6).Select(i => MakeDrawer("R" + i, new Vector3(0, 0, i * 5), m, Layer)).ToList();
        var aside = MakeDrawer("Aside", new Vector3(500, 0, 10), m, Layer);
        var batch = StaticBatching.Combine([.. row.Select(d => d.gameObject), aside.gameObject], root).Single();
        string name = batch.GetComponent<MeshHolder>()!.sharedMesh!.name;

        // No distance: every part in view, and the one aside out of it.
        Host.Step();
        Assert.Equal([(0, 6 * CubeIndices)], BatchRanges(name));

        // A cull distance of 22 keeps the parts at 10, 15 and 20: one range, the parts being merged in a row.
        var distances = new float[32];
        distances[Layer] = 22;
        cam.layerCullDistances = distances;
        Host.Step();
        Assert.Equal([(0, 3 * CubeIndices)], BatchRanges(name));

        // A source switched off leaves a gap: two draws.
        row[1].enabled = false;
        Host.Step();
        Assert.Equal([(0, CubeIndices), (2 * CubeIndices, CubeIndices)], BatchRanges(name));

        // Its object made inactive: the same; back on, one range again.
        row[1].enabled = true;
        row[2].gameObject.SetActive(false);
        Host.Step();
        Assert.Equal([(0, 2 * CubeIndices)], BatchRanges(name));
        row[2].gameObject.SetActive(true);

        // Nothing within the distance: no draw at all.
        distances[Layer] = 5;
        cam.layerCullDistances = distances;
        Host.Step();
        Assert.Empty(BatchRanges(name));

        // Moving a source does not move what was merged of it.
        aside.transform.position = new Vector3(0, 0, 40);
        distances[Layer] = 0;
        cam.layerCullDistances = distances;
        Host.Step();
        Assert.Equal([(0, 6 * CubeIndices)], BatchRanges(name));

        // Far back with a far plane beyond them all, every part is seen: the batch is drawn whole.
        cam.farClipPlane = 2000;
        cam.transform.position = new Vector3(250, 0, -800);
        Host.Step();
        Assert.Equal([(0, 0)], BatchRanges(name));
    }
}
