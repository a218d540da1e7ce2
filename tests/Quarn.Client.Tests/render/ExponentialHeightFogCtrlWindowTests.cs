using System.Numerics;
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The height fog on GL pixels: two cameras at the same place look level across a wide lit ground; only
/// the one with <see cref="ExponentialHeightFogCtrl"/> draws it fogged.
/// </summary>
public sealed class ExponentialHeightFogCtrlWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 64;
    private const float EyeHeight = 6;
    private static readonly float TanHalfFov = MathF.Tan(MathF.PI / 6); // 60 degrees vertically
    private static readonly Vector3 Albedo = new(0.8f, 0.6f, 0.2f);

    private static Camera MakeCamera(string name, float depth)
    {
        var camera = PictureCamera(name, depth, new Vector3(0, EyeHeight, 0), Size);
        camera.fieldOfView = 60;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 1000;
        return camera;
    }

    /// <summary>
    /// How much of the fog colour a ground pixel takes: the fog's density falls off exponentially with
    /// height above its base, and what the view ray gathers from the start distance to the ground is
    /// summed step by step. Null for a pixel that does not see the ground.
    /// </summary>
    private static float? FogAt(int px, int py, ExponentialHeightFogCtrl fog)
    {
        float nx = (px + 0.5f) / Size * 2 - 1, ny = (py + 0.5f) / Size * 2 - 1;
        var ray = new Vector3(nx * TanHalfFov, ny * TanHalfFov, 1);
        if (ray.Y > -0.02f) return null;
        float t = EyeHeight / -ray.Y;
        float distance = (ray * t).Length();
        var dir = Vector3.Normalize(ray);
        const int steps = 4000;
        float ds = (distance - fog.fogStartDis) / steps, sum = 0;
        for (int i = 0; i < steps; i++)
        {
            float s = fog.fogStartDis + (i + 0.5f) * ds;
            float height = EyeHeight + dir.Y * s;
            sum += fog.fogDensity * MathF.Exp(-fog.fogFalloff * (height - fog.fogHeight)) * ds;
        }
        return distance <= fog.fogStartDis ? 0 : 1 - MathF.Exp(-sum);
    }

    [DisplayFact]
    public void OnlyTheCameraWithTheFogDrawsTheGroundFoggedInEitherDrawingOrder()
    {
        OpenWindow(96, 96, "quarn height fog");
        var env = SceneEnvironment.Current;
        env.ambientMode = AmbientSource.Flat;
        env.ambientLight = Color.white;
        var ground = MakeDrawer("ground", "Quarn/Lit", Vector3.Zero, MeshShapes.Plane());
        ground.transform.localScale = new Vector3(100, 1, 100);
        ground.sharedMaterial!.SetColor("_Color", new Color(Albedo.X, Albedo.Y, Albedo.Z));

        var a = MakeCamera("A", 0);
        var b = MakeCamera("B", 1);
        var fog = a.gameObject.AddComponent<ExponentialHeightFogCtrl>();
        fog.fogDensity = 0.1f;
        fog.fogFalloff = 0.5f;
        fog.fogHeight = 0;
        fog.fogStartDis = 10;
        var c = fog.heightFogColor;
        var fogColour = new Vector3(c.r, c.g, c.b);

        foreach (var (first, second) in new[] { (a, b), (b, a) })
        {
            first.depth = 0;
            second.depth = 1;
            StepFrames(3);
            var order = $"{first.name} before {second.name}";
            var fogged = a.GetComponent<CameraPicture>()!;
            var plain = b.GetComponent<CameraPicture>()!;

            var wrong = new List<string>();
            int checkedPixels = 0;
            float most = 0;
            for (int py = 0; py < Size; py++)
                for (int px = 0; px < Size; px += 3)
                {
                    if (FogAt(px, py, fog) is not { } amount) continue;
                    checkedPixels++;
                    most = MathF.Max(most, amount);
                    var wantFogged = Bytes(Vector3.Lerp(Albedo, fogColour, amount));
                    if (!Near(fogged.At(px, py), wantFogged, 3) && wrong.Count < 10)
                        wrong.Add($"A ({px},{py}) fog {amount:F3}: got {fogged.At(px, py)}, expected {wantFogged}");
                    if (!Near(plain.At(px, py), Bytes(Albedo), 3) && wrong.Count < 10)
                        wrong.Add($"B ({px},{py}): got {plain.At(px, py)}, expected {Bytes(Albedo)}");
                }
            Assert.True(checkedPixels > 300, $"{order}: only {checkedPixels} ground pixels");
            // The far ground is nearly all fog, the near ground clear: the check covers the whole range.
            Assert.True(most > 0.9f, $"{order}: the most fog checked is {most}");
            Assert.True(wrong.Count == 0, order + ":\n" + string.Join("\n", wrong));
            // Above the horizon nothing is drawn: the fog lies on what is drawn, not over the picture.
            Assert.Equal((0, 0, 0), fogged.At(32, 60));
            Assert.False(Shader.IsKeywordEnabled(ExponentialHeightFogCtrl.HeightFogKeyword));
        }
    }
}
