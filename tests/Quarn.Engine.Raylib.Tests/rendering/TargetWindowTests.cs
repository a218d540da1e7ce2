/*
 * Checks what target textures hold after recorded steps have cleared them, drawn into them or
 * copied them. Since pixels are compared as 8-bit values, anything finer or larger is first copied
 * through a small shader that scales it into an 8-bit target, and the expected numbers are worked
 * out for that scaled result. Copies leave their destination current, so each read belongs right
 * after its copy. The last test also follows the renderer's counts of targets made and freed
 * through releasing and destroying.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.StepBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>Target textures as recorded steps use them: formats, depth textures, mipmaps, clears and read-backs.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class TargetWindowTests
{
    // What the value written next to 0.5 leaves after subtracting 0.5: 1/1024 in half and full floats,
    // 128/255 - 0.5 (about 1/510) in eight bits.
    private const float Fine = 0.5f + 1f / 1024;

    /// <summary>
    /// The first flag says that the format keeps values above 1 and steps finer than 1/255; the
    /// second that only red is stored, so green is expected back as 0.
    /// </summary>
    [WindowTheory]
    [InlineData(TargetFormat.Rgba8, false, false)]
    [InlineData(TargetFormat.R8, false, true)]
    [InlineData(TargetFormat.DefaultHdr, true, false)]
    [InlineData(TargetFormat.RgbaFloat, true, false)]
    [InlineData(TargetFormat.RFloat, true, true)]
    public void Each_format_keeps_values_beyond_one_and_fine_steps_only_when_it_holds_floats(TargetFormat format, bool floats, bool redOnly)
    {
        using var bench = new StepBench("quarn target formats " + format);
        var target = new TargetTexture(32, 16, 0, format);
        var write = Variant("Test/Write", ColorVertex, ColorFragment, Overwrite);
        bench.SetTarget(target);
        bench.Clear(Color.black);
        // Left half 2.5 (red and green), right half just above 0.5.
        bench.DrawMesh(Quad(-1, -1, 0, 1), write, values: With(("_Color", Colour(2.5f, 2.5f, 0, 1))));
        bench.DrawMesh(Quad(0, -1, 1, 1), write, values: With(("_Color", Colour(Fine, Fine, 0, 1))));

        // Read through 8-bit targets: the range scaled by a quarter, the fine step magnified.
        var scale = CopyVariant("Test/Scale", "uniform vec4 _Bias; uniform float _Gain;", "fragColor = vec4((texture(_MainTex, v_uv).rgb - _Bias.rgb) * _Gain, 1.0);");
        var range = new TargetTexture(32, 16, 0);
        var fine = new TargetTexture(32, 16, 0);
        // The shader computes (value - bias) * gain. With bias 0 and gain 0.25, a stored 2.5
        // becomes 0.625, or 159, while one clamped to 1 becomes 64. This result must be read
        // before the next copy changes the current target.
        bench.Copy(target, range, scale, ("_Bias", ShaderValue.FromVector(Vector4.Zero)), ("_Gain", ShaderValue.FromFloat(0.25f)));
        var rangePx = bench.Read(0, 0, 32, 16);
        // Taking away 0.5 and multiplying by 256 spreads a difference far below one 8-bit step
        // over the visible range.
        bench.Copy(target, fine, scale, ("_Bias", ShaderValue.FromVector(new Vector4(0.5f))), ("_Gain", ShaderValue.FromFloat(256)));
        var finePx = bench.Read(0, 0, 32, 16);

        int big = floats ? 159 : 64; // 2.5 / 4, or 1 / 4 once clamped
        // Column 8 lies in the left half, which holds 2.5; column 24, sampled below, lies in the
        // right half, which holds the fine value.
        AssertPixel(rangePx, 8, 8, (big, redOnly ? 0 : big, 0), what: "2.5 over four");
        int step = floats ? 64 : 128; // (1/1024) * 256, or (128/255 - 0.5) * 256
        AssertPixel(finePx, 24, 8, (step, redOnly ? 0 : step, 0), what: "fine step magnified");
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(24)]
    public void A_copied_depth_texture_holds_the_projections_depth_at_known_points(int cameraDepthBits)
    {
        bool fromScreen = cameraDepthBits == 0; // the window's own depth buffer
        using var bench = new StepBench("quarn depth texture", 64, 64);
        // The scene is placed at positive z, and this flip turns it to negative z, the side the
        // projection looks at.
        var view = Matrix4x4.CreateScale(1, 1, -1);
        var projection = Camera.Perspective(60, 1, 1, 10);
        var camera = fromScreen ? null : new TargetTexture(64, 64, cameraDepthBits);
        var depth = new TargetTexture(64, 64, fromScreen ? 24 : cameraDepthBits) { samplesDepth = true };
        // No pass state is given, unlike in the other tests here, so the default applies. The
        // draws have to write depth for anything to be copied.
        var solid = Variant("Test/Solid", ColorVertex, ColorFragment);
        (string, ShaderValue)[] values = [("_ObjectToWorld", Matrix(Matrix4x4.Identity)), ("_MatrixVP", Matrix(view * projection)), ("_Color", Colour(1, 1, 1))];

        bench.SetTarget(camera);
        bench.Clear(Color.black);
        bench.DrawMesh(Quad(-0.2f, -0.2f, 0.2f, 0.2f, z: 2), solid, values: values);   // the centre, near
        bench.DrawMesh(Quad(-10, -10, 0, 10, z: 5), solid, values: values);           // the left half, farther
        // The depth comes from the target that is current now, so this must follow both draws,
        // before any other target is bound.
        bench.CopyDepth(depth);

        // Depth into two 8-bit channels: the value, and its fraction at 64 times the scale.
        var show = CopyVariant("Test/ShowDepth", "", "float d = texture(_MainTex, v_uv).r; fragColor = vec4(d, fract(d * 64.0), 0.0, 1.0);");
        var shown = new TargetTexture(64, 64, 0);
        bench.Copy(depth, shown, show);
        var px = bench.Read(0, 0, 64, 64);

        foreach (var (x, y, z) in new[] { (32, 32, 2f), (8, 32, 5f), (8, 60, 5f) })
        {
            // The expected depth is computed with the same matrices as the draw. For z 2 with
            // planes at 1 and 10, Z / W is 1/9, so d is 5/9 and red is 142; for z 5, d is 8/9 and
            // red is 227.
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), view * projection);
            float d = (clip.Z / clip.W + 1) / 2;
            AssertPixel(px, x, y, ((int)MathF.Round(d * 255), (int)MathF.Round(d * 64 % 1 * 255), 0), tolerance: 3, what: $"depth at z {z}");
        }
        // Cleared depth is 1, which gives full red, and the fraction of 64 is 0, so green is 0
        // too.
        AssertPixel(px, 56, 32, (255, 0, 0), tolerance: 4, what: "nothing drawn: the far plane");
    }

    /// <summary>
    /// With automatic generation off, the small levels are expected to stay black even though the
    /// target has been drawn into.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mipmapped_target_has_its_small_levels_made_after_it_is_drawn_into(bool autoGenerate)
    {
        using var bench = new StepBench("quarn mipmaps");
        var target = new TargetTexture(64, 64, 0) { useMipMap = true, autoGenerateMips = autoGenerate };
        var write = Variant("Test/Write", ColorVertex, ColorFragment, Overwrite);
        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(Quad(-1, -1, 0, 1), write, values: With(("_Color", Colour(1, 0, 0))));
        bench.DrawMesh(Quad(0, -1, 1, 1), write, values: With(("_Color", Colour(0, 0, 1))));

        // The 1x1 level is the average of the whole picture once the levels are made again.
        var smallest = CopyVariant("Test/Smallest", "", "fragColor = textureLod(_MainTex, v_uv, 6.0);");
        var shown = new TargetTexture(8, 8, 0);
        bench.Copy(target, shown, smallest);
        var px = bench.Read(0, 0, 8, 8);
        // Half red and half blue average to 127.5 in each of the two channels, hence 128 with some
        // tolerance.
        AssertPixel(px, 4, 4, autoGenerate ? (128, 0, 128) : (0, 0, 0), tolerance: 4, what: "1x1 level");

        // The full-size level holds the drawing either way.
        bench.Copy(target, new TargetTexture(64, 64, 0));
        var full = bench.Read(0, 0, 64, 64);
        AssertPixel(full, 8, 32, (255, 0, 0), what: "level 0 left");
        AssertPixel(full, 56, 32, (0, 0, 255), what: "level 0 right");
    }

    [WindowFact]
    public void Clearing_touches_only_the_viewport_and_a_read_back_lands_at_its_place_in_the_texture()
    {
        using var bench = new StepBench("quarn clear viewport");
        var target = new TargetTexture(40, 30, 24);
        bench.SetTarget(target);
        bench.Clear(new Color(0, 0, 1));
        // The viewport spans x 10 to 30 and y 5 to 15; the samples below lie inside it, to its
        // left and beneath it.
        bench.SetTarget(target, new RectF(10, 5, 20, 10));
        bench.Clear(new Color(1, 0, 0));
        bench.SetTarget(target);

        var into = new Texture2D(50, 50);
        into.Fill(new Color(0, 1, 0));
        int version = into.Version;
        // The rectangle sticks out of the target on the left: only its inside part is read.
        bench.ReadInto(into, new RectF(-5, 0, 40, 30), 3, 4);
        // The read-back has to count as a change to the texture, just as other edits of its pixels
        // do.
        Assert.NotEqual(version, into.Version);

        // The destination is 3 for the place asked for, plus 5 for the columns cut off at the
        // left, plus the target's own x of 15. The cut part leaves a gap, so the rest does not
        // slide left.
        AssertPixel(into, 3 + 5 + 15, 4 + 10, (255, 0, 0), what: "inside the cleared viewport");
        AssertPixel(into, 3 + 5 + 5, 4 + 10, (0, 0, 255), what: "left of it");
        AssertPixel(into, 3 + 5 + 15, 4 + 2, (0, 0, 255), what: "below it");
        AssertPixel(into, 3 + 2, 4 + 10, (0, 255, 0), what: "read from outside the target: untouched");
        AssertPixel(into, 45, 45, (0, 255, 0), what: "beyond the read rectangle: untouched");
        AssertPixel(into, 20, 2, (0, 255, 0), what: "below the read position: untouched");
    }

    [WindowFact]
    public void A_released_target_starts_again_cleared_and_a_destroyed_one_is_freed_and_skipped()
    {
        using var bench = new StepBench("quarn target lifetime");
        var target = new TargetTexture(16, 16, 0);
        bench.SetTarget(target);
        bench.Clear(new Color(1, 0, 0));
        AssertPixel(bench.Read(0, 0, 16, 16), 8, 8, (255, 0, 0, 255));
        var targets = bench.Renderer.Targets!;
        // Taken after the first read, when the target has already been made, so that only the
        // remake is counted below.
        int made = targets.MadeCount;

        target.Release();
        bench.NextFrame();
        bench.SetTarget(target);
        // Alpha is compared too: a remade target starts as transparent black, not with the red it
        // held before its release.
        AssertPixel(bench.Read(0, 0, 16, 16), 8, 8, (0, 0, 0, 0), what: "remade");
        Assert.Equal(made + 1, targets.MadeCount);

        // Read after the release, so the final count shows the destruction alone.
        int freed = targets.FreedCount;
        EngineObject.DestroyImmediate(target);
        bench.NextFrame();
        var screen = new Texture2D(16, 16);
        bench.SetTarget(null);
        bench.Clear(new Color(0, 1, 0));
        // A destroyed target must not be taken for null, which means the screen; the steps aimed
        // at it are skipped.
        bench.SetTarget(target);
        bench.Clear(new Color(1, 0, 1)); // must not land on the screen
        bench.SetTarget(null);
        bench.ReadInto(screen, new RectF(0, 0, 16, 16), 0, 0);
        AssertPixel(screen, 8, 8, (0, 255, 0), what: "screen");
        Assert.Equal(freed + 1, targets.FreedCount);
    }
}
