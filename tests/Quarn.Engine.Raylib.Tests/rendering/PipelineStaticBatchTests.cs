using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>A static batch draws just the parts its camera sees: the index ranges reach GL as drawn.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineStaticBatchTests
{
    private const int W = 128, H = 64, Layer = 8;

    [WindowFact]
    public void A_batch_shows_the_parts_within_the_cull_distance_and_still_shown_and_nothing_of_the_others()
    {
        using var bench = new SceneBench("quarn static batch parts", W, H);
        var cam = SceneBench.Camera("camera", new TargetTexture(W, H, 24) { name = "picture" }, new Vector3(0, 0, -10), Vector3.Zero, new Color(0, 0, 0));
        var red = Material("Quarn/Unlit", new Color(1, 0, 0));
        // Four cubes in a row across the view, at view depths 10, 12, 14 and 16, merged in that order.
        var cubes = Enumerable.Range(0, 4)
            .Select(i => Drawn("c" + i, MeshShapes.Cube(), red, new Vector3(-4.5f + i * 3, 0, i * 2), layer: Layer))
            .ToList();
        var root = new GameObject("root");
        Assert.Single(StaticBatching.Combine([.. cubes.Select(c => c.gameObject)], root));

        // Within 13: the first two. The third switched off would not matter; the second switched off leaves a gap.
        var distances = new float[32];
        distances[Layer] = 13;
        cam.layerCullDistances = distances;
        cubes[1].enabled = false;
        cubes[3].enabled = true;
        bench.Step(2);

        var p = Read(cam.targetTexture!);
        KeepArtifact(p, "static-batch-parts.png");
        var vp = cam.worldToClipMatrix;
        var shown = new[] { true, false, false, false };
        for (int i = 0; i < 4; i++)
        {
            // The face towards the camera, at its centre.
            var (x, y) = PixelOf(vp, cubes[i].transform.position - new Vector3(0, 0, 0.5f), W, H);
            StepBench.AssertPixel(p, x, y, shown[i] ? (255, 0, 0) : (0, 0, 0), what: $"cube {i}");
        }

        // All within the distance and all shown: each is drawn (the batch whole).
        distances[Layer] = 0;
        cam.layerCullDistances = distances;
        cubes[1].enabled = true;
        bench.Step(2);
        p = Read(cam.targetTexture!);
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = PixelOf(vp, cubes[i].transform.position - new Vector3(0, 0, 0.5f), W, H);
            StepBench.AssertPixel(p, x, y, (255, 0, 0), what: $"cube {i} with the batch whole");
        }
    }
}
