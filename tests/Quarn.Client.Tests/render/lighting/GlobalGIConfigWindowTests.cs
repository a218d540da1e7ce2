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
/// The role lighting on GL pixels: a sky projected and converted on the authoring side, published by a
/// <see cref="GlobalGIConfig"/> for one camera, and a role-shader sphere drawn by that camera and by
/// another one. Both look at the sphere along +z with an orthographic view, so the normal of every
/// pixel is known from the scene alone.
/// </summary>
public sealed class GlobalGIConfigWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 128;
    private const float HalfView = 0.55f;   // the cameras' orthographic half height
    private const float Radius = 0.5f;      // the sphere's

    private static readonly Vector3 Albedo = new(0.9f, 0.85f, 0.8f);

    private static CubeTexture Sky(Func<CubeFace, Color> colour)
    {
        var cube = new CubeTexture(8);
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    cube.SetPixel((CubeFace)f, x, y, colour((CubeFace)f));
        cube.Apply();
        return cube;
    }

    private static Camera MakeCamera(string name, float depth)
    {
        var camera = PictureCamera(name, depth, new Vector3(0, 0, -5), Size);
        camera.orthographic = true;
        camera.orthographicSize = HalfView;
        camera.nearClipPlane = 1;
        camera.farClipPlane = 10;
        return camera;
    }

    private static MeshDrawer MakeSphere(Vector3 albedo)
    {
        var sphere = MakeDrawer("role", "Quarn/Role", Vector3.Zero, MeshShapes.Sphere(128, 64));
        sphere.sharedMaterial!.SetColor("_Color", new Color(albedo.X, albedo.Y, albedo.Z));
        return sphere;
    }

    private static GlobalGIConfig Light(Camera camera, Vector4[] vectors, Color roleColor)
    {
        var go = new GameObject("role lighting");
        go.SetActive(false);
        var gi = go.AddComponent<GlobalGIConfig>();
        gi.sh!.coefficients = vectors;
        gi.roleColor = roleColor;
        go.SetActive(true);
        gi.SetCamera(camera);
        return gi;
    }

    /// <summary>The sphere's outward normal at a pixel of a camera's picture (null off the sphere or near its rim).</summary>
    private static Vector3? NormalAt(int px, int py, float within)
    {
        float x = ((px + 0.5f) / Size * 2 - 1) * HalfView, y = ((py + 0.5f) / Size * 2 - 1) * HalfView;
        float rr = (x * x + y * y) / (Radius * Radius);
        if (rr > within * within) return null;
        // The visible half faces the cameras, which look along +z.
        return new Vector3(x / Radius, y / Radius, -MathF.Sqrt(1 - rr));
    }

    /// <summary>
    /// What the nine coefficients give toward a normal, as irradiance over pi: each band of the basis
    /// weighted by the cosine lobe (1, 2/3, 1/4), straight from the basis of the projection.
    /// </summary>
    private static Vector3 Irradiance(Vector3[] sh, Vector3 n)
    {
        float x = n.X, y = n.Y, z = n.Z;
        float[] basis =
        [
            0.2820948f, -0.4886025f * y, 0.4886025f * z, -0.4886025f * x, 1.0925485f * x * y,
            -1.0925485f * y * z, 0.9461747f * (z * z - 1f / 3f), -1.0925485f * x * z, 0.5462742f * (x * x - y * y),
        ];
        float[] band = [1, 2f / 3, 2f / 3, 2f / 3, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f];
        var e = Vector3.Zero;
        for (int k = 0; k < 9; k++) e += sh[k] * (basis[k] * band[k]);
        return e;
    }

    /// <summary>Pixels of the picture that are off the expected colour by more than 3 in a channel (at most ten listed).</summary>
    private static List<string> Wrong(CameraPicture picture, Func<Vector3, Vector3> expected, float within, int step, out int checkedPixels)
    {
        var wrong = new List<string>();
        checkedPixels = 0;
        for (int py = 0; py < Size; py += step)
            for (int px = 0; px < Size; px += step)
            {
                if (NormalAt(px, py, within) is not { } n) continue;
                checkedPixels++;
                var want = Bytes(expected(n));
                var got = picture.At(px, py);
                if (!Near(got, want, 3) && wrong.Count < 10) wrong.Add($"({px},{py}) n={n:F2}: got {got}, expected {want}");
            }
        return wrong;
    }

    [DisplayFact]
    public void OnlyTheCameraWithTheRoleLightingLightsTheSphereByTheSkyInEitherDrawingOrder()
    {
        OpenWindow(160, 160, "quarn role lighting");
        // A sky with a colour per face: warm to +x, cool to -x, a blue top and a dark ground.
        var faces = new Dictionary<CubeFace, Color>
        {
            [CubeFace.PositiveX] = new(0.9f, 0.3f, 0.2f),
            [CubeFace.NegativeX] = new(0.2f, 0.3f, 0.7f),
            [CubeFace.PositiveY] = new(0.5f, 0.7f, 1f),
            [CubeFace.NegativeY] = new(0.25f, 0.2f, 0.1f),
            [CubeFace.PositiveZ] = new(0.5f, 0.5f, 0.5f),
            [CubeFace.NegativeZ] = new(0.6f, 0.6f, 0.35f),
        };
        var sh = VrokSH9.sphericalHarmonicsFromCubemap9(Sky(f => faces[f]), false);
        var roleColor = new Color(1f, 0.9f, 0.8f);
        var env = SceneEnvironment.Current;
        env.ambientMode = AmbientSource.Flat;
        env.ambientLight = new Color(0.3f, 0.2f, 0.1f);

        var a = MakeCamera("A", 0);
        var b = MakeCamera("B", 1);
        MakeSphere(Albedo);
        Light(a, VrokSH9.ConvertSHConstants(sh), roleColor);

        var rc = new Vector3(roleColor.r, roleColor.g, roleColor.b);
        Vector3 Lit(Vector3 n) => Albedo * Vector3.Max(Irradiance(sh, n), Vector3.Zero) * rc;
        // Without the keyword the role shader takes the scene's flat ambient light.
        Vector3 Plain(Vector3 n) => Albedo * new Vector3(0.3f, 0.2f, 0.1f);

        foreach (var (first, second) in new[] { (a, b), (b, a) })
        {
            first.depth = 0;
            second.depth = 1;
            StepFrames(3);
            var order = $"{first.name} before {second.name}";

            var lit = a.GetComponent<CameraPicture>()!;
            var plain = b.GetComponent<CameraPicture>()!;
            var wrongLit = Wrong(lit, Lit, 0.85f, 3, out int litCount);
            var wrongPlain = Wrong(plain, Plain, 0.95f, 3, out int plainCount);
            Assert.True(litCount > 500 && plainCount > 500, $"{order}: too few pixels checked");
            Assert.True(wrongLit.Count == 0, $"{order}, A's picture:\n" + string.Join("\n", wrongLit));
            Assert.True(wrongPlain.Count == 0, $"{order}, B's picture:\n" + string.Join("\n", wrongPlain));
            // The sky is not uniform, so the lit sphere is not one colour: warmer on its +x side.
            Assert.True(lit.At(100, 64).r - lit.At(28, 64).r > 20, $"{order}: +x side {lit.At(100, 64)}, -x side {lit.At(28, 64)}");
            Assert.Equal((0, 0, 0), lit.At(2, 2));
            Assert.False(Shader.IsKeywordEnabled(GlobalGIConfig.RoleKeyword));
        }
    }

    [DisplayFact]
    public void AWhiteSkyLightsTheSphereWithItsOwnAlbedoEverywhere()
    {
        OpenWindow(160, 160, "quarn white sky");
        var sh = VrokSH9.sphericalHarmonicsFromCubemap9(Sky(_ => Color.white), false);
        var camera = MakeCamera("A", 0);
        var albedo = new Vector3(0.6f, 0.4f, 0.2f);
        MakeSphere(albedo);
        Light(camera, VrokSH9.ConvertSHConstants(sh), Color.white);

        StepFrames(2);

        var picture = camera.GetComponent<CameraPicture>()!;
        var wrong = Wrong(picture, _ => albedo, 0.97f, 1, out int count);
        Assert.True(count > 9000, $"only {count} pixels checked");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
