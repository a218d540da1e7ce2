/*
 * Checks, in real windows, that a shader variant's program is built with that variant's keywords,
 * that a variant which fails to build costs only its own draws and one log entry, and that draw
 * values and texture data reach GLSL as given. Each test records quads on its own StepBench, then
 * reads pixels back, which is also what submits the recorded steps. The fragment stages turn the
 * thing under test into a colour, so an expected byte is the shader's sum times 255. Both matrices
 * are identity, so quad corners are clip-space coordinates.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.StepBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>Shader variants built on first use, and the values a draw hands them.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class ProgramWindowTests
{
    [WindowFact]
    public void The_keywords_of_a_variant_are_defined_in_its_program()
    {
        using var bench = new StepBench("quarn variant defines");
        // Red and green show the pick from the first keyword set and blue the pick from the
        // second, so the four combinations give four different colours.
        var pass = Pass("Test/Keywords", ColorVertex, """
            #version 330
            out vec4 fragColor;
            void main()
            {
            #ifdef TINT_RED
                float r = 1.0, g = 0.0;
            #else
                float r = 0.0, g = 1.0;
            #endif
            #ifdef HIGH
                float b = 1.0;
            #else
                float b = 0.0;
            #endif
                fragColor = vec4(r, g, b, 1.0);
            }
            """, StepBench.Overwrite, [["_", "TINT_RED"], ["LOW", "HIGH"]]);
        // Four quads share forty columns: code n covers columns 10n to 10n + 9, and column 10n + 5
        // lies inside it. Together they fill the target, so no clear is needed.
        var target = new TargetTexture(40, 10, 0);
        bench.SetTarget(target);
        // Variant codes: the first set's pick, plus twice the second's.
        for (int code = 0; code < 4; code++)
            bench.DrawMesh(Quad(-1 + code * 0.5f, -1, -0.5f + code * 0.5f, 1), pass.Variant(code), values: Identity);
        var px = bench.Read(0, 0, 40, 10);

        // Code 0 picks "_" and "LOW", which the shader does not test, so both #else branches run.
        AssertPixel(px, 5, 5, (0, 255, 0), what: "no keywords");
        AssertPixel(px, 15, 5, (255, 0, 0), what: "TINT_RED");
        AssertPixel(px, 25, 5, (0, 255, 255), what: "HIGH");
        AssertPixel(px, 35, 5, (255, 0, 255), what: "TINT_RED and HIGH");
        // Code 3 is 1 + 2 * 1, the second entry of both sets; the defines come in the order of the
        // sets.
        Assert.Equal(["TINT_RED", "HIGH"], pass.Variant(3).Defines);
    }

    [WindowFact]
    public void A_variant_that_does_not_build_is_reported_once_and_the_frames_go_on_without_its_draws()
    {
        // Declared before the bench and so disposed after it, which keeps the sink alive while the
        // host shuts down.
        using var logs = new CaptureLogSink();
        using var bench = new StepBench("quarn broken shader");
        // The vertex stage is the one the good shader uses, so only the fragment stage can fail.
        // The single-entry keyword set gives the report a keyword to name.
        var broken = Pass("Test/Broken", ColorVertex, """
            #version 330
            out vec4 fragColor;
            void main()
            {
                fragColor = vec4(1.0, 0.0, 0.0, 1.0) // no semicolon
            }
            """, StepBench.Overwrite, [["BROKEN_KW"]]).Variant(0);
        var good = Variant("Test/Good", ColorVertex, ColorFragment, StepBench.Overwrite);
        var target = new TargetTexture(20, 10, 0);
        // Two frames are needed: a build tried again at the next use would add its second log
        // entry only in the second frame.
        for (int frame = 0; frame < 2; frame++)
        {
            bench.NextFrame();
            bench.SetTarget(target);
            // The black clear gives the left half a known colour, so a skipped draw can be told
            // from a wrong one.
            bench.Clear(Color.black);
            bench.DrawMesh(Quad(-1, -1, 0, 1), broken, values: Identity);
            // The quad has no vertex colours and ColorFragment multiplies by them, so full green
            // also relies on the missing attribute reading as white.
            bench.DrawMesh(Quad(0, -1, 1, 1), good, values: With(("_Color", Colour(0, 1, 0))));
            var px = bench.Read(0, 0, 20, 10);
            AssertPixel(px, 5, 5, (0, 0, 0), what: $"frame {frame}, the broken draw");
            AssertPixel(px, 15, 5, (0, 255, 0), what: $"frame {frame}, the draw after it");
        }

        var reports = logs.Entries.Where(e => e.Message.Contains("Test/Broken", StringComparison.Ordinal)).ToList();
        var report = Assert.Single(reports);
        Assert.Equal(LogLevel.Error, report.Level);
        Assert.Contains("pass 'MAIN'", report.Message);
        Assert.Contains("BROKEN_KW", report.Message);
        Assert.Contains("Fragment stage", report.Message);
        Assert.Contains("error", report.Message, StringComparison.OrdinalIgnoreCase); // GL's own words
        // Counts the failed variant once, although it was drawn in both frames.
        Assert.Equal(1, bench.Renderer.Programs!.FailedCount);
    }

    [WindowFact]
    public void Unset_values_are_zero_and_white_and_arrays_are_filled_up_with_zeros()
    {
        using var bench = new StepBench("quarn draw values");
        // Each channel adds up several uniforms, and the left quad's weights keep every sum below
        // one, so a missing value shifts a byte instead of vanishing in the clamp at 255.
        var variant = Variant("Test/Values", CopyVertex, """
            #version 330
            in vec2 v_uv;
            uniform sampler2D _Tex;
            uniform vec4 _Add;
            uniform vec4 _Arr[3];
            uniform float _F[2];
            uniform vec3 _V3;
            uniform int _I;
            uniform mat4 _M[2];
            out vec4 fragColor;
            void main()
            {
                fragColor = vec4(texture(_Tex, v_uv).r * 0.5 + _Add.r + _V3.y + float(_I) * 0.125,
                                 _Arr[0].g + _Arr[1].g + _Arr[2].g,
                                 _F[0] + _F[1] + _M[1][3].x, 1.0); // GLSL sees the transpose: column 3 is the translation
            }
            """, StepBench.Overwrite);
        var black = new Texture2D(1, 1);
        black.Fill(Color.black);
        var target = new TargetTexture(30, 10, 0);
        bench.SetTarget(target);
        Vector4[] ones = [Vector4.One, Vector4.One, Vector4.One];
        // Left: everything set. Middle: arrays shorter than declared (after the left one filled them). Right: nothing set.
        bench.DrawMesh(Quad(-1, -1, -1 / 3f, 1), variant, values: With(
            ("_Tex", ShaderValue.FromTexture(black)), ("_Add", ShaderValue.FromVector(new Vector4(0.25f, 0, 0, 0))),
            ("_Arr", ShaderValue.FromVectors([new(0, 0.125f, 0, 0), new(0, 0.125f, 0, 0), new(0, 0.25f, 0, 0)])),
            ("_F", ShaderValue.FromFloats([0.125f, 0.5f])), ("_V3", ShaderValue.FromVector(new Vector4(0, 0.25f, 0, 0))), ("_I", ShaderValue.FromInt(2)),
            ("_M", ShaderValue.FromMatrices([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0.25f, 0, 0)]))));
        // Sets the arrays at their full declared length, only to leave large values in the
        // program; the next draw covers the same rectangle and hides these pixels.
        bench.DrawMesh(Quad(-1 / 3f, -1, 1 / 3f, 1), variant, values: With(
            ("_Tex", ShaderValue.FromTexture(black)), ("_Arr", ShaderValue.FromVectors(ones)), ("_F", ShaderValue.FromFloats([1, 1])),
            ("_M", ShaderValue.FromMatrices([Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(1, 0, 0)]))));
        // One element per array: green is 0.5 + 0 + 0, or 128, and blue 0.25 + 0 + 0, or 64.
        // Elements left over from the draw before would add 2 to each and push both to 255.
        bench.DrawMesh(Quad(-1 / 3f, -1, 1 / 3f, 1), variant, values: With(
            ("_Tex", ShaderValue.FromTexture(black)), ("_Arr", ShaderValue.FromVectors([new(0, 0.5f, 0, 0)])), ("_F", ShaderValue.FromFloats([0.25f])),
            ("_M", ShaderValue.FromMatrices([Matrix4x4.CreateTranslation(1, 0, 0)]))));
        // Red is the white texture's 1 * 0.5, or 128. The same program was just given _Arr[0] and
        // _F[0], so zeros here show that a draw does not inherit them.
        bench.DrawMesh(Quad(1 / 3f, -1, 1, 1), variant, values: Identity);
        var px = bench.Read(0, 0, 30, 10);

        AssertPixel(px, 5, 5, (191, 128, 223), what: "all set: 0.25 + 0.25 + 2/8, 1/8 + 1/8 + 1/4, 1/8 + 1/2 + 1/4");
        AssertPixel(px, 15, 5, (0, 128, 64), what: "short arrays");
        AssertPixel(px, 25, 5, (128, 0, 0), what: "nothing set: white texture, zeros");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Float_textures_and_cube_faces_are_sampled_with_their_values_and_their_rows_the_right_way_up(bool highRange)
    {
        using var bench = new StepBench("quarn float and cube textures");
        // The shader halves the cube's colour, so 2 comes out as 255, while a face clamped to 1
        // would give 128.
        float v = highRange ? 2 : 1;
        // Point sampling reads a single texel, so neither the other row nor a neighbouring face
        // can mix into the result.
        var cube = new CubeTexture(2, highRange) { sampleFilter = SampleFilter.Point };
        // Fills all six faces with blue first; +X is replaced afterwards, so sampling a wrong face
        // shows as blue.
        for (int f = 0; f < 6; f++)
            cube.SetPixels(Enumerable.Repeat(new Color(0, 0, v), 4).ToArray(), (CubeFace)f);
        // +X face: the bottom row (row 0) red, the top row green.
        cube.SetPixels([new(v, 0, 0), new(v, 0, 0), new(0, v, 0), new(0, v, 0)], CubeFace.PositiveX);
        cube.Apply();
        var floats = new FloatTexture(2, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++) floats.SetPixel(x, y, new Color(2, 0.5f, 4, 1));
        floats.Apply();

        var variant = Variant("Test/Cube", CopyVertex, """
            #version 330
            in vec2 v_uv;
            uniform samplerCube _Cube;
            uniform sampler2D _Floats;
            out vec4 fragColor;
            void main()
            {
                if (v_uv.x < 0.5)
                    fragColor = texture(_Cube, vec3(1.0, v_uv.y < 0.5 ? -0.6 : 0.6, 0.0)) * 0.5;
                else
                    fragColor = texture(_Floats, v_uv) * 0.125;
            }
            """, StepBench.Overwrite);
        var target = new TargetTexture(20, 20, 0);
        bench.SetTarget(target);
        bench.DrawMesh(Quad(-1, -1, 1, 1), variant, values: With(("_Cube", ShaderValue.FromTexture(cube)), ("_Floats", ShaderValue.FromTexture(floats))));
        var px = bench.Read(0, 0, 20, 20);

        int c = highRange ? 255 : 128;
        // GL takes t = (1 - y/x) / 2 on the +X face, so y = 0.6 gives 0.2, in the first row GL
        // stores. Green there means the face's top row is at that end, although SetPixels takes
        // the bottom row first.
        AssertPixel(px, 4, 15, (0, c, 0), what: "cube +X seen upward: the top row");
        AssertPixel(px, 4, 4, (c, 0, 0), what: "cube +X seen downward: the bottom row");
        // 2, 0.5 and 4 over eight are 0.25, 0.0625 and 0.5. Values clamped to 1 would give 32, 16,
        // 32 instead.
        AssertPixel(px, 15, 10, (64, 16, 128), what: "float texture over eight");
    }
}
