/*
 * Checks, in a real window, what recorded render steps leave behind once they are submitted. Each
 * test makes its own StepBench, records steps on it such as targets, clears, draws and copies, and
 * then compares pixels or counters with worked-out values. A read with no Submit before it still
 * has to see the steps recorded so far, and it reads from whichever target is current at that
 * point. The order of steps within a test therefore matters as much as the steps themselves.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using static Quarn.Engine.Raylib.Tests.Rendering.StepBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>Submitting recorded frames: the device on the world, the submitted mark, copies, vertex and UI steps.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class SubmitWindowTests
{
    [WindowFact]
    public void The_window_is_the_worlds_render_device_while_it_is_open()
    {
        // The bench is disposed by hand in a finally block, not with a using declaration, because
        // the last assertion has to run after it is closed.
        var bench = new StepBench("quarn render device");
        try
        {
            Assert.Same(bench.Renderer, RenderDevice.Current);
        }
        finally
        {
            bench.Dispose();
        }
        // Closing the window has to take the device off the world again, or later tests would find
        // one that is already disposed.
        Assert.Null(RenderDevice.Current);
    }

    [WindowFact]
    public void Steps_run_once_however_often_the_list_is_submitted_and_a_new_frame_starts_on_the_screen()
    {
        using var bench = new StepBench("quarn submitted mark", 64, 64);
        // With both blend factors at One, a draw adds to what is there, so a step that ran twice
        // would show: 0.25 gives 64 after one run and 128 after two.
        var add = Variant("Test/Add", ColorVertex, ColorFragment, new PassState
        {
            Cull = CullSide.Off, DepthTest = DepthCompare.Always, DepthWrite = false,
            SrcColor = BlendFactor.One, DstColor = BlendFactor.One, SrcAlpha = BlendFactor.One, DstAlpha = BlendFactor.One,
        });
        var target = new TargetTexture(8, 8, 0);
        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(Quad(-1, -1, 1, 1), add, values: With(("_Color", Colour(0.25f, 0, 0))));
        bench.Submit();
        // The mark has reached the end of the list, so the Submit that follows has nothing left to
        // run.
        Assert.Equal(bench.List.StepCount, bench.List.SubmittedSteps);
        bench.Submit();
        var px = bench.Read(0, 0, 8, 8);
        AssertPixel(px, 4, 4, (64, 0, 0), what: "added once");

        // The next frame's first steps draw on the screen, not on the target the last frame ended in.
        bench.NextFrame();
        // The blue clear tells the two places apart: the added red gives (64, 0, 255) on the
        // screen, while the old target must keep its (64, 0, 0).
        bench.Clear(new Color(0, 0, 1));
        bench.DrawMesh(Quad(-1, -1, 1, 1), add, values: With(("_Color", Colour(0.25f, 0, 0))));
        var screen = bench.Read(0, 0, 64, 64);
        AssertPixel(screen, 32, 32, (64, 0, 255), what: "screen");
        bench.NextFrame();
        // The target has to be bound again before the read, since a new frame starts on the
        // screen.
        bench.SetTarget(target);
        AssertPixel(bench.Read(0, 0, 8, 8), 4, 4, (64, 0, 0), what: "the target, untouched by the new frame");
    }

    [WindowFact]
    public void Copies_go_plainly_or_through_a_variant_and_leave_their_destination_current()
    {
        using var bench = new StepBench("quarn copies", 64, 64);
        var picture = new Texture2D(2, 2);
        picture.SetPixel(0, 0, new Color(1, 0, 0));
        picture.SetPixel(1, 0, new Color(0, 1, 0));
        picture.SetPixel(0, 1, new Color(0, 0, 1));
        picture.SetPixel(1, 1, new Color(1, 1, 1));
        // Point sampling keeps each of the four texels a flat 8x8 block when the picture is
        // stretched over 16x16 pixels, so the expected colours are exact.
        picture.sampleFilter = SampleFilter.Point;
        picture.Apply();
        var first = new TargetTexture(16, 16, 0);
        var second = new TargetTexture(16, 16, 0);
        var invert = CopyVariant("Test/Invert", "", "fragColor = vec4(1.0 - texture(_MainTex, v_uv).rgb, 1.0);");
        // The quad drawn with this covers clip space -0.25 to 0.25, which is pixels 6 to 9 of 16.
        // It hits (8, 8) and leaves the corner samples alone.
        var dot = Variant("Test/Dot", ColorVertex, ColorFragment, Overwrite);

        bench.Copy(picture, first);
        // Drawn after the copy: lands in the copy's destination.
        bench.DrawMesh(Quad(-0.25f, -0.25f, 0.25f, 0.25f), dot, values: With(("_Color", Colour(1, 1, 0))));
        // No target is set before this read: it relies on the copy having left its destination
        // current.
        var a = bench.Read(0, 0, 16, 16);
        AssertPixel(a, 2, 2, (255, 0, 0), what: "bottom left, the picture's row 0");
        AssertPixel(a, 13, 2, (0, 255, 0), what: "bottom right");
        AssertPixel(a, 2, 13, (0, 0, 255), what: "top left");
        AssertPixel(a, 8, 8, (255, 255, 0), what: "the draw after the copy");

        bench.Copy(first, second, invert);
        var b = bench.Read(0, 0, 16, 16);
        AssertPixel(b, 2, 2, (0, 255, 255), what: "inverted red");
        AssertPixel(b, 8, 8, (0, 0, 255), what: "inverted yellow");

        // A null destination stands for the screen. The 16 pixels are stretched over 64, so screen
        // pixel 8 comes from pixel 2 and screen pixel 56 from pixel 14, where the picture's green
        // was inverted to (255, 0, 255).
        bench.Copy(second, null);
        var screen = bench.Read(0, 0, 64, 64);
        AssertPixel(screen, 8, 8, (0, 255, 255), what: "the screen's bottom left");
        AssertPixel(screen, 56, 8, (255, 0, 255), what: "the screen's bottom right");
    }

    [WindowFact]
    public void Vertex_and_UI_steps_draw_from_the_frames_vertices()
    {
        using var bench = new StepBench("quarn vertex steps");
        var list = bench.List;
        var variant = Variant("Test/Vertices", ColorVertex, ColorFragment, Overwrite);
        var target = new TargetTexture(40, 20, 0);
        // Two triangles over the left half (clip space), and a line along the right half's middle row.
        var tris = list.Reserve(6);
        Vector3[] corners = [new(-1, -1, 0), new(-1, 1, 0), new(0, 1, 0), new(-1, -1, 0), new(0, 1, 0), new(0, -1, 0)];
        for (int i = 0; i < 6; i++) tris[i] = new DrawVertex(corners[i], Vector2.Zero, new Color(0, 1, 0));
        int lineAt = list.VertexCount;
        // The height 0.025 maps to (0.025 + 1) / 2 * 20 = 10.25, inside pixel row 10. A height of
        // 0 would fall exactly on the border between rows 9 and 10.
        list.Add(new DrawVertex(new Vector3(0.05f, 0.025f, 0), Vector2.Zero, new Color(1, 0, 0)));
        list.Add(new DrawVertex(new Vector3(1, 0.025f, 0), Vector2.Zero, new Color(1, 0, 0)));
        // A UI batch of one pixel-space quad (x 25..35, y 2..6) under an orthographic projection of the target.
        int uiAt = list.VertexCount;
        Vector3[] ui = [new(25, 2, 0), new(25, 6, 0), new(35, 6, 0), new(25, 2, 0), new(35, 6, 0), new(35, 2, 0)];
        foreach (var p in ui) list.Add(new DrawVertex(p, Vector2.Zero, new Color(1, 1, 1)));
        // The vertices are white, so the blue expected below can only come from the tint.
        list.UIBatches.Add(new DrawBatch { FirstVertex = uiAt, VertexCount = 6, Tint = new Color(0, 0, 1) });

        bench.SetTarget(target);
        bench.Clear(Color.black);
        // The values are stored once and both vertex steps point at the same range.
        var (vs, vc) = bench.Values(variant, With(("_Color", Colour(1, 1, 1))));
        // The ref writes straight into the recorded step, and each step is filled in completely
        // before the next one is added.
        ref var draw = ref list.AddStep(RenderStepKind.DrawVertices);
        draw.Variant = variant;
        draw.First = 0;
        draw.Count = 6;
        draw.ValuesStart = vs;
        draw.ValuesCount = vc;
        ref var line = ref list.AddStep(RenderStepKind.DrawVertices);
        line.Variant = variant;
        line.First = lineAt;
        line.Count = 2;
        line.Lines = true;
        line.ValuesStart = vs;
        line.ValuesCount = vc;
        ref var uiStep = ref list.AddStep(RenderStepKind.DrawUI);
        // For a UI step, First is an index into UIBatches, not into the vertices; the batch itself
        // holds the vertex range.
        uiStep.First = 0;
        uiStep.Matrix = Camera.Orthographic(0, 40, 0, 20, -1, 1);
        var px = bench.Read(0, 0, 40, 20);

        AssertPixel(px, 5, 10, (0, 255, 0), what: "triangles");
        AssertPixel(px, 30, 10, (255, 0, 0), what: "the line");
        AssertPixel(px, 30, 15, (0, 0, 0), what: "above the line");
        AssertPixel(px, 30, 4, (0, 0, 255), what: "the UI quad");
        AssertPixel(px, 30, 8, (0, 0, 0), what: "above the UI quad");
        // One call each for the triangles, the line and the UI batch; setting the target and
        // clearing are not counted.
        Assert.Equal(3, bench.Renderer.DrawCalls);
    }

    [WindowFact]
    public void The_windows_own_UI_frame_draws_as_before_after_steps_that_left_every_state_changed()
    {
        using var bench = new StepBench("quarn state after steps");
        string shot = Path.Combine(Path.GetTempPath(), "quarn-state-after-steps-" + Guid.NewGuid().ToString("N") + ".png");
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.clearFlags = ClearMode.SolidColor;
        cam.backgroundColor = Color.FromBytes(20, 30, 40);
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("img", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 100);
        ((RectTransform)go.transform).position = new Vector3(160, 120, 0);
        go.AddComponent<Image>().color = new Color(0.9f, 0.2f, 0.1f, 0.5f);

        // The settings are chosen to spoil an ordinary frame if they leak: front faces culled, a
        // reversed depth test, only red written, and Max and Min blending.
        var odd = Variant("Test/Odd", ColorVertex, ColorFragment, new PassState
        {
            Cull = CullSide.Front, DepthTest = DepthCompare.Greater, DepthWrite = false, ColorMask = ColorChannels.R,
            SrcColor = BlendFactor.Zero, DstColor = BlendFactor.One, ColorOp = BlendOp.Max, AlphaOp = BlendOp.Min,
        });
        bench.SetTarget(new TargetTexture(8, 8, 16), new RectF(1, 1, 2, 2));
        bench.DrawMesh(Quad(-1, -1, 1, 1), odd, scissor: new RectF(0, 0, 1, 1), values: With(("_Color", Colour(1, 1, 1))));
        // Submitting here makes the odd states take effect on the device before the host draws its
        // own frame.
        bench.Submit();
        try
        {
            bench.Host.Run(1, screenshotOnLastFrame: shot); // the very next frame
            var png = PngFile.Read(shot);
            // Picture rows count down from the top of a 240-row image, so height 120 from the
            // bottom is row 119.
            var (r, g, b, _) = png.Pixel(160, 240 - 1 - 120);
            // Half of (230, 51, 26) over the background.
            Assert.True(Math.Abs(r - 125) <= 3 && Math.Abs(g - 41) <= 3 && Math.Abs(b - 33) <= 3, $"image pixel ({r},{g},{b})");
            // This pixel lies outside the image and shows the plain background. A leftover
            // scissor, viewport or red-only mask would keep it from being cleared to the exact
            // colour.
            var corner = png.Pixel(5, 5);
            Assert.Equal(((byte)20, (byte)30, (byte)40), (corner.r, corner.g, corner.b));
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
