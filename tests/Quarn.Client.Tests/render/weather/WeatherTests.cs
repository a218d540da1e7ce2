/*
 * Drives the Weather component frame by frame and checks its two outputs: the command lists it
 * puts on the camera and the copy steps of its ripple simulation. A test usually loads the shader
 * bundle first, adds Weather, sets its fields and calls Host.Step; Lists then turns the camera's
 * commands into text and Copies picks the simulation's draws out of the last frame. ScriptedRandom
 * makes drop positions predictable. Host.FrameTime decides whether a frame is long enough for a
 * ripple step, so tests that need a step in each frame set it to 0.1.
 */
using System.Globalization;
using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The weather on a headless camera, with its two shaders from the sample shader bundle through the
/// asset manager: what the camera's lists carry and when they are refilled, how often the ripples step,
/// what each step draws and publishes, and what is made and freed around disabling and destruction.
/// </summary>
public sealed class WeatherTests : AssetManagerTest
{
    /// <summary>
    /// The camera that receives the command lists; it is made anew for each test and often carries
    /// the Weather component too.
    /// </summary>
    private readonly Camera _camera;

    public WeatherTests()
    {
        // The sample bundle has to be in the package folder before LoadShaders asks for it.
        SampleContent.CopyTo(Packaged.Path);
        var go = new GameObject("map camera") { tag = "MainCamera" };
        _camera = go.AddComponent<Camera>();
    }

    /// <summary>
    /// Starts the load and asserts that the next finished one succeeded. Tests call it before
    /// adding Weather unless the missing shaders are what they examine.
    /// </summary>
    private void LoadShaders()
    {
        Assets.LoadAssetAsync(Weather.ShaderBundle, Weather.ShaderDescAsset, false);
        Assert.True(NextFinished().Success);
    }

    /// <summary>Hands out the drop positions it is given, in turn, and counts what it was asked.</summary>
    private sealed class ScriptedRandom(params double[] values) : Random
    {
        /// <summary>
        /// Position in the script; it runs on past the end and is wrapped on use, so (0.25, 0.75)
        /// repeats as x, y, x, y. At least one value is needed, since the modulo divides by the
        /// length.
        /// </summary>
        private int _next;
        /// <summary>
        /// Counts calls of both overrides together, so a test can tell how many numbers a step
        /// consumed.
        /// </summary>
        public int Asked { get; private set; }

        public override double NextDouble()
        {
            Asked++;
            return values[_next++ % values.Length];
        }

        public override int Next(int minValue, int maxValue)
        {
            Asked++;
            // Returning the lower bound fixes ranged draws at their smallest result, whatever the
            // script holds.
            return minValue;
        }
    }

    /// <summary>
    /// Turns one command into stable text: "+" or "-" for a keyword, name=value for the rest.
    /// Numbers use the invariant culture and at most three decimals, so 0.50 prints as 0.5 on any
    /// machine. A kind without a case of its own is printed as a vector.
    /// </summary>
    private static string Describe(CommandOp op)
    {
        var inv = CultureInfo.InvariantCulture;
        var v = op.Value.Vector;
        string prop = Shader.PropertyName(op.PropertyId);
        return op.Kind switch
        {
            CommandOpKind.EnableKeyword => "+" + op.Keyword,
            CommandOpKind.DisableKeyword => "-" + op.Keyword,
            CommandOpKind.SetGlobalInt => $"{prop}={op.Value.Int.ToString(inv)}",
            _ => string.Create(inv, $"{prop}=({v.X:0.###},{v.Y:0.###},{v.Z:0.###},{v.W:0.###})"),
        };
    }

    /// <summary>
    /// Commands are joined by "; " and separate lists by " | ", so a second list at the same point
    /// would show up in the comparison. No list at all gives an empty string.
    /// </summary>
    private string Lists(CameraPoint point) =>
        string.Join(" | ", _camera.GetCommandLists(point).Select(l => string.Join("; ", l.Operations.Select(Describe))));

    /// <summary>
    /// Reads only the last frame, so a test that counts over several frames has to add up after
    /// each step.
    /// </summary>
    private RenderStep[] Copies() =>
        RenderDevice.FrameOf(Host.World).Steps.ToArray().Where(s => s.Kind == RenderStepKind.Copy).ToArray();

    /// <summary>
    /// The 3 comes from the globalWeather vector set in the test, and the last number of
    /// _WeatherParams2 is the gloss, 0.5 unless a row changes it.
    /// </summary>
    private const string Rain = "+GLOBAL_WEATHER; _WeatherType=0; _WeatherParams2=(0.2,0.95,0.5,0.5); _WeatherParams=(3,0,0,0.5)";
    /// <summary>
    /// The 2 is the y of globalSnow. The row that raises snowPower to 0.75 shows how the amount
    /// enters: x goes from 0.5 to 0.25 and z from 0.5 to 0.75.
    /// </summary>
    private const string Snow = "+GLOBAL_WEATHER; _WeatherType=1; _WeatherParams=(0.5,2,0.5,1); _SnowColor=(0.8,0.8,0.8,1)";

    /// <summary>
    /// The rain and snow columns are the state before the first step; some cases change a field
    /// after it. Replacing "0.5,0.5)" in the gloss row touches only _WeatherParams2, because
    /// _WeatherParams ends in "0,0.5)".
    /// </summary>
    public static TheoryData<string, bool, bool, string, string, string> Recordings => new()
    {
        // case, rain, snow, enable list after two frames, disable list, "_WeatherTex" after them
        { "rain", true, false, Rain, "-GLOBAL_WEATHER", "weather bump" },
        { "snow", false, true, Snow, "-GLOBAL_WEATHER", "default black" },
        { "snow with its noise", false, true, Snow, "-GLOBAL_WEATHER", "noise" },
        { "both: rain wins", true, true, Rain, "-GLOBAL_WEATHER", "weather bump" },
        { "neither", false, false, "", "", "none" },
        // The dirty check compares the rain switch and the vectors, not the snow switch by itself.
        { "snow switched on alone is not seen", false, false, "", "", "default black" },
        { "snow switched on with a new amount", false, false, "+GLOBAL_WEATHER; _WeatherType=1; _WeatherParams=(0.25,2,0.75,1); _SnowColor=(0.8,0.8,0.8,1)", "-GLOBAL_WEATHER", "default black" },
        { "rain switched off", true, false, "", "", "none" },
        { "gloss changed", true, false, Rain.Replace("0.5,0.5)", "0.5,0.9)", StringComparison.Ordinal), "-GLOBAL_WEATHER", "weather bump" },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void TheListsCarryRainOrSnowFromTheDerivedValuesAndAreRefilledOnlyWhenTheyChange(
        string @case, bool rain, bool snow, string enable, string disable, string published)
    {
        LoadShaders();
        // Global textures outlive a test, so it is cleared here; otherwise "none" could not be
        // told from a leftover.
        Shader.SetGlobalTexture(Weather._WeatherTexId, null);
        var w = _camera.gameObject.AddComponent<Weather>();
        w.rainEnable = rain;
        w.snowEnable = snow;
        w.globalWeather = new Vector4(3, 0, 0, 0);
        w.globalSnow = new Vector4(0, 2, 0, 0);
        if (@case == "snow with its noise") w.snowTex = new Texture2D(4, 4) { name = "noise" };
        // The first check after creation always refills: the old copies start unlike anything derived.
        Host.Step();
        // Changes come after the first fill, so the expected list can only appear if a later check
        // notices them. Cases without an entry here keep their first recording.
        switch (@case)
        {
            case "snow switched on alone is not seen":
                w.snowEnable = true;
                break;
            case "snow switched on with a new amount":
                w.snowEnable = true;
                w.snowPower = 0.75f;
                break;
            case "rain switched off":
                w.rainEnable = false;
                break;
            case "gloss changed":
                w.gloss = 0.9f;
                break;
        }
        Host.Step();
        Host.Step();

        Assert.Equal(enable, Lists(CameraPoint.BeforeOpaque));
        Assert.Equal(disable, Lists(CameraPoint.AfterImageEffects));
        Assert.Equal(published, Shader.GetGlobalTexture(Weather._WeatherTexId)?.name ?? "none");
        // Only the camera's lists switch the keyword; globally it is off between cameras.
        Assert.False(Shader.IsKeywordEnabled(Weather.WeatherKeyword));
    }

    /// <summary>
    /// Time adds up until it passes a limit that 0.05 does not exceed and 0.06 does. At 0.02 a
    /// frame, the steps fall on frames 3, 6 and 9, and frame 10 leaves 0.02. At 0.05 every second
    /// frame steps. After a step the time returns to 0 and the excess is dropped, so a long frame
    /// of 0.2 still gives one step.
    /// </summary>
    public static TheoryData<double, int, int, float> Cadence => new()
    {
        // frame time, frames, steps, time since the last step at the end
        { 1.0 / 30, 30, 15, 0f },
        { 0.2, 3, 3, 0f },
        { 0.05, 4, 2, 0f },
        { 0.02, 10, 3, 0.02f },
    };

    [Theory]
    [MemberData(nameof(Cadence))]
    public void TheRipplesStepAtMostOnceAFrameOnlyAfterMoreThanAFifthOfATenthOfASecond(double frameTime, int frames, int steps, float left)
    {
        LoadShaders();
        Host.FrameTime = frameTime;
        var w = _camera.gameObject.AddComponent<Weather>();
        w.rainEnable = true;
        w.RandomSource = new ScriptedRandom(0.5);
        int copies = 0;
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            // Added up frame by frame, because the next step replaces the recorded frame.
            copies += Copies().Length;
        }
        Assert.Equal(steps, w.StepCount);
        Assert.Equal(left, w.curTime, 4);
        // Each step draws the next height and the bump, nothing else.
        Assert.Equal(2 * steps, copies);
    }

    [Fact]
    public void EachStepReadsOneHeightWritesTheOtherPublishesTheBumpAndPlacesADropWhenNoneIsLeft()
    {
        LoadShaders();
        // Long enough for a ripple step in each frame, so the loop index below equals the number
        // of steps already taken.
        Host.FrameTime = 0.1;
        var w = _camera.gameObject.AddComponent<Weather>();
        w.rainEnable = true;
        w._Damping = 0.8f;
        w.globalRain = new Vector4(0, 0.6f, 0, 0); // as a record gives it
        // Starts outside 0 and 1 on purpose, to show that the index is reduced before use: the
        // steps read heights 1, 0 and 1.
        w.perview = 5;
        w.rainCount = 2; // two steps without a drop first
        // The first two doubles become the drop's x and y.
        var random = new ScriptedRandom(0.25, 0.75);
        w.RandomSource = random;

        var hits = new List<Vector4>();
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            var (height, bump) = (Copies()[0], Copies()[1]);
            // Mirrors the component's own count: 5, 6 and 7 mod 2 give 1, 0, 1. The other texture
            // is written, so no draw reads the texture it is writing.
            int read = (5 + i) % 2;
            Assert.Same(w.rts[read], height.Source);
            Assert.Same(w.rts[1 - read], height.Target);
            Assert.Equal(Weather.RippleShaderName, height.Variant!.Pass.Shader!.name);
            // The bump is drawn from the height that was read, not from the one just written.
            Assert.Same(w.rts[read], bump.Source);
            Assert.Same(w.bump, bump.Target);
            Assert.Equal(Weather.BumpShaderName, bump.Variant!.Pass.Shader!.name);
            Assert.Same(w.bump, Shader.GetGlobalTexture(Weather._WeatherTexId));
            Assert.Same(w.rts[read], w.effectMat!.GetTexture(Weather._HeightPrevId));
            // The first step runs before the first late check derives the vector from the damping.
            Assert.Equal(i == 0 ? 0.6f : 0.8f, w.effectMat.GetFloat(Weather._DampingId));
            // Kept for each step, since the global vector holds only the latest hit.
            hits.Add(Shader.GetGlobalVector(Weather._HitParamsId));
        }
        // A count of 2 passes two steps with a zero hit, and the third places a drop at (0.25,
        // 0.75).
        Assert.Equal([Vector4.Zero, Vector4.Zero, new Vector4(0.25f, 0.75f, 0.01f, 1)], hits);
        // From then on every step places a drop: the drop-free count is drawn from 0 up to 1, excluded.
        Assert.Equal((0, 3), (w.rainCount, random.Asked));
        // The index is taken mod 2 before each step and counted on after it.
        Assert.Equal(2, w.perview);
        // The targets are the simulation's size, wrap, and are never saved.
        Assert.All(w.rts.Append(w.bump), t => Assert.Equal((128, 128, 0, SampleWrap.Repeat, true),
            (t!.width, t.height, t.depth, t.sampleWrap, t.storageFlags.HasFlag(StorageFlags.DontSave))));
    }

    [Fact]
    public void AfterDisablingTheResourcesAreMadeAnewAndTheHeightIndexGoesOn()
    {
        LoadShaders();
        Host.FrameTime = 0.1;
        var w = _camera.gameObject.AddComponent<Weather>();
        w.rainEnable = true;
        w.perview = 0;
        // Heights read 0, 1, 0; the next step reads 1.
        Host.StepFrames(3);
        // The reads of 0, 1 and 0 leave the index at 1, one past the last height read.
        Assert.Equal(1, w.perview);
        var old = new EngineObject[] { w.effectMat!, w.bumpMat!, w.rts[0]!, w.rts[1]!, w.bump! };

        // Switched on by hand, so that finding it off after disabling shows that the component
        // cleared it.
        Shader.EnableKeyword(Weather.WeatherKeyword);
        w.enabled = false;
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.Equal((null, null, null, null, null), (w.effectMat, w.bumpMat, w.rts[0], w.rts[1], w.bump));
        Assert.False(Shader.IsKeywordEnabled(Weather.WeatherKeyword));
        Host.Step();
        // A disabled component takes no step, so the index must stay where it was.
        Assert.Equal(1, w.perview);

        w.enabled = true;
        Host.Step();
        Assert.All(new EngineObject[] { w.effectMat!, w.bumpMat!, w.rts[0]!, w.rts[1]!, w.bump! }, o => Assert.DoesNotContain(o, old));
        Assert.Equal(2, w.perview);
        // It read height 1, as it would have without the pause; from the record's 0 it would read height 0.
        Assert.Same(w.rts[1], Copies()[0].Source);
    }

    [Fact]
    public void DestroyingFreesTheResourcesEvenWhenTheCameraDiedFirst()
    {
        LoadShaders();
        Host.FrameTime = 0.1;
        // Weather sits on an object of its own here, so destroying the camera does not take the
        // component with it and its cleanup runs with the camera already gone.
        var holder = new GameObject("weather");
        var w = holder.AddComponent<Weather>();
        w.rainEnable = true;
        Host.Step();
        var made = new EngineObject[] { w.effectMat!, w.bumpMat!, w.rts[0]!, w.rts[1]!, w.bump! };
        Shader.EnableKeyword(Weather.WeatherKeyword);

        EngineObject.DestroyImmediate(_camera.gameObject);
        EngineObject.DestroyImmediate(holder);

        Assert.All(made, o => Assert.True(o.IsDestroyed));
        Assert.False(Shader.IsKeywordEnabled(Weather.WeatherKeyword));
    }

    [Fact]
    public void ACopyOfTheCameraMakesItsOwnTargetsAndDestroyingItLeavesTheOriginalsAlone()
    {
        LoadShaders();
        Host.FrameTime = 0.1;
        var w = _camera.gameObject.AddComponent<Weather>();
        w.rainEnable = true;
        Host.Step();
        var mine = new EngineObject[] { w.effectMat!, w.bumpMat!, w.rts[0]!, w.rts[1]!, w.bump! };

        // The copy is made while the original holds live resources. It must not end up with the
        // same ones, or destroying the copy would free textures that the original still draws
        // with.
        var copy = Instantiation.Instantiate(_camera.gameObject).GetComponent<Weather>()!;
        Host.Step();
        Assert.All(new EngineObject[] { copy.effectMat!, copy.bumpMat!, copy.rts[0]!, copy.rts[1]!, copy.bump! }, o => Assert.DoesNotContain(o, mine));
        EngineObject.DestroyImmediate(copy.gameObject);
        Assert.All(mine, o => Assert.False(o.IsDestroyed));
        Host.Step();
        // The second copy step is the bump draw; its target shows that the original still steps
        // into its own texture.
        Assert.Same(w.bump, Copies()[1].Target);
    }

    [Fact]
    public void WithoutItsShadersNoStepDrawsUntilTheyAreLoadedThenTheyAreFoundAgain()
    {
        Host.FrameTime = 0.1;
        var w = _camera.gameObject.AddComponent<Weather>();
        w.rainEnable = true;
        // Each of these frames is long enough for a step, so the missing shaders are what holds it
        // back. The time does not add up meanwhile either, and the warning comes once, not once a
        // frame.
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            Assert.Empty(Copies());
        }
        Assert.Equal((0, 0f, null, null), (w.StepCount, w.curTime, w.effectMat, w.rts[0]));
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Hidden/DynWaterImageEffect", StringComparison.Ordinal));

        LoadShaders();
        // Read after loading, so steps that may have run during the load are not counted.
        int before = w.StepCount;
        Host.StepFrames(2);
        Assert.Equal(before + 2, w.StepCount);
        Assert.All(Copies(), c => Assert.NotNull(c.Variant));
        Assert.Equal(Weather.RippleShaderName, w.shader!.name);
        Assert.Equal(Weather.BumpShaderName, w.bumpShader!.name);
    }

    [Fact]
    public void TheShadersFoundByNameWhenEnabledAreTheBundlesOwn()
    {
        LoadShaders();
        var desc = Assets.GetShaderDesc(Weather.ShaderBundle, Weather.ShaderDescAsset)!;
        var w = _camera.gameObject.AddComponent<Weather>();
        // Checked without a frame in between: the lookup has to happen when the component is added
        // and enabled.
        Assert.Same(desc.GetShader(Weather.RippleShaderName), w.shader);
        Assert.Same(desc.GetShader(Weather.BumpShaderName), w.bumpShader);
        Assert.True(w.shader!.isSupported && w.bumpShader!.isSupported);
    }

    /// <summary>
    /// A text in the second column is the start of the expected warning; null means that the
    /// weather goes on without one.
    /// </summary>
    public static TheoryData<string, string?> BadInput => new()
    {
        { "no shaders loaded", "Weather on 'map camera': the shader 'Hidden/DynWaterImageEffect' is not loaded" },
        { "its ripple material destroyed", null },
        { "its bump material destroyed", null },
        { "a height texture destroyed", null },
        { "its bump texture destroyed", null },
        { "a texture size of 0 in the record", null },
        { "snow whose noise texture was destroyed", null },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadPartsAreToldOrMadeAgainAndTheFrameGoesOn(string scene, string? logged)
    {
        if (scene != "no shaders loaded") LoadShaders();
        Host.FrameTime = 0.1;
        var w = _camera.gameObject.AddComponent<Weather>();
        bool snow = scene.StartsWith("snow", StringComparison.Ordinal);
        w.rainEnable = !snow;
        w.snowEnable = snow;
        if (scene == "a texture size of 0 in the record") w.textureSize = 0;
        if (snow) w.snowTex = new Texture2D(2, 2) { name = "snow noise" };
        // Creates the materials and textures, so that the parts picked below exist and can be
        // destroyed. The texture size has to be set before this.
        Host.Step();
        // Null for the rows whose trouble was already set up before the first step; nothing is
        // destroyed for them.
        EngineObject? spoilt = scene switch
        {
            "its ripple material destroyed" => w.effectMat,
            "its bump material destroyed" => w.bumpMat,
            "a height texture destroyed" => w.rts[1],
            "its bump texture destroyed" => w.bump,
            "snow whose noise texture was destroyed" => w.snowTex,
            _ => null,
        };
        if (spoilt is not null) EngineObject.DestroyImmediate(spoilt);

        Host.StepFrames(2);

        if (logged is not null)
        {
            Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(logged, StringComparison.Ordinal));
            Assert.Empty(Copies());
            return;
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
        if (snow)
        {
            // A destroyed noise texture is treated like a missing one: the default black texture
            // is published in its place.
            Assert.Same(Shader.GetDefaultTexture(DefaultTexture.Black), Shader.GetGlobalTexture(Weather._WeatherTexId));
            return;
        }
        // The step still runs with live parts only: the height through the ripple shader, the bump
        // through its own, and the bump published.
        var copies = Copies();
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.False(c.Source!.IsDestroyed || c.Target!.IsDestroyed, $"{scene}: a dead texture was drawn"));
        Assert.Equal([Weather.RippleShaderName, Weather.BumpShaderName], copies.Select(c => c.Variant?.Pass.Shader?.name));
        Assert.Same(w.bump, Shader.GetGlobalTexture(Weather._WeatherTexId));
        // With a recorded size of 0 the bump texture must still have at least one pixel across.
        Assert.True(w.bump!.width >= 1);
    }
}
