/*
 * Checks culling, depth testing, blending and colour masks by drawing one or two flat quads with a
 * given PassState and reading back the pixels. The culling and depth tests use a perspective
 * camera, built from View and Projection and passed in by Camera3D, and a target with a depth
 * buffer. The blend test fills a target without depth with a destination colour, draws one quad
 * over it and compares the result with a row of BlendCases. Every test case opens its own bench,
 * so no GL state is carried over on purpose.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.StepBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>The fixed-function state of a pass, as the pixels of recorded draws show it.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PassStateWindowTests
{
    // The engine's camera at the origin looking along +z (left-handed world, GL's -z forward in view).
    private static readonly Matrix4x4 View = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// With a 60 degree field of view and aspect 1, half the visible width at distance d is d × tan
    /// 30°, about 0.577 d. At z = 3 that is 1.73, so x = -1.2 to -0.2 lands on pixels 10 to 28 of
    /// 64.
    /// </summary>
    private static readonly Matrix4x4 Projection = Camera.Perspective(60, 1, 0.5f, 20);

    /// <summary>
    /// View stands before Projection because System.Numerics multiplies row vectors, so the left
    /// matrix applies first.
    /// </summary>
    private static (string, ShaderValue)[] Camera3D(Color colour) =>
        [("_ObjectToWorld", Matrix(Matrix4x4.Identity)), ("_MatrixVP", Matrix(View * Projection)), ("_Color", ShaderValue.FromColor(colour))];

    /// <summary>
    /// The last two values say whether the clockwise and the counter-clockwise quad stay visible.
    /// Culling Back removes the counter-clockwise one, and inverting removes the clockwise one
    /// instead; with Off both stay.
    /// </summary>
    [WindowTheory]
    [InlineData(CullSide.Back, false, true, false)]
    [InlineData(CullSide.Back, true, false, true)]
    [InlineData(CullSide.Front, false, false, true)]
    [InlineData(CullSide.Front, true, true, false)]
    [InlineData(CullSide.Off, false, true, true)]
    public void Culling_keeps_the_clockwise_faces_as_front_and_inverted_culling_swaps_the_side(CullSide cull, bool invert, bool clockwiseSeen, bool counterClockwiseSeen)
    {
        using var bench = new StepBench("quarn culling " + cull);
        var target = new TargetTexture(64, 64, 24);
        var variant = Variant("Test/Cull" + cull, ColorVertex, ColorFragment, new PassState { Cull = cull });
        bench.SetTarget(target);
        bench.Clear(Color.black);
        // Seen from the camera the first is clockwise, the second (same corners, other order) counter-clockwise.
        bench.DrawMesh(Quad(-1.2f, -0.5f, -0.2f, 0.5f, z: 3), variant, invert, values: Camera3D(Color.red));
        // Sits at about pixels 36 to 54, clear of the first quad, so each sample point depends on
        // one quad only.
        bench.DrawMesh(Quad(0.2f, -0.5f, 1.2f, 0.5f, z: 3, reversed: true), variant, invert, values: Camera3D(Color.green));
        var px = bench.Read(0, 0, 64, 64);

        AssertPixel(px, 19, 32, clockwiseSeen ? (255, 0, 0) : (0, 0, 0), what: "clockwise quad");
        AssertPixel(px, 45, 32, counterClockwiseSeen ? (0, 255, 0) : (0, 0, 0), what: "counter-clockwise quad");
        AssertPixel(px, 32, 60, (0, 0, 0), what: "outside both");
    }

    /// <summary>
    /// The centre shows which quad won where both overlap. With LessEqual the near quad wins in
    /// either order if it writes depth; without writing, it wins only when drawn last. Greater and
    /// Always let the far quad paint over a near one already there.
    /// </summary>
    [WindowTheory]
    [InlineData(true, true, DepthCompare.LessEqual, "near")]
    [InlineData(false, true, DepthCompare.LessEqual, "near")]
    [InlineData(true, false, DepthCompare.LessEqual, "far")] // the near one left no depth behind
    [InlineData(false, false, DepthCompare.LessEqual, "near")]
    [InlineData(true, true, DepthCompare.Greater, "far")]
    [InlineData(true, true, DepthCompare.Always, "far")]
    public void The_nearer_surface_hides_the_farther_in_either_order_when_it_writes_depth(bool nearFirst, bool nearWritesDepth, DepthCompare farTest, string centreShows)
    {
        using var bench = new StepBench("quarn depth test");
        var target = new TargetTexture(64, 64, 24);
        var near = Variant("Test/Near", ColorVertex, ColorFragment, new PassState { DepthWrite = nearWritesDepth });
        var far = Variant("Test/Far", ColorVertex, ColorFragment, new PassState { DepthTest = farTest });
        var nearQuad = Quad(-0.3f, -0.3f, 0.3f, 0.3f, z: 2);
        // At z = 5 the view is about 2.9 units wide to each side, so this quad fills the target,
        // while the near one covers only about pixels 24 to 40. Pixel (4,4) therefore sees the far
        // quad alone.
        var farQuad = Quad(-5, -5, 5, 5, z: 5);
        bench.SetTarget(target);
        bench.Clear(Color.black);
        if (nearFirst) bench.DrawMesh(nearQuad, near, values: Camera3D(Color.red));
        bench.DrawMesh(farQuad, far, values: Camera3D(Color.green));
        if (!nearFirst) bench.DrawMesh(nearQuad, near, values: Camera3D(Color.red));
        var px = bench.Read(0, 0, 64, 64);

        AssertPixel(px, 32, 32, centreShows == "near" ? (255, 0, 0) : (0, 255, 0), what: "centre");
        // Outside the near quad, the far one is tested against the cleared depth. Nothing lies
        // beyond that, so Greater rejects it and the border stays black, although the centre
        // passes.
        AssertPixel(px, 4, 4, farTest == DepthCompare.Greater ? (0, 0, 0) : (0, 255, 0), what: "border");
    }

    /// <summary>
    /// Source is the colour the shader writes, Destination the clear colour, and Expected the
    /// blended pixel, each as RGBA in 0 to 1.
    /// </summary>
    private sealed record BlendCase(PassState State, Vector4 Source, Vector4 Destination, Vector4 Expected);

    /// <summary>
    /// Expected values follow source × source factor, combined by the equation with destination ×
    /// destination factor. For alpha over, red is 1 × 0.25 and blue is 1 × 0.75. Reverse subtract
    /// takes source from destination, so green, 0.4 - 0.6, clamps to 0. Min and max ignore the
    /// factors. Channels outside the mask keep the destination's value.
    /// </summary>
    private static readonly Dictionary<string, BlendCase> BlendCases = new()
    {
        ["alpha over, alpha kept from the source"] = new(
            new PassState { SrcColor = BlendFactor.SrcAlpha, DstColor = BlendFactor.OneMinusSrcAlpha, SrcAlpha = BlendFactor.One, DstAlpha = BlendFactor.Zero },
            new(1, 0, 0, 0.25f), new(0, 0, 1, 1), new(0.25f, 0, 0.75f, 0.25f)),
        ["additive"] = new(
            new PassState { SrcColor = BlendFactor.One, DstColor = BlendFactor.One, SrcAlpha = BlendFactor.One, DstAlpha = BlendFactor.One },
            new(0.25f, 0.5f, 0, 0.5f), new(0.5f, 0.25f, 0.5f, 0.25f), new(0.75f, 0.75f, 0.5f, 0.75f)),
        ["multiply, destination alpha kept"] = new(
            new PassState { SrcColor = BlendFactor.DstColor, DstColor = BlendFactor.Zero, SrcAlpha = BlendFactor.Zero, DstAlpha = BlendFactor.One },
            new(0.5f, 1, 0.5f, 0.2f), new(0.8f, 0.4f, 1, 0.6f), new(0.4f, 0.4f, 0.5f, 0.6f)),
        ["min"] = new(
            new PassState { SrcColor = BlendFactor.One, DstColor = BlendFactor.One, ColorOp = BlendOp.Min, AlphaOp = BlendOp.Min },
            new(0.2f, 0.8f, 0.5f, 0.3f), new(0.6f, 0.4f, 0.5f, 0.9f), new(0.2f, 0.4f, 0.5f, 0.3f)),
        ["max"] = new(
            new PassState { SrcColor = BlendFactor.One, DstColor = BlendFactor.One, ColorOp = BlendOp.Max, AlphaOp = BlendOp.Max },
            new(0.2f, 0.8f, 0.5f, 0.3f), new(0.6f, 0.4f, 0.5f, 0.9f), new(0.6f, 0.8f, 0.5f, 0.9f)),
        ["reverse subtract"] = new(
            new PassState { SrcColor = BlendFactor.One, DstColor = BlendFactor.One, SrcAlpha = BlendFactor.One, DstAlpha = BlendFactor.One, ColorOp = BlendOp.ReverseSubtract, AlphaOp = BlendOp.ReverseSubtract },
            new(0.2f, 0.6f, 0.1f, 0.1f), new(0.6f, 0.4f, 0.5f, 0.5f), new(0.4f, 0, 0.4f, 0.4f)),
        ["subtract"] = new(
            new PassState { SrcColor = BlendFactor.One, DstColor = BlendFactor.One, SrcAlpha = BlendFactor.Zero, DstAlpha = BlendFactor.One, ColorOp = BlendOp.Subtract },
            new(0.8f, 0.6f, 0.5f, 1), new(0.2f, 0.4f, 0.5f, 0.5f), new(0.6f, 0.2f, 0, 0.5f)),
        ["separate alpha equation"] = new(
            new PassState { SrcAlpha = BlendFactor.One, DstAlpha = BlendFactor.One, AlphaOp = BlendOp.Max },
            new(0.3f, 0.3f, 0.3f, 0.2f), new(0.9f, 0.9f, 0.9f, 0.7f), new(0.3f, 0.3f, 0.3f, 0.7f)),
        ["colour mask of red and alpha"] = new(
            new PassState { ColorMask = ColorChannels.R | ColorChannels.A },
            new(1, 1, 1, 0.5f), new(0, 0.2f, 0.4f, 1), new(1, 0.2f, 0.4f, 0.5f)),
    };

    /// <summary>
    /// Attribute arguments must be constants, so each row passes a key of BlendCases. A new case
    /// needs both an entry and a row here; a row without an entry throws at the lookup.
    /// </summary>
    [WindowTheory]
    [InlineData("alpha over, alpha kept from the source")]
    [InlineData("additive")]
    [InlineData("multiply, destination alpha kept")]
    [InlineData("min")]
    [InlineData("max")]
    [InlineData("reverse subtract")]
    [InlineData("subtract")]
    [InlineData("separate alpha equation")]
    [InlineData("colour mask of red and alpha")]
    public void Blend_factors_equations_and_colour_masks_give_the_expected_pixel(string name)
    {
        var c = BlendCases[name];
        using var bench = new StepBench("quarn blend");
        var target = new TargetTexture(16, 16, 0);
        // Overrides culling and depth testing in the case's state, so that only blending and the
        // mask decide the pixel.
        var variant = Variant("Test/Blend", ColorVertex, ColorFragment, c.State with { Cull = CullSide.Off, DepthTest = DepthCompare.Always });
        bench.SetTarget(target);
        // The clear puts the destination colour, alpha included, into the target before the quad
        // blends with it.
        bench.Clear(new Color(c.Destination.X, c.Destination.Y, c.Destination.Z, c.Destination.W));
        bench.DrawMesh(Quad(-1, -1, 1, 1), variant, values: With(("_Color", ShaderValue.FromVector(c.Source))));
        var px = bench.Read(0, 0, 16, 16);

        // Scales to bytes: 0.75 becomes 191.25 and rounds to 191. Alpha is passed on as a fourth
        // value, since several cases differ in how they treat it.
        var e = c.Expected * 255;
        AssertPixel(px, 8, 8, ((int)MathF.Round(e.X), (int)MathF.Round(e.Y), (int)MathF.Round(e.Z), (int)MathF.Round(e.W)), what: name);
    }
}
