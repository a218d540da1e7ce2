using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The weather on GL: the ripple shaders of the sample bundle step a real height field (read back after
/// each step), and of two cameras over a lit ground only the one carrying the weather draws it wet.
/// </summary>
public sealed class WeatherWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Side = 128;

    /// <summary>The first drop falls at the picture's centre, every later one in its corner.</summary>
    private sealed class CentreThenCorner : Random
    {
        private int _asked;
        public override double NextDouble() => _asked++ < 2 ? 0.5 : 0.0;
        public override int Next(int minValue, int maxValue) => minValue;
    }

    /// <summary>Reads the height texture each ripple step has just written, and the bump made with it.</summary>
    private sealed class StepReader : FrameBehaviour
    {
        public Weather? Weather;
        public readonly List<Texture2D> Heights = [];
        public Texture2D? Bump;
        private int _seen;

        protected override void LateUpdate()
        {
            if (Weather is null || Weather.StepCount == _seen) return;
            _seen = Weather.StepCount;
            Heights.Add(Read(Weather.rts[Weather.cur]!));
            Bump = Read(Weather.bump!);
        }

        private static Texture2D Read(TargetTexture t)
        {
            var into = new Texture2D(t.width, t.height);
            var before = TargetTexture.active;
            TargetTexture.active = t;
            try
            {
                Assert.True(ImmediateDraw.ReadPixels(new RectF(0, 0, t.width, t.height), into, 0, 0));
            }
            finally
            {
                TargetTexture.active = before;
            }
            return into;
        }
    }

    private void LoadWeatherShaders()
    {
        SampleContent.CopyTo(Packaged.Path);
        var bundle = LoadedBundle.OpenFile(Path.Combine(Packaged.Path, "android", Weather.ShaderBundle));
        Assert.NotNull(bundle!.LoadAsset<ShaderDesc>(Weather.ShaderDescAsset));
    }

    /// <summary>A stored height as the ripple step writes it, or 0 where it never wrote.</summary>
    private static float Height(Texture2D t, int x, int y)
    {
        var (r, _, b, _) = t.GetPixel(x, y).ToBytes();
        return b > 127 ? (r - 128) / 127f : 0f;
    }

    /// <summary>How far from the picture's centre (within <paramref name="within"/> texels of it) the height is disturbed.</summary>
    private static float DisturbedRadius(Texture2D t, float within)
    {
        float most = 0;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Side / 2f));
                if (d <= within && MathF.Abs(Height(t, x, y)) >= 1.5f / 127) most = MathF.Max(most, d);
            }
        return most;
    }

    [DisplayFact]
    public void TheFirstDropSpreadsAsAWideningRingRoundTheCentreAndTheBumpFollowsTheHeight()
    {
        OpenWindow(64, 64, "quarn weather ripples");
        LoadWeatherShaders();
        var camera = PictureCamera("map camera", 0, Vector3.Zero, 16);
        camera.gameObject.tag = "MainCamera";
        var weather = camera.gameObject.AddComponent<Weather>();
        weather.rainEnable = true;
        weather.RandomSource = new CentreThenCorner();
        var reader = new GameObject("reader").AddComponent<StepReader>();
        reader.Weather = weather;

        // 1/30 s frames: a step every second frame.
        StepFrames(24);

        Assert.Equal(12, reader.Heights.Count);
        // The drop is where it fell: the four texels round the centre hold the full height after the first step.
        var first = reader.Heights[0];
        foreach (var (x, y) in new[] { (63, 63), (64, 63), (63, 64), (64, 64) })
            Assert.Equal(1f, Height(first, x, y), 2);
        Assert.Equal(0f, Height(first, 60, 64));
        Assert.Equal(0f, Height(first, 32, 32));

        // Later drops fall in the corner, far from the centre; round the centre the ring widens every step.
        var radii = reader.Heights.Select(h => DisturbedRadius(h, 40)).ToArray();
        string all = string.Join(", ", radii.Select(r => r.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        for (int i = 1; i < radii.Length; i++) Assert.True(radii[i] > radii[i - 1], "radii by step: " + all);
        Assert.True(radii[^1] >= 8, "radii by step: " + all);
        // A ring, not a blob: once it has spread, the centre is no longer at the drop's height.
        Assert.True(MathF.Abs(Height(reader.Heights[^1], 64, 64)) < 0.5f);
        // The corner has its own drops (the picture wraps, so all four corners share them).
        Assert.NotEqual(0f, Height(reader.Heights[^1], 0, 0));

        // The bump is not flat: the slopes of the ring show in red and green.
        var bump = reader.Bump!;
        int sloped = 0;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                var (r, g, _, _) = bump.GetPixel(x, y).ToBytes();
                if (Math.Abs(r - 128) > 3 || Math.Abs(g - 128) > 3) sloped++;
            }
        Assert.True(sloped > 100, $"only {sloped} sloped bump texels");
        // Far from both drops the water is still, and the bump flat.
        var (fr, fg, fb, _) = bump.GetPixel(96, 32).ToBytes();
        Assert.True(Math.Abs(fr - 128) <= 1 && Math.Abs(fg - 128) <= 1 && fb > 250, $"bump at (96, 32): {fr} {fg} {fb}");
        Keep(HeightPicture(reader.Heights[^1]), "weather-height.png");
    }

    private static readonly Vector3 Albedo = new(0.6f, 0.5f, 0.4f);

    /// <summary>
    /// A lit ground seen straight down by two cameras at the same place; the first carries the weather.
    /// Returns the weather, both pictures' cameras and the light the ground gets (ambient + light x n.l).
    /// </summary>
    private (Weather Weather, Camera Wet, Camera Dry, float Light) TwoCamerasOverTheGround()
    {
        OpenWindow(96, 96, "quarn weather cameras");
        LoadWeatherShaders();
        var env = SceneEnvironment.Current;
        env.ambientMode = AmbientSource.Flat;
        env.ambientLight = new Color(0.3f, 0.3f, 0.3f);
        env.fog = false;
        var sun = new GameObject("sun");
        sun.transform.forward = new Vector3(0.3f, -1, 0.2f);
        sun.AddComponent<SceneLight>().intensity = 0.6f;
        var albedo = Albedo;
        var ground = MakeDrawer("ground", "Quarn/Lit", Vector3.Zero, MeshShapes.Plane());
        ground.transform.localScale = new Vector3(10, 1, 10);
        ground.sharedMaterial!.SetColor("_Color", new Color(albedo.X, albedo.Y, albedo.Z));

        Camera Down(string name, float depth)
        {
            var c = PictureCamera(name, depth, new Vector3(0, 6, 0), 48);
            c.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            c.fieldOfView = 60;
            return c;
        }
        var wet = Down("weather camera", 0);
        var dry = Down("other camera", 1);
        wet.gameObject.tag = "MainCamera";
        var weather = wet.gameObject.AddComponent<Weather>();
        // The dry camera sees the plain lit ground: albedo x (ambient + light x n.l), the same everywhere.
        var toLight = -Vector3.Normalize(sun.transform.forward);
        return (weather, wet, dry, 0.3f + 0.6f * MathF.Max(toLight.Y, 0));
    }

    private static void AssertPlain(Camera dry, (int r, int g, int b) plain)
    {
        var picture = dry.GetComponent<CameraPicture>()!;
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
                Assert.True(Near(picture.At(x, y), plain, 3), $"dry ({x},{y}): {picture.At(x, y)}, expected {plain}");
    }

    [DisplayFact]
    public void OfTwoCamerasOnlyTheWeatherCameraDrawsTheGroundWet()
    {
        var (weather, wet, dry, light) = TwoCamerasOverTheGround();
        var plain = Bytes(Albedo * light);
        weather.rainEnable = true;
        weather.globalWeather = new Vector4(0.25f, 0, 0, 0);
        weather.RandomSource = new Random(7);

        StepFrames(40);

        AssertPlain(dry, plain);
        var dryPicture = dry.GetComponent<CameraPicture>()!;
        var wetPicture = wet.GetComponent<CameraPicture>()!;
        int changed = 0, lowest = 255, highest = 0;
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                var w = wetPicture.At(x, y);
                if (!Near(w, plain, 3)) changed++;
                lowest = Math.Min(lowest, w.r);
                highest = Math.Max(highest, w.r);
            }
        // Wet everywhere (darker, or bright where a ripple turns the highlight to the eye), and the ripples vary it.
        Assert.True(changed > 48 * 48 * 9 / 10, $"only {changed} of {48 * 48} pixels look wet");
        Assert.True(highest - lowest > 10, $"the wet ground is flat: red {lowest}..{highest}");
        Assert.False(Shader.IsKeywordEnabled(Weather.WeatherKeyword));
        Keep(wetPicture.Picture!, "weather-rain.png");
    }

    [DisplayFact]
    public void OfTwoCamerasOnlyTheWeatherCameraDrawsSnowWhereTheNoiseIsAboveTheLevel()
    {
        var (weather, wet, dry, light) = TwoCamerasOverTheGround();
        var plain = Bytes(Albedo * light);
        // Noise: one white texel, one black, a tile of 8 world units: snow lies on x from 0 to 4 (the
        // right half of the picture), bare ground from -4 to 0.
        var noise = new Texture2D(2, 1) { name = "noise", sampleFilter = SampleFilter.Point, sampleWrap = SampleWrap.Repeat };
        noise.SetPixel(0, 0, Color.white);
        noise.SetPixel(1, 0, Color.black);
        noise.Apply();
        weather.snowEnable = true;
        weather.snowPower = 0.5f;
        weather.snowTex = noise;
        weather.globalSnow = new Vector4(0, 1f / 8, 0, 0);

        StepFrames(3);

        AssertPlain(dry, plain);
        var picture = wet.GetComponent<CameraPicture>()!;
        var snowy = Bytes(new Vector3(0.8f) * light);
        int snow = 0, bare = 0;
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                if (Near(picture.At(x, y), snowy, 3)) snow++;
                else if (Near(picture.At(x, y), plain, 3)) bare++;
            }
        // About half of what the camera sees (8 units of its 6.9) is under snow, the rest bare.
        Assert.True(snow > 48 * 48 / 4 && bare > 48 * 48 / 4 && snow + bare > 48 * 48 * 9 / 10, $"snow {snow}, bare {bare}");
        Assert.False(Shader.IsKeywordEnabled(Weather.WeatherKeyword));
        Keep(picture.Picture!, "weather-snow.png");
    }

    /// <summary>The height as grey (mid-grey still, four times the contrast), for a person to look at.</summary>
    private static Texture2D HeightPicture(Texture2D heights)
    {
        var picture = new Texture2D(Side, Side);
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float v = Math.Clamp(0.5f + Height(heights, x, y) * 2, 0, 1);
                picture.SetPixel(x, y, new Color(v, v, v, 1));
            }
        return picture;
    }

    private static void Keep(Texture2D picture, string fileName)
    {
        if (Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), picture.EncodeToPNG());
    }
}
