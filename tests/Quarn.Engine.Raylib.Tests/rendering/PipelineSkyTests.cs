/*
 * Draws a cube in front of a gradient sky and checks a grid of pixels against colours worked out
 * on the CPU. For each sampled pixel, a ray built from the camera's matrix decides whether the
 * cube or the sky should show, and the ray's vertical direction gives the sky colour. Mismatches
 * are gathered and reported together after the loop. The test runs once for each of two target
 * depths.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>The scene's sky material, drawn by a camera that clears to its sky, behind whatever the camera sees.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineSkyTests
{
    private const int W = 160, H = 90;
    private static readonly Vector3 Top = new(0, 0, 1), Horizon = new(1, 1, 1), Bottom = new(0.2f, 0.1f, 0);
    private static readonly Vector3 CubeCentre = new(0, 0, 0);
    private static readonly Color CubeColour = new(1, 0.5f, 0);

    [WindowTheory]
    [InlineData(24)]
    [InlineData(16)]
    public void The_sky_gradient_follows_each_pixels_view_direction_and_stays_behind_the_scene(int targetDepth)
    {
        using var bench = new SceneBench("quarn sky", W, H);
        // The clear colour, magenta, lies on neither half of the gradient, so a pixel the sky
        // failed to cover shows up as a mismatch.
        var cam = SceneBench.Camera("camera", new TargetTexture(W, H, targetDepth) { name = "picture" }, new Vector3(0, 0, -5), new Vector3(0, 1.5f, 0), new Color(1, 0, 1));
        cam.clearFlags = ClearMode.Skybox;
        var sky = Material("Quarn/Sky");
        sky.SetColor("_SkyTop", new Color(Top.X, Top.Y, Top.Z));
        sky.SetColor("_SkyHorizon", new Color(Horizon.X, Horizon.Y, Horizon.Z));
        sky.SetColor("_SkyBottom", new Color(Bottom.X, Bottom.Y, Bottom.Z));
        SceneEnvironment.Current.skybox = sky;
        // Scale 2 gives the cube a half-size of 1, which the EnterBox calls below must match.
        Drawn("cube", MeshShapes.Cube(), Material("Quarn/Unlit", CubeColour), CubeCentre, new Vector3(2));

        bench.Step(2);
        var picture = Read(cam.targetTexture!);
        KeepArtifact(picture, $"sky-{targetDepth}.png");
        var vp = cam.worldToClipMatrix;
        var wrong = new List<string>();
        int onSky = 0, onCube = 0;
        for (int y = 1; y < H - 1; y += 4)
        {
            for (int x = 1; x < W - 1; x += 4)
            {
                var ray = RayThrough(vp, x, y, W, H);
                bool cube = EnterBox(ray, CubeCentre, 1) is not null;
                // Away from the cube's outline.
                bool steady = true;
                // A neighbour 1.5 pixels away that disagrees about the cube marks an edge, where
                // rasterisation decides the pixel, so the sample is skipped.
                foreach (var (dx, dy) in new[] { (-1.5f, 0f), (1.5f, 0f), (0f, -1.5f), (0f, 1.5f) })
                    steady &= (EnterBox(RayThrough(vp, x + 0.5f + dx, y + 0.5f + dy, W, H), CubeCentre, 1) is not null) == cube;
                if (!steady) continue;
                float up = ray.direction.Y;
                // With up = 0.25 the sky is a quarter of the way from white to blue: (0.75, 0.75,
                // 1).
                var want = cube ? Bytes(CubeColour) : Bytes(up >= 0 ? Vector3.Lerp(Horizon, Top, up) : Vector3.Lerp(Horizon, Bottom, -up));
                if (cube) onCube++;
                else onSky++;
                if (!Near(picture, x, y, want, 3, out var got)) wrong.Add($"({x},{y}) {(cube ? "cube" : "sky")}: {got}, expected {want}");
            }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels differ:\n" + string.Join("\n", wrong.Take(12)));
        // Without these minimums, the test could pass with nearly every sample skipped.
        Assert.True(onSky > 100 && onCube > 20, $"{onSky} sky and {onCube} cube samples");
    }
}
