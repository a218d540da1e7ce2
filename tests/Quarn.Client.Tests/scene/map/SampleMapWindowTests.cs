using System.Numerics;
using Quarn.BundleTool;
using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Raylib;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using QuarnClient;

namespace Quarn.Client.Tests.Scene.Map;

/// <summary>
/// The real client in a real window on the built sample content, showing the map its configuration
/// names. Where each check looks comes from projecting the map's own positions through the map camera;
/// what it expects there comes from the map's content files (<see cref="MapExpectation"/>).
/// </summary>
public sealed class SampleMapWindowTests : ClientBootTest, IClassFixture<DisplayFixture>
{
    private const string Bundle = "map/test.ab";
    private const string Asset = "map_desc";
    private const string Assembled = "sample map test assembled";

    /// <summary>The heights the "big" element group gives its templates' levels, nearest first.</summary>
    private static readonly float[] BigHeights = [0.8f, 0.6f, 0f];

    /// <summary>A channel may be off by this much from the model (rasterising and 8-bit rounding).</summary>
    private const int Tolerance = 4;

    /// <summary>Two expectations this far apart in some channel can be told apart by a check.</summary>
    private const int Distinct = 12;

    [DisplayFact]
    public void TheMapShowsItsSkyFogLightmapCullDistancesLevelsAndNoShadowCasters()
    {
        var built = BuildContent(null);
        try
        {
            Install(built);
            using var host = Open();
            try
            {
                BootUntilAssembled(host);
                var camera = Camera.main ?? throw new Xunit.Sdk.XunitException("the map made no main camera");
                var model = new MapExpectation(MapSource(), camera.transform.position);
                var shot = Shoot(host, "map.png");
                KeepArtifact(shot.Path, "map.png");
                var problems = new List<string>();

                // The sky box fills the top of the picture with the sky material's gradient.
                var top = TopPoints(shot);
                foreach (var (x, y) in top)
                    Expect(problems, $"sky at ({x}, {y})", shot.At(x, y), model.Sky(RayAt(camera, x, y).direction));

                // Both white cubes as lit and fogged at their distance; the far one is nearer the fog colour.
                var white = model.TemplateColour("cube");
                var nearFace = FaceCentre(model, "white_near", -Vector3.UnitZ);
                var farFace = FaceCentre(model, "white_far", -Vector3.UnitZ);
                var nearPixel = Expect(problems, "white_near", shot, camera, nearFace, model.Lit(white, -Vector3.UnitZ, nearFace));
                var farPixel = Expect(problems, "white_far", shot, camera, farFace, model.Lit(white, -Vector3.UnitZ, farFace));
                var fog = Bytes(model.FogColour);
                if (!(Gap(farPixel, fog) < Gap(nearPixel, fog)))
                    problems.Add($"white_far {farPixel} is not nearer the fog colour {fog} than white_near {nearPixel}");

                // The lightmapped cube's side away from the light shows its lightmap's tint alone.
                var lightmapped = model.Item("lightmapped");
                int lightmap = lightmapped.GetProperty("_lightmap").GetProperty("_index").GetInt32();
                var side = FaceCentre(model, "lightmapped", -Vector3.UnitX);
                var tinted = model.Lightmapped(white, lightmap, -Vector3.UnitX, side);
                Assert.True(Gap(Bytes(tinted), Bytes(white)) >= Distinct, "the lightmap should tint the white cube");
                Expect(problems, "lightmapped side", shot, camera, side, tinted);

                // Of the two "small" markers, the one within the layer's distance shows, the one past it does not.
                var markerNear = FaceCentre(model, "marker_near", -Vector3.UnitZ);
                ExpectShown(problems, "marker_near", shot, camera, model, markerNear, model.Lit(white, -Vector3.UnitZ, markerNear));
                var markerFar = FaceCentre(model, "marker_far", -Vector3.UnitZ);
                ExpectHidden(problems, "marker_far", shot, camera, model, markerFar, model.Lit(white, -Vector3.UnitZ, markerFar));

                // The level-of-detail element shows the level the "big" heights choose at its distance, not
                // the one (or none) its template's own heights would.
                const string tree = "lod_tree";
                var lodItem = model.Item("lod_big");
                var centre = model.Position("lod_big");
                float size = model.LevelGroupSize(tree);
                int bigLevel = model.LevelAt(BigHeights, size, centre, camera.fieldOfView);
                int ownLevel = model.LevelAt(model.LevelHeights(tree), size, centre, camera.fieldOfView);
                Assert.NotEqual(bigLevel, ownLevel);
                Assert.True(bigLevel >= 0, "the \"big\" heights show some level at the element's distance");
                // The level's first renderer (half a unit left of the centre) takes the item's second lightmap entry.
                var levelFace = centre + new Vector3(-0.3f, 0, -0.25f);
                int levelLightmap = lodItem.GetProperty("_lightmapList")[1].GetProperty("_index").GetInt32();
                var shown = model.Lightmapped(model.LevelColour(tree, bigLevel), levelLightmap, -Vector3.UnitZ, levelFace);
                var notShown = ownLevel < 0
                    ? model.Background(RayAt(camera, Pixel(camera, levelFace)))
                    : model.Lightmapped(model.LevelColour(tree, ownLevel), levelLightmap, -Vector3.UnitZ, levelFace);
                Assert.True(Gap(Bytes(shown), Bytes(notShown)) >= Distinct, "the two levels' looks should differ");
                Expect(problems, $"lod_big level {bigLevel}", shot, camera, levelFace, shown);

                // Nothing of the shadow caster: its face and its corners show what lies behind them.
                var caster = model.Position("shadow_tree");
                var half = model.Scale("shadow_tree") / 2 * 0.8f;
                foreach (var corner in new[] { Vector3.Zero, new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0) })
                {
                    var p = caster + new Vector3(corner.X * half.X, corner.Y * half.Y, -model.Scale("shadow_tree").Z / 2);
                    var px = Pixel(camera, p);
                    Expect(problems, $"behind shadow_tree at {p}", shot.At(px.x, px.y), model.Background(RayAt(camera, px)));
                }

                // Without the sky box, applying the camera again makes it clear to its solid colour.
                var desc = AssetManager.Instance.GetMapDesc(Bundle, Asset) ?? throw new Xunit.Sdk.XunitException("no map description");
                desc._renderSettings._hasSkybox = false;
                desc.ApplyCamera(camera);
                host.Step();
                Assert.Equal(ClearMode.SolidColor, camera.clearFlags);
                var solid = Shoot(host, "map-solid.png");
                var background = new Vector3(camera.backgroundColor.r, camera.backgroundColor.g, camera.backgroundColor.b);
                foreach (var (x, y) in top)
                {
                    Assert.True(Gap(Bytes(background), Bytes(model.Sky(RayAt(camera, x, y).direction))) >= Distinct, "the solid colour should differ from the sky");
                    Expect(problems, $"solid colour at ({x}, {y})", solid.At(x, y), background);
                }
                // The map itself is still drawn over it.
                Expect(problems, "lightmapped side without the sky", solid, camera, side, tinted);

                Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
            }
            finally
            {
                host.Shutdown();
            }
        }
        finally
        {
            DeleteQuietly(built);
        }
    }

    [DisplayFact]
    public void BatchingTheStaticElementsKeepsThePictureAndDrawsLess()
    {
        // The sample script without its batching step: the scene as the map's elements make it.
        var built = BuildContent(script =>
        {
            const string step = "desc:BindStaticBatches(child(\"static_root\", root.transform))";
            Assert.Contains(step, script);
            return script.Replace(step, "", StringComparison.Ordinal);
        });
        try
        {
            Install(built);
            using var host = Open();
            try
            {
                BootUntilAssembled(host);
                var camera = Camera.main ?? throw new Xunit.Sdk.XunitException("the map made no main camera");
                // The grass sways with time and is never batched: it stays out of both pictures.
                var root = GameObject.Find("map_test") ?? throw new Xunit.Sdk.XunitException("no map root");
                foreach (var grass in root.GetComponentsInChildren<vrok_grass.VrokGrasses>(includeInactive: true)) grass.enabled = false;
                host.Step();
                var loose = Shoot(host, "map-unbatched.png");
                int looseDraws = Draws(host, camera);
                Assert.DoesNotContain(root.GetComponentsInChildren<MeshDrawer>(includeInactive: true), d => d.isPartOfStaticBatch);

                // The same elements, batched by the operation the script leaves out.
                var desc = AssetManager.Instance.GetMapDesc(Bundle, Asset) ?? throw new Xunit.Sdk.XunitException("no map description");
                desc.BindStaticBatches(new GameObject("static_root"));
                host.Step();
                var batched = Shoot(host, "map-batched.png");
                int batchedDraws = Draws(host, camera);

                Assert.True(looseDraws > batchedDraws, $"{looseDraws} draws unbatched, {batchedDraws} batched");
                Assert.Equal((loose.Width, loose.Height), (batched.Width, batched.Height));
                int worst = 0, worstAt = 0;
                for (int i = 0; i < loose.Pixels.Length; i++)
                {
                    if ((i & 3) == 3) continue;
                    int d = Math.Abs(loose.Pixels[i] - batched.Pixels[i]);
                    if (d > worst) (worst, worstAt) = (d, i / 4);
                }
                Assert.True(worst <= 2, $"the pictures differ by {worst}/255 at ({worstAt % loose.Width}, {worstAt / loose.Width})");
            }
            finally
            {
                host.Shutdown();
            }
        }
        finally
        {
            DeleteQuietly(built);
        }
    }

    // ---- booting ----

    /// <summary>Builds the sample content, with the map script changed by <paramref name="editMapScript"/> when given.</summary>
    private static string BuildContent(Func<string, string>? editMapScript)
    {
        string source = Path.Combine(SampleContent.RepoRoot(), "content");
        string? copy = null;
        if (editMapScript is not null)
        {
            copy = Path.Combine(Path.GetTempPath(), "quarn-map-source-" + Guid.NewGuid().ToString("N"));
            foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(copy, Path.GetRelativePath(source, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest);
            }
            var script = Path.Combine(copy, "scripts", "game", "map.lua");
            File.WriteAllText(script, editMapScript(File.ReadAllText(script)));
            source = copy;
        }
        var built = Path.Combine(Path.GetTempPath(), "quarn-map-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuilder.Build(source, built);
        }
        finally
        {
            if (copy is not null) DeleteQuietly(copy);
        }
        return built;
    }

    private void Install(string built)
    {
        foreach (var f in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(Packaged.Path, Path.GetRelativePath(built, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    private static EngineHost Open() => new(new RaylibBackend(), new HostOptions { Audio = false, FixedFrameTime = 1.0 / 30.0 });

    private void BootUntilAssembled(EngineHost host)
    {
        ClientBoot.BuildFirstScene(host.World);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!Logs.Messages.Any(m => m.Contains(Assembled, StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException("the map was not assembled in time\n" + string.Join("\n", Logs.Messages.TakeLast(30)));
            host.Step();
        }
        // A frame for the loading view to close and the UI camera to keep the map's picture.
        host.Step();
        host.Step();
    }

    private static string MapSource() => Path.Combine(SampleContent.RepoRoot(), "content", "bundles", "map", "test");

    // ---- pictures ----

    private sealed record Picture(string Path, int Width, int Height, byte[] Pixels)
    {
        /// <summary>The pixel at (x, y), counted from the bottom-left corner as screen points are.</summary>
        public (int r, int g, int b) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    private Picture Shoot(EngineHost host, string name)
    {
        string path = Persistent.File(name);
        host.RequestScreenshot(path);
        host.Step();
        Assert.True(host.ScreenshotWritten, "the screenshot was not written");
        var img = ImageCodec.Decode(File.ReadAllBytes(path)) ?? throw new Xunit.Sdk.XunitException("the screenshot does not decode");
        return new Picture(path, img.Width, img.Height, img.Pixels);
    }

    private static void KeepArtifact(string path, string name)
    {
        if (Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS") is not { Length: > 0 } artifacts) return;
        Directory.CreateDirectory(artifacts);
        File.Copy(path, Path.Combine(artifacts, name), true);
    }

    /// <summary>The meshes the camera drew in the frame just stepped, as recorded.</summary>
    private static int Draws(EngineHost host, Camera camera)
    {
        int n = 0;
        foreach (ref readonly var s in RenderDevice.FrameOf(host.World).Steps)
            if (s.Kind == RenderStepKind.DrawMesh && s.Camera == camera) n++;
        return n;
    }

    /// <summary>Points along the top of the picture: its corners' columns and the middle, two rows.</summary>
    private static (int x, int y)[] TopPoints(Picture p) =>
        [(8, p.Height - 4), (p.Width / 2, p.Height - 4), (p.Width - 8, p.Height - 4), (p.Width / 4, p.Height - 60), (p.Width * 3 / 4, p.Height - 60)];

    /// <summary>The middle of the face of an element's cube whose outward normal is <paramref name="normal"/>.</summary>
    private static Vector3 FaceCentre(MapExpectation model, string item, Vector3 normal) =>
        model.Position(item) + normal * model.Scale(item) / 2;

    private static (int x, int y) Pixel(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        Assert.True(s.Z > 0, $"{world} is behind the camera");
        return ((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y));
    }

    private static Ray RayAt(Camera camera, (int x, int y) p) => RayAt(camera, p.x, p.y);

    private static Ray RayAt(Camera camera, int x, int y) => camera.ScreenPointToRay(new Vector3(x + 0.5f, y + 0.5f, 0));

    private static (int r, int g, int b) Bytes(Vector3 c)
    {
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
        return ((int)MathF.Round(c.X * 255), (int)MathF.Round(c.Y * 255), (int)MathF.Round(c.Z * 255));
    }

    /// <summary>The largest difference of one channel.</summary>
    private static int Gap((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    private static (int r, int g, int b) Expect(List<string> problems, string what, Picture shot, Camera camera, Vector3 world, Vector3 expected)
    {
        var px = Pixel(camera, world);
        return Expect(problems, $"{what} at pixel {px}", shot.At(px.x, px.y), expected);
    }

    private static (int r, int g, int b) Expect(List<string> problems, string what, (int r, int g, int b) got, Vector3 expected)
    {
        var want = Bytes(expected);
        if (Gap(got, want) > Tolerance) problems.Add($"{what}: {got}, expected {want}");
        return got;
    }

    /// <summary>The object's look at <paramref name="world"/>, which differs from what lies behind it there.</summary>
    private static void ExpectShown(List<string> problems, string what, Picture shot, Camera camera, MapExpectation model, Vector3 world, Vector3 look)
    {
        var px = Pixel(camera, world);
        var behind = model.Background(RayAt(camera, px));
        Assert.True(Gap(Bytes(look), Bytes(behind)) >= Distinct, $"{what}: its look {Bytes(look)} and what lies behind it {Bytes(behind)} should differ");
        Expect(problems, $"{what} shown at pixel {px}", shot.At(px.x, px.y), look);
    }

    /// <summary>What lies behind the object at <paramref name="world"/>, which differs from the object's look.</summary>
    private static void ExpectHidden(List<string> problems, string what, Picture shot, Camera camera, MapExpectation model, Vector3 world, Vector3 look)
    {
        var px = Pixel(camera, world);
        var behind = model.Background(RayAt(camera, px));
        Assert.True(Gap(Bytes(look), Bytes(behind)) >= Distinct, $"{what}: its look {Bytes(look)} and what lies behind it {Bytes(behind)} should differ");
        Expect(problems, $"{what} hidden at pixel {px}", shot.At(px.x, px.y), behind);
    }

    private static void DeleteQuietly(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
