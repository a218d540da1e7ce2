using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// A lit scene recorded by the engine and drawn by the window: every sampled pixel of the camera's
/// picture is compared with the colour the scene's definition gives at the surface the pixel's ray
/// meets first (albedo times ambient plus light, then linear fog by the distance from the camera), or
/// with the clear colour where the ray meets nothing.
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineLitSceneTests
{
    private const int W = 320, H = 180;

    private static readonly Vector3 CameraAt = new(0, 2.5f, -5), LookAt = new(0, 0.5f, 0);
    private static readonly Color Background = new(0.1f, 0.05f, 0.15f);

    private static readonly Vector3 GroundAlbedo = new(0.5f, 0.7f, 0.4f);
    private static readonly Vector3 CubeAlbedo = new(0.8f, 0.3f, 0.2f);
    private static readonly Vector3 SphereAlbedo = new(0.3f, 0.5f, 0.9f);
    private static readonly Vector3 BackAlbedo = new(0.9f, 0.8f, 0.2f);

    // The ground is the 10 x 10 plane scaled 3 x 1 x 3: scaling unevenly must not tilt its normal.
    private const float GroundHalf = 15;
    private static readonly Vector3 CubeCentre = new(-1.5f, 0.5f, 0);
    private static readonly Vector3 SphereCentre = new(1.2f, 0.75f, 0.5f);
    private const float SphereRadius = 0.75f;
    // Partly behind the sphere as the camera sees it.
    private static readonly Vector3 BackCentre = new(2.1f, 0.8f, 3f);
    private const float BackHalf = 0.8f;

    private static readonly Vector3 LightForward = new(0.4f, -1, 0.6f);
    private static readonly Vector3 LightColour = new(1, 0.95f, 0.9f);
    private const float LightIntensity = 0.9f;
    // Flat ambient: the sky colour times the ambient intensity.
    private static readonly Vector3 AmbientColour = new(0.4f, 0.4f, 0.5f);
    private const float AmbientIntensity = 0.5f;
    private static readonly Vector3 FogColour = new(0.6f, 0.65f, 0.7f);
    private const float FogStart = 6, FogEnd = 30;

    private enum Surface { None, Ground, Cube, Sphere, Back }

    private readonly record struct Hit(Surface Surface, int Face, Vector3 Point, Vector3 Normal, float Distance, bool PassedThroughAnother);

    [WindowFact]
    public void Every_sampled_pixel_has_the_lit_and_fogged_colour_of_the_nearest_surface_or_the_clear_colour()
    {
        using var bench = new SceneBench("quarn lit scene");
        var target = new TargetTexture(W, H, 24) { name = "lit scene" };
        var cam = SceneBench.Camera("camera", target, CameraAt, LookAt, Background);
        cam.fieldOfView = 60;

        Drawn("ground", MeshShapes.Plane(), Lit(GroundAlbedo), Vector3.Zero, new Vector3(3, 1, 3));
        Drawn("cube", MeshShapes.Cube(), Lit(CubeAlbedo), CubeCentre);
        Drawn("sphere", MeshShapes.Sphere(64, 48), Lit(SphereAlbedo), SphereCentre, new Vector3(SphereRadius * 2));
        Drawn("back cube", MeshShapes.Cube(), Lit(BackAlbedo), BackCentre, new Vector3(BackHalf * 2));

        var lightObject = new GameObject("sun");
        lightObject.transform.forward = LightForward;
        var light = lightObject.AddComponent<SceneLight>();
        light.color = new Color(LightColour.X, LightColour.Y, LightColour.Z);
        light.intensity = LightIntensity;

        var env = SceneEnvironment.Current;
        env.ambientMode = AmbientSource.Flat;
        env.ambientLight = new Color(AmbientColour.X, AmbientColour.Y, AmbientColour.Z);
        env.ambientIntensity = AmbientIntensity;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        env.fogColor = new Color(FogColour.X, FogColour.Y, FogColour.Z);
        env.fogStartDistance = FogStart;
        env.fogEndDistance = FogEnd;

        bench.Step(2);
        var picture = Read(target);
        KeepArtifact(picture, "lit-scene.png");

        // By hand first: the camera looks through (0, 0.5, 0), so the centre of the picture is where
        // that line reaches the ground, (0, 0, 1.25), whose normal is straight up.
        var centre = new Vector3(0, 0, 1.25f);
        var centreWant = Bytes(Shade(GroundAlbedo, Vector3.UnitY, Vector3.Distance(centre, CameraAt)));
        Assert.True(Near(picture, W / 2, H / 2, centreWant, 3, out var centreGot), $"centre of the picture is {centreGot}, expected about {centreWant}");
        // The cube stands left of the centre (+x is to the right), the sphere right of it.
        var vp = cam.worldToClipMatrix;
        Assert.True(PixelOf(vp, CubeCentre, W, H).x < W / 2 && PixelOf(vp, SphereCentre, W, H).x > W / 2);

        var wrong = new List<string>();
        var seen = new Dictionary<Surface, int>();
        int hidden = 0;
        for (int y = 1; y < H - 1; y += 3)
        {
            for (int x = 1; x < W - 1; x += 3)
            {
                var hit = Trace(RayThrough(vp, x, y, W, H));
                if (!Steady(vp, x, y, hit)) continue;
                var want = hit.Surface == Surface.None ? Bytes(Background) : Bytes(Shade(AlbedoOf(hit.Surface), hit.Normal, hit.Distance));
                seen[hit.Surface] = seen.GetValueOrDefault(hit.Surface) + 1;
                if (hit.PassedThroughAnother) hidden++;
                if (!Near(picture, x, y, want, 3, out var got)) wrong.Add($"({x},{y}) on {hit.Surface} {hit.Face}: {got}, expected {want}");
            }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels differ:\n" + string.Join("\n", wrong.Take(12)));
        foreach (var s in new[] { Surface.None, Surface.Ground, Surface.Cube, Surface.Sphere, Surface.Back })
            Assert.True(seen.GetValueOrDefault(s) >= 20, $"only {seen.GetValueOrDefault(s)} samples on {s}");
        // Pixels where a nearer surface stands in front of a farther one that the ray also meets.
        Assert.True(hidden >= 20, $"only {hidden} samples show a nearer surface over a farther one");
    }

    private static Material Lit(Vector3 albedo)
    {
        var m = Material("Quarn/Lit", new Color(albedo.X, albedo.Y, albedo.Z));
        var white = new Texture2D(2, 2);
        white.Fill(Color.white);
        white.Apply();
        m.mainTexture = white;
        return m;
    }

    private static Vector3 AlbedoOf(Surface s) => s switch
    {
        Surface.Ground => GroundAlbedo,
        Surface.Cube => CubeAlbedo,
        Surface.Sphere => SphereAlbedo,
        _ => BackAlbedo,
    };

    /// <summary>albedo x (ambient + light x max(0, n.l)), mixed toward the fog colour by the linear fog factor.</summary>
    private static Vector3 Shade(Vector3 albedo, Vector3 normal, float distance)
    {
        var toLight = -Vector3.Normalize(LightForward);
        var lit = albedo * (AmbientColour * AmbientIntensity + LightColour * LightIntensity * MathF.Max(0, Vector3.Dot(normal, toLight)));
        float keep = Math.Clamp((FogEnd - distance) / (FogEnd - FogStart), 0, 1);
        return Vector3.Lerp(FogColour, lit, keep);
    }

    /// <summary>
    /// True when rays a pixel and a half away on every side meet the same face: away from outlines and
    /// cube edges, where the exact place of a triangle's edge decides the pixel. Sphere samples seen
    /// nearly edge-on are left out too (the mesh is a polygon there, not the sphere).
    /// </summary>
    private static bool Steady(in Matrix4x4 vp, int x, int y, Hit hit)
    {
        foreach (var (dx, dy) in new[] { (-1.5f, 0f), (1.5f, 0f), (0f, -1.5f), (0f, 1.5f), (-1.5f, -1.5f), (1.5f, 1.5f), (-1.5f, 1.5f), (1.5f, -1.5f) })
        {
            var other = Trace(RayThrough(vp, x + 0.5f + dx, y + 0.5f + dy, W, H));
            if (other.Surface != hit.Surface || other.Face != hit.Face) return false;
        }
        if (hit.Surface == Surface.Sphere)
        {
            var view = Vector3.Normalize(CameraAt - hit.Point);
            if (Vector3.Dot(view, hit.Normal) < 0.3f) return false;
        }
        return true;
    }

    private static Hit Trace(Ray ray)
    {
        var hits = new List<Hit>();
        if (HitGround(ray, GroundHalf) is { } t) hits.Add(new Hit(Surface.Ground, 0, ray.GetPoint(t), Vector3.UnitY, 0, false));
        if (Box(ray, CubeCentre, 0.5f) is { } cube) hits.Add(cube with { Surface = Surface.Cube });
        if (Box(ray, BackCentre, BackHalf) is { } back) hits.Add(back with { Surface = Surface.Back });
        if (Sphere(ray) is { } sphere) hits.Add(sphere);
        if (hits.Count == 0) return new Hit(Surface.None, 0, default, default, 0, false);
        var ordered = hits.OrderBy(h => Vector3.Distance(h.Point, ray.origin)).ToArray();
        var first = ordered[0];
        return first with { Distance = Vector3.Distance(first.Point, CameraAt), PassedThroughAnother = ordered.Length > 1 && ordered[1].Surface != Surface.Ground };
    }

    private static Hit? Box(Ray ray, Vector3 centre, float half) =>
        EnterBox(ray, centre, half) is { } e ? new Hit(Surface.Cube, e.face, ray.GetPoint(e.t), e.normal, 0, false) : null;

    private static Hit? Sphere(Ray ray)
    {
        var oc = ray.origin - SphereCentre;
        float b = Vector3.Dot(oc, ray.direction), c = oc.LengthSquared() - SphereRadius * SphereRadius;
        float disc = b * b - c;
        if (disc < 0) return null;
        float t = -b - MathF.Sqrt(disc);
        if (t <= 0) return null;
        var p = ray.GetPoint(t);
        return new Hit(Surface.Sphere, 0, p, Vector3.Normalize(p - SphereCentre), 0, false);
    }
}
