/*
 * Checks floating numbers at three levels. The layout tests call the static fill methods directly
 * and compare glyph ids, offsets and sizes. The spawn tests go through the spawner, which ties a
 * pooled GPUFont object, moved by an animation clip, to a pooled text in the manager's active
 * list. The drawing tests step the host and read back the recorded instanced draws. Spawners need
 * one step before use, because their manager is read only after it, and the pools and their
 * counters are static, so the tests compare them before and after.
 */
using System.Globalization;
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;
using QuarnClient;
using static Quarn.Client.Tests.Render.Font.FontFixtures;

namespace Quarn.Client.Tests.Render.Font;

/// <summary>
/// The floating numbers headless: the 2D and 3D layouts of the managers, the pools of floating texts and
/// number objects through spawn and release, and what one frame submits to the cameras.
/// </summary>
public sealed class GpuFontTests : RenderTest
{
    /// <summary>
    /// Turns laid-out glyphs back into atlas ids. A glyph's st holds width, height, u and v in that
    /// order, so Z is matched to u and X to w; First throws when the atlas has no such glyph.
    /// </summary>
    private static string Ids(AtlasData atlas, VrokFontManager.VrokFont font) =>
        string.Join(",", font.datas.Select(d => atlas.atlas.First(g => g.u == d.st.Z && g.w == d.st.X).id));

    /// <summary>
    /// Rounding to four places hides float noise such as 8.800001, and the invariant culture keeps
    /// a decimal comma from mixing with the commas that join the values.
    /// </summary>
    private static string Numbers(IEnumerable<float> values) =>
        string.Join(",", values.Select(v => MathF.Round(v, 4).ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// In 2D the start is -0.35 x (sum of widths - 8 per glyph): 24 + 12 + 4 x 16 = 100, less 6 x 8
    /// = 48, gives -18.2. With the sign on, a positive value gets glyph 11, a negative one or zero
    /// gets 12, and zero shows no digit. In 3D the start is minus half the widths x 0.5 x 0.005,
    /// (24 + 64) / 2 x 0.0025 = 0.11, and each step is the glyph's width x 0.0025. There zero shows
    /// its digit, and a negative value shows the header alone or nothing.
    /// </summary>
    [Theory]
    // 2D: header, plus, 1, 2, 3, 4 from -0.35 x (100 - 48), then +24-15, +12-5 and +16-5 each.
    [InlineData("2D", 1234, Header, true, "20,11,1,2,3,4", "-18.2,-9.2,-2.2,8.8,19.8,30.8", "-24,-24,-24,-24,-24,-24")]
    [InlineData("2D", -7, 99, true, "12,7", "-4.2,2.8", "-24,-24")]
    [InlineData("2D", 0, 99, true, "12", "-1.4", "-24")]
    [InlineData("2D", 0, 99, false, "", "", "")]
    [InlineData("2D", 7, 99, false, "7", "-2.8", "-24")]
    // The magnitude of the smallest int does not fit an int: it is taken as a long.
    [InlineData("2D", int.MinValue, 99, false, "2,1,4,7,4,8,3,6,4,8", "-28,-17,-6,5,16,27,38,49,60,71", "-24,-24,-24,-24,-24,-24,-24,-24,-24,-24")]
    // A custom-width header counts 10 for centring, advances by its 14 and sits 30 down.
    [InlineData("2D", 5, CustomHeader, false, "30,5", "-3.5,-4.5", "-30,-24")]
    // 3D: centred on half the widths, a x 0.5 x 0.005; heights up by cy x 0.005.
    [InlineData("3D", 1234, Header, false, "20,1,2,3,4", "-0.11,-0.05,-0.01,0.03,0.07", "0.12,0.12,0.12,0.12,0.12")]
    [InlineData("3D", 0, 99, false, "0", "-0.02", "0.12")]
    [InlineData("3D", -5, Header, true, "20", "-0.03", "0.12")]
    [InlineData("3D", -5, 99, false, "", "", "")]
    public void TheManagersLayOutHeaderSignAndDigits(string kind, int value, int header, bool sign, string ids, string xs, string ys)
    {
        var atlas = Atlas();
        atlas.Init();
        var font = new VrokFontManager.VrokFont();
        var at = new Vector3(1, 2, 3);
        // Only the 2D fill takes the sign flag, so the sign column has no effect on the 3D rows.
        bool ok = kind == "2D"
            ? VrokFont2DManager.FillFont2D(font, at, atlas, Set, header, value, sign)
            : VrokFont3DManager.FillFont3D(font, at, atlas, Set, header, value, 0.005f);
        Assert.True(ok);
        Assert.Equal(at, font.position);
        Assert.Equal(ids, Ids(atlas, font));
        Assert.Equal(xs, Numbers(font.datas.Select(d => d.data.X)));
        Assert.Equal(ys, Numbers(font.datas.Select(d => kind == "2D" ? d.data.Y : d.data.Y)));
        // Sizes are in pixels in 2D and in world units in 3D, where the factor passed to the fill,
        // 0.005, scales them: a 16 by 24 digit becomes 0.08 by 0.12.
        float pixel = kind == "2D" ? 1 : 0.005f;
        foreach (var d in font.datas)
        {
            // Found by u alone; the comparison below then proves the width, height and v of the
            // same glyph.
            var g = atlas.atlas.First(a => a.u == d.st.Z);
            Assert.Equal(new Vector4(g.w, g.h, g.u, g.v), d.st);
            Assert.Equal((g.pixelWidth * pixel, 24 * pixel), (d.data.Z, d.data.W));
        }
    }

    [Theory]
    [InlineData("2D", 7, "no glyph set 5")]
    [InlineData("3D", 7, "no glyph set 5")]
    public void AMissingGlyphSetIsLoggedAndGivesNoGlyphs(string kind, int value, string message)
    {
        var atlas = Atlas();
        atlas.Init();
        var font = new VrokFontManager.VrokFont();
        // A leftover glyph is put in first, so the empty list afterwards proves that a failed fill
        // clears what a reused text held before.
        font.datas.Add(default);
        bool ok = kind == "2D"
            ? VrokFont2DManager.FillFont2D(font, Vector3.Zero, atlas, 5, Header, value, true)
            : VrokFont3DManager.FillFont3D(font, Vector3.Zero, atlas, 5, Header, value, 0.005f);
        Assert.False(ok);
        Assert.Empty(font.datas);
        Assert.True(Logs.Has(LogLevel.Error, message));
    }

    [Fact]
    public void AMissingDigitIsLoggedAndGivesNoGlyphs()
    {
        var atlas = Atlas();
        // Removed before Init, so the lookup that Init prepares does not know the digit. The
        // digits 1 and 2 are still there, and the empty result shows that a number is not left
        // half laid out.
        atlas.atlas.RemoveAll(g => g.id == 3);
        atlas.Init();
        var font = new VrokFontManager.VrokFont();
        Assert.False(VrokFont2DManager.FillFont2D(font, Vector3.Zero, atlas, Set, Header, 1234, true));
        Assert.Empty(font.datas);
        Assert.True(Logs.Has(LogLevel.Error, "glyph set 1 has no digit 3"));
    }

    /// <summary>
    /// The manager's own mesh object identifies its draws, whichever camera recorded them. The
    /// result covers the latest frame only.
    /// </summary>
    private static RenderStep[] Draws(World world, VrokFontManager mgr) =>
        RenderDevice.FrameOf(world).Steps.ToArray()
            .Where(s => s.Kind == RenderStepKind.DrawMesh && ReferenceEquals(s.Mesh, mgr.mesh)).ToArray();

    [Fact]
    public void NumbersRiseFadeAndHideThenTheirObjectsAndTextsGoBackToThePools()
    {
        var camera = MakeCamera("main", main: true);
        camera.transform.position = new Vector3(0, 0, -10);
        var spawner = Spawner(RiseAndFade(0.5f));
        Host.Step();
        var mgr = spawner.mgr!;

        var first = new List<GPUFont>();
        for (int i = 0; i < 5; i++) first.Add(spawner.CreateFont(i, 0, 0, Set, Header, 10 + i, 0, false)!);
        Assert.Equal(5, mgr.activedFonts.Count);
        // The clip's first keys are in place at once: shown at the spawn point at full alpha.
        Assert.All(first, f => Assert.False(f.hide));
        // No step has run since the spawns, so position and alpha were written by CreateFont
        // itself. The active list is in spawn order, which puts the number made at x = 2 at index
        // 2.
        Assert.Equal(new Vector3(2, 0, 0), mgr.activedFonts[2].position);
        Assert.Equal(1f, mgr.activedFonts[2].alpha);
        // Taken once the first five exist; the second round must leave both counters unchanged.
        int textsMade = VrokFontManager.VrokFont.Count;
        int objectsMade = GPUFont.Count;

        var heights = new List<float>();
        var alphas = new List<float>();
        // The limit of 200 samples ends the loop if a number never hides, and the range check
        // below then fails.
        while (mgr.activedFonts.Count > 0 && heights.Count < 200)
        {
            Host.Step();
            // The step that hides the last number empties the list, and reading index 0 after it
            // would throw.
            if (mgr.activedFonts.Count == 0) break;
            heights.Add(mgr.activedFonts[0].position.Y);
            alphas.Add(mgr.activedFonts[0].alpha);
        }
        // A clip of 0.5 s at the fixed frame of 0.01 s gives about 50 samples; the range allows
        // for the frames at either end.
        Assert.InRange(heights.Count, 40, 60);
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second >= p.First) && heights[^1] > 1.8f, "the number rises");
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First) && alphas[^1] < 0.1f, "the number fades");
        Assert.Equal(5, mgr.GetQueueCount());
        Assert.Equal(5, GPUFont.fonts.Count);
        // Release switches off the parent of the number object, not just the object.
        Assert.All(first, f => Assert.False(f.transform.parent!.gameObject.activeSelf));
        Host.Step();
        Assert.Empty(Draws(Host.World, mgr));

        // Again: the same objects and texts, nothing new made.
        var second = new List<GPUFont>();
        for (int i = 0; i < 5; i++) second.Add(spawner.CreateFont(0, 0, 0, Set, Header, 99, 0, true)!);
        // Compared as sets, because the order in which the pool hands its objects out does not
        // matter here.
        Assert.Equal(first.ToHashSet(), second.ToHashSet());
        Assert.Equal(0, mgr.GetQueueCount());
        Assert.Equal((textsMade, objectsMade), (VrokFontManager.VrokFont.Count, GPUFont.Count));
        // The reused objects held 10 to 14 before, so 99 shows that the value is written anew at
        // each spawn.
        Assert.All(second, f => Assert.Equal(99, f.value));
    }

    [Fact]
    public void APooledNumberObjectStartsAtRestUnderAClipThatAnimatesLessThanTheOneBefore()
    {
        MakeCamera("main", main: true);
        var spawner = Spawner(Drift(0.3f), Stay());
        Host.Step();
        var mgr = spawner.mgr!;
        var drifted = spawner.CreateFont(1, 0, 0, Set, Header, 5, 0, false)!;
        Assert.True(Host.StepUntil(() => mgr.activedFonts.Count == 0, 100), "the drifting number hides");
        // Release does not reset the object: it still holds the position the drift clip gave it.
        // Clearing that is up to the next spawn, which the rest of the test relies on.
        Assert.Equal(new Vector3(3, 0, 0), drifted.transform.localPosition);

        var again = spawner.CreateFont(4, 1, 0, Set, Header, 6, 1, false)!;
        Assert.Same(drifted, again);
        // With a step in between, a pose left over from the first clip would have had the time to
        // reach the text.
        Host.Step();
        var text = Assert.Single(mgr.activedFonts);
        // Shown where it was put, opaque and at its own size, not where the last clip left the object.
        Assert.Equal((new Vector3(4, 1, 0), 1f, Vector3.One), (text.position, text.alpha, text.scale));
    }

    [Fact]
    public void ANewRunStartsWithNoneOfTheLastRunsNumberObjects()
    {
        MakeCamera("main", main: true);
        var spawner = Spawner(RiseAndFade(0.1f));
        Host.Step();
        var old = spawner.CreateFont(0, 0, 0, Set, Header, 5, 0, false)!;
        Assert.True(Host.StepUntil(() => spawner.mgr!.activedFonts.Count == 0, 100), "the number hides");
        Assert.Equal([old], GPUFont.fonts);
        int alive = GPUFont.Count;

        // A second host has its own number objects although they are reached through static
        // members. It starts with an empty pool and a count of zero, so GetFont has to make a new
        // object there.
        using (var next = new HeadlessHost())
        {
            Assert.Empty(GPUFont.fonts);
            Assert.Equal(0, GPUFont.Count);
            Assert.NotSame(old, GPUFont.GetFont());
        }
        // The other run's end counted down its own objects, not these.
        Host.Step();
        // After the second host is disposed and the first has stepped, the first one's pool and
        // count are as they were, and GetFont takes the old object from the pool again.
        Assert.Equal([old], GPUFont.fonts);
        Assert.Equal(alive, GPUFont.Count);
        Assert.Same(old, GPUFont.GetFont());
    }

    [Fact]
    public void AFrameSubmitsOneInstancedDrawWithAnInstancePerGlyphForTheManagersCameraOnly()
    {
        var camera = MakeCamera("main", main: true);
        var other = MakeCamera("other");
        var spawner = Spawner(Stay());
        Host.Step();
        var mgr = (VrokFont2DManager)spawner.mgr!;
        Host.Step();
        Assert.Null(mgr.mesh); // nothing spawned yet: not even initialised

        spawner.CreateFont(0, 1, 0, Set, Header, 1234, 0, true);  // 6 glyphs
        spawner.CreateFont(0, 2, 0, Set, 99, -7, 0, true);         // 2
        // Zero without header or sign lays out no glyph, so this number is active but adds nothing
        // to the instance count: 6 + 2 + 0 = 8.
        spawner.CreateFont(0, 3, 0, Set, 99, 0, 0, false);         // none
        Host.Step();
        var step = Assert.Single(Draws(Host.World, mgr));
        Assert.Same(camera, step.Camera);
        Assert.Equal(8, step.InstanceCount);
        var st = RecordedDraws.ValueOf(Host.World, step, "_ST").Vectors!;
        var layout = RecordedDraws.ValueOf(Host.World, step, "_Data").Vectors!;
        var scaleAlpha = RecordedDraws.ValueOf(Host.World, step, "_Data2").Vectors!;
        // Only the first eight entries belong to this draw; the arrays may be longer than the
        // glyph count.
        Assert.Equal(mgr.st.Take(8), st.Take(8));
        Assert.Equal(-18.2f, layout[0].X, 3);
        // Each entry holds the scale in X, Y and Z and the alpha in W, all 1 under a clip that
        // leaves them alone.
        Assert.Equal(new Vector4(1, 1, 1, 1), scaleAlpha[7]);
        var matrices = RenderDevice.FrameOf(Host.World).InstanceMatrices.Slice(step.InstancesStart, 8).ToArray();
        // The matrices carry the number's own position, the same for all its glyphs: six at height
        // 1, two at height 2. The offsets between glyphs travel in _Data.
        Assert.Equal([1f, 1, 1, 1, 1, 1, 2, 2], matrices.Select(m => m.Translation.Y));
        Assert.Equal(new Vector4(2f / camera.pixelWidth, 2f / camera.pixelHeight, camera.pixelWidth, camera.pixelHeight), mgr.mat!.GetVector("_Screen"));
        Assert.DoesNotContain(Draws(Host.World, mgr), s => ReferenceEquals(s.Camera, other));

        // Without an enabled camera nothing goes out.
        camera.enabled = false;
        Host.Step();
        Assert.Empty(Draws(Host.World, mgr));
    }

    [Fact]
    public void MoreThan1023GlyphsGoOutIn1023BatchesWithTheArraysSlicedAndNoneDropped()
    {
        MakeCamera("main", main: true);
        var spawner = Spawner(Stay());
        Host.Step();
        var mgr = (VrokFont2DManager)spawner.mgr!;
        // 550 numbers of two digits and a header: 1650 glyphs.
        for (int i = 0; i < 550; i++) spawner.CreateFont(0, 0, i, Set, Header, 10 + i % 90, 0, false);
        Host.Step();
        // Transparent draws are sorted by the cameras, so the batches may come in either order.
        var steps = Draws(Host.World, mgr).OrderByDescending(s => s.InstanceCount).ToArray();
        Assert.Equal([1023, 627], steps.Select(s => s.InstanceCount));
        Assert.Equal(2, mgr.LastDrawCount);
        var second = RecordedDraws.ValueOf(Host.World, steps[1], "_Data").Vectors!;
        // The second batch must start at glyph 1023 of the manager's array; starting at 0 would
        // repeat the first glyphs.
        Assert.Equal(mgr.data.Skip(1023).Take(627), second.Take(627));
        var matrices = RenderDevice.FrameOf(Host.World).InstanceMatrices.Slice(steps[1].InstancesStart, 627).ToArray();
        // No Take on the manager's side: the list must hold exactly 1650 matrices, or the lengths
        // would differ.
        Assert.Equal(mgr.matrices.Skip(1023), matrices);
    }

    [Fact]
    public void TheScreenVectorFollowsTheCamerasPixelSize()
    {
        var camera = MakeCamera("main", main: true);
        var spawner = Spawner(Stay());
        Host.Step();
        spawner.CreateFont(0, 0, 0, Set, Header, 5, 0, false);
        Host.Step();
        var mat = spawner.mgr!.mat!;
        Assert.Equal(camera.pixelWidth, mat.GetVector("_Screen").Z);
        camera.targetTexture = new TargetTexture(200, 100, 24);
        Host.Step();
        // Same material object as before the change, so the vector is refreshed from frame to
        // frame. For a 200 by 100 target it is 2 / 200, 2 / 100, then the size itself.
        Assert.Equal(new Vector4(0.01f, 0.02f, 200, 100), mat.GetVector("_Screen"));
    }

    [Fact]
    public void The3DManagerTurnsItsGlyphsTowardTheCameraAndSendsTheirAlphas()
    {
        var camera = MakeCamera("main", main: true);
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // looking along +x
        var go = new GameObject("mgr3d");
        go.SetActive(false);
        var mgr = go.AddComponent<VrokFont3DManager>();
        mgr.atlasData = Atlas();
        go.SetActive(true);
        Host.Step();
        var font = mgr.CreateFont(new Vector3(0, 1, 0), Set, 99, 12, false);
        // No clip drives this text, since it comes straight from the manager, so the alpha set
        // here stays until the frame is drawn.
        font.alpha = 0.25f;
        Host.Step();
        var step = Assert.Single(Draws(Host.World, mgr));
        Assert.Equal(2, step.InstanceCount);
        // The 3D manager sends one float per glyph, the alpha, where the 2D one sends a vector of
        // scale and alpha.
        Assert.Equal(0.25f, RecordedDraws.ValueOf(Host.World, step, "_Data2").Floats![1]);
        var m = RenderDevice.FrameOf(Host.World).InstanceMatrices.Slice(step.InstancesStart, 2).ToArray();
        // Left of a camera looking along +x is +z; the first glyph sits left of the second.
        Assert.True(m[0].Translation.Z > m[1].Translation.Z);
        // The glyph's vertical offset of 0.12 is taken off the number's height of 1.
        Assert.Equal(1 - 0.12f, m[0].Translation.Y, 4);
        // The quad faces along the camera's forward: its local +z is world +x.
        Assert.Equal(1f, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m[0])).X, 4);
    }

    [Fact]
    public void AScriptSetsTheControllersSpawnsReadsTheManagerAndAnUnknownTypeSpawnsNothing()
    {
        MakeCamera("main", main: true);
        var spawner = Spawner();
        Host.Step();
        using var lua = new LuaState();
        foreach (var register in ClientBindings.All) register(lua);
        lua.SetGlobal("CONTROLLERS", new List<Quarn.Engine.Animation.MotionController> { Stay(), RiseAndFade(1) });
        // The controller argument counts from 0, while Lua indexes the list from 1: argument 1
        // picks the same controller as s.controllers[2]. The second call fails on its glyph set,
        // the third on index 2, one past the end of a list of two.
        var r = lua.DoString("""
            local s = Engine.GameObject.Find("spawner"):GetComponent("GpuFont2d")
            s:Start()
            s.controllers = CONTROLLERS
            local n = s:CreateFont(1, 2, 3, 1, 20, 1234, 1, true)
            local none = s:CreateFont(0, 0, 0, 5, 20, 7, 0, false)
            local noController = s:CreateFont(0, 0, 0, 1, 20, 7, 2, false)
            local mgr = s.mgr
            return #s.controllers, n.value, none == nil, noController == nil, mgr:GetQueueCount(), s.controllers[2] == CONTROLLERS[2]
            """);
        Assert.Equal([2L, 1234L, true, true, 0L, true], r);
        Assert.Equal(RiseAndFade(1).name, spawner.controllers[1].name);
        Assert.Equal(2, spawner.controllers.Count);
        var mgr = spawner.mgr!;
        // The two refused calls leave no text behind, neither in the active list nor, as the 0
        // returned by the script shows, in the pool.
        Assert.Single(mgr.activedFonts);
        Assert.Equal(new Vector3(1, 2, 3), mgr.activedFonts[0].position);
        // The refused calls came last, yet the spawner's current number still plays the controller
        // of the one that succeeded.
        Assert.Equal("rise", spawner.gpuFont!.animator!.controller!.name);
        Assert.True(Logs.Has(LogLevel.Error, "no glyph set 5"));
        Assert.True(Logs.Has(LogLevel.Error, "no animation controller 2"));
    }
}
