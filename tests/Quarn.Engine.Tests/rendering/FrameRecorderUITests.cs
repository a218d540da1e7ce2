/*
 * Checks what the UI adds to a recorded frame. Each test builds cameras, canvases or particles,
 * steps the host, and then reads the draw list that the render device holds for the host's world.
 * That list has three levels: a DrawUI step carries a camera and a matrix, its First is an index
 * into the UI batches, and a batch names a range of the shared vertices. The helpers walk that
 * path, with a null camera standing for the overlay. A scene has to be complete before the host
 * steps, because the asserts see only what stepping recorded.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.Tests.UI;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.Rendering;

/// <summary>
/// The UI in the recorded frame: which camera's steps draw which canvases and particles, the overlay
/// after every camera, and the batches (vertices, colours, clips, masks, programs) the DrawUI steps name.
/// </summary>
public sealed class FrameRecorderUITests : UITest
{
    /// <summary>
    /// Asked for again on each read instead of being kept in a field, so a read after a host step
    /// goes through the device's current answer.
    /// </summary>
    private FrameDrawList Frame => RenderDevice.FrameOf(Host.World);

    /// <summary>
    /// The default mask of -1 has all 32 bits set, so such a camera sees every layer; 1 &lt;&lt; 0
    /// leaves only layer 0, and 0 leaves none. Cameras record in ascending depth.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, ClearMode flags = ClearMode.SolidColor, int mask = -1)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.clearFlags = flags;
        cam.cullingMask = mask;
        return cam;
    }

    /// <summary>
    /// Compares by reference, so a null argument matches exactly the steps that have no camera. The
    /// steps are copied to an array first so that LINQ can run over them.
    /// </summary>
    private RenderStep[] UISteps(Camera? camera) =>
        Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawUI && ReferenceEquals(s.Camera, camera)).ToArray();

    /// <summary>The batches the DrawUI steps of a camera (null: the overlay) draw, in order.</summary>
    private DrawBatch[] BatchesOf(Camera? camera) => UISteps(camera).Select(s => Frame.UIBatches[s.First]).ToArray();

    /// <summary>
    /// Turns a step into text that a test can compare as a whole sequence. A clear names only what
    /// it clears, so a ClearMode.Depth camera called far gives "Clear depth far", and "-" stands
    /// where a step has no camera. Cameras are told apart by name alone, so names within a test
    /// must differ.
    /// </summary>
    private static string Describe(in RenderStep s) => s.Kind switch
    {
        RenderStepKind.SetTarget => $"SetTarget {(s.Target is null ? "screen" : s.Target.name)} {s.Camera?.name ?? "-"}",
        RenderStepKind.Clear => $"Clear{(s.ClearColor ? " colour" : "")}{(s.ClearDepth ? " depth" : "")} {s.Camera?.name ?? "-"}",
        _ => $"{s.Kind} {s.Camera?.name ?? "-"}",
    };

    /// <summary>
    /// The lambda is needed: a method with an in parameter does not convert to the delegate that
    /// Select takes.
    /// </summary>
    private string[] Steps() => Frame.Steps.ToArray().Select(s => Describe(s)).ToArray();

    /// <summary>
    /// Starts from inverted extremes so that the first vertex replaces both; a batch with no
    /// vertices would return them unchanged. Z is ignored, and the batch must come from the same
    /// list, since FirstVertex is an index into that list's vertices.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(FrameDrawList list, DrawBatch b)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in list.Vertices.Slice(b.FirstVertex, b.VertexCount))
        {
            min = Vector2.Min(min, new Vector2(v.position.X, v.position.Y));
            max = Vector2.Max(max, new Vector2(v.position.X, v.position.Y));
        }
        return (min, max);
    }

    [Fact]
    public void Overlay_graphics_land_in_screen_pixels_after_every_camera()
    {
        // Created before near but with the greater depth, so creation order alone would not give
        // the sequence expected below.
        var far = MakeCamera("far", depth: 2, ClearMode.Depth);
        var near = MakeCamera("near", depth: -1);
        near.backgroundColor = Color.blue;
        var canvas = MakeCanvas("ui", raycaster: false);
        var img = MakeImage("img", canvas.transform, new Vector2(-100, 50), new Vector2(40, 20));
        img.color = Color.red;
        Host.Step();

        // Both cameras draw on the whole screen, so it is bound once; each clears as its flags say, the
        // overlay (no camera, no clear) comes last.
        Assert.Equal(["SetTarget screen near", "Clear colour depth near", "Clear depth far", "DrawUI -"], Steps());
        Assert.Equal(Color.blue, Frame.Steps[1].Color);
        var overlay = Assert.Single(UISteps(null));
        var batch = Assert.Single(BatchesOf(null));
        // One image is a quad of two triangles written out without indices, hence 6 vertices.
        Assert.Equal(6, batch.VertexCount);
        // Centre (400, 300) of an 800x600 screen, moved by (-100, 50), 40x20.
        Assert.Equal((new Vector2(280, 340), new Vector2(320, 360)), Bounds(Frame, batch));
        Assert.Equal(Color.red, Frame.Vertices[batch.FirstVertex].color);
        // The overlay matrix maps screen pixels to GL clip space.
        var clip = Vector4.Transform(new Vector4(800, 600, 0, 1), overlay.Matrix);
        // Dividing by w gives normalised coordinates. Checking two opposite corners, (800, 600) to
        // (1, 1) and (0, 0) to (-1, -1), pins down both the scale and the offset on each axis,
        // with y growing upwards.
        Assert.Equal(new Vector2(1, 1), new Vector2(clip.X, clip.Y) / clip.W);
        clip = Vector4.Transform(new Vector4(0, 0, 0, 1), overlay.Matrix);
        Assert.Equal(new Vector2(-1, -1), new Vector2(clip.X, clip.Y) / clip.W);
    }

    /// <summary>
    /// Counts quads as vertices divided by 6 (12 / 6 = 2), so the result does not depend on whether
    /// the two images share a batch.
    /// </summary>
    [Fact]
    public void Camera_canvases_go_to_their_camera_and_world_canvases_to_cameras_that_see_their_layer()
    {
        var a = MakeCamera("a", depth: 0);
        // Only bit 0 is set, so the world canvas on layer 5 falls outside this mask.
        var b = MakeCamera("b", depth: 1, mask: 1 << 0);
        var onA = MakeCanvas("onA", raycaster: false);
        onA.renderMode = CanvasSpace.ScreenSpaceCamera;
        onA.worldCamera = a;
        MakeImage("imgA", onA.transform, Vector2.Zero, new Vector2(10, 10));
        var world = MakeCanvas("world", raycaster: false);
        world.renderMode = CanvasSpace.WorldSpace;
        world.gameObject.layer = 5;
        MakeImage("imgW", world.transform, Vector2.Zero, new Vector2(10, 10));
        Host.Step();

        // Camera a sees its canvas and the world canvas on layer 5 (its mask is everything); b neither,
        // and nothing is left for the overlay.
        Assert.Equal(2, BatchesOf(a).Sum(x => x.VertexCount) / 6);
        Assert.Empty(UISteps(b));
        Assert.Empty(UISteps(null));
        // a's UI comes after a's clear and before b's.
        var steps = Steps();
        // IndexOf gives -1 for a missing string, so an absent "DrawUI a" fails here; the
        // LastIndexOf check after it would accept -1.
        Assert.True(Array.IndexOf(steps, "DrawUI a") > Array.IndexOf(steps, "Clear colour depth a"));
        Assert.True(Array.LastIndexOf(steps, "DrawUI a") < Array.IndexOf(steps, "Clear colour depth b"));
        // A camera canvas stands planeDistance in front of its camera: its vertices project inside the view.
        var step = UISteps(a)[0];
        var v = Frame.Vertices[Frame.UIBatches[step.First].FirstVertex];
        // System.Numerics multiplies row vectors from the left, so the view matrix stands first
        // and is applied first.
        Assert.Equal(a.worldToCameraMatrix * a.projectionMatrix, step.Matrix);
        var clip = Vector4.Transform(new Vector4(v.position, 1), step.Matrix);
        Assert.InRange(clip.Z / clip.W, -1, 1);
    }

    /// <summary>
    /// Only neighbours in drawing order merge. Images a and b make one batch of 12 vertices, c with
    /// its own texture makes a second, and d starts a third although its state equals that of a and
    /// b, because joining them would draw it before c.
    /// </summary>
    [Fact]
    public void Consecutive_graphics_with_the_same_state_share_a_batch_and_a_texture_change_splits_it()
    {
        var canvas = MakeCanvas("ui", raycaster: false);
        MakeImage("a", canvas.transform, new Vector2(0, 0), new Vector2(10, 10));
        MakeImage("b", canvas.transform, new Vector2(20, 0), new Vector2(10, 10));
        var textured = MakeImage("c", canvas.transform, new Vector2(40, 0), new Vector2(10, 10));
        var tex = Texture(4, 4, Color.blue);
        textured.sprite = Sprite.Create(tex, new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        MakeImage("d", canvas.transform, new Vector2(60, 0), new Vector2(10, 10));
        Host.Step();

        var batches = BatchesOf(null);
        Assert.Equal([12, 6, 6], batches.Select(b => b.VertexCount));
        Assert.Same(tex, batches[1].Texture);
        // An image without a sprite uses the shared white texture, so the state is back to that of
        // the first batch.
        Assert.Same(Graphic.whiteTexture, batches[2].Texture);
        // One step per batch, each naming its own.
        Assert.Equal([0, 1, 2], UISteps(null).Select(s => s.First));
        // Count is in batches for a DrawUI step, not in vertices as it is for a DrawVertices step.
        Assert.All(UISteps(null), s => Assert.Equal(1, s.Count));
    }

    /// <summary>
    /// The factors multiply per channel: alpha is 0.8 from the image times 0.5 from the group,
    /// which is 0.4; red is 1 times the tint's 0.5; green stays 1.
    /// </summary>
    [Fact]
    public void Vertex_colours_carry_the_canvas_group_alpha_and_the_fade_tint()
    {
        var canvas = MakeCanvas("ui", raycaster: false);
        var group = canvas.gameObject.AddComponent<UIGroup>();
        group.alpha = 0.5f;
        var img = MakeImage("img", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        img.color = new Color(1, 1, 1, 0.8f);
        img.graphicTint.SetColor(new Color(0.5f, 1, 1, 1));
        Host.Step();

        var c = Frame.Vertices[BatchesOf(null)[0].FirstVertex].color;
        // 128 / 255 is about 0.502, one half in 8-bit steps; comparing to two decimals accepts 0.5
        // as well.
        Assert.Equal(128 / 255f, c.r, 2);
        Assert.Equal(1f, c.g, 2);
        Assert.Equal(0.4f, c.a, 2);
    }

    [Fact]
    public void Rect_masks_become_scissor_rectangles_and_stencil_masks_open_and_close_their_area()
    {
        var canvas = MakeCanvas("ui", raycaster: false);
        var clipper = MakeImage("clipper", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        clipper.gameObject.AddComponent<RectClip>();
        // Larger than its parent on every side, so a 100x100 clip can only come from the clipper.
        MakeImage("clipped", clipper.transform, Vector2.Zero, new Vector2(300, 300));

        var maskImg = MakeImage("mask", canvas.transform, new Vector2(200, 0), new Vector2(50, 50));
        // The mask's own image still has to be drawn to mark the stencil, but without writing
        // colour, which is why the Increment and Decrement batches expect false.
        maskImg.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        MakeImage("inside", maskImg.transform, Vector2.Zero, new Vector2(80, 80));
        // Comes after the mask among the canvas's children, so it shows that the stencil level
        // went back to 0: Increment at reference 0 opens level 1, the child tests against 1, and
        // Decrement at 1 closes it.
        MakeImage("after", canvas.transform, new Vector2(-200, 0), new Vector2(10, 10));
        Host.Step();

        var batches = BatchesOf(null);
        Assert.Equal(
            [(StencilOp.None, 0, true), (StencilOp.Increment, 0, false), (StencilOp.Test, 1, true), (StencilOp.Decrement, 1, false), (StencilOp.None, 0, true)],
            batches.Select(b => (b.Stencil, b.StencilRef, b.WritesColor)));
        // The clipper and its child share the scissor of the clipper's screen rectangle.
        Assert.Equal(new RectF(350, 250, 100, 100), batches[0].ClipRect);
        // Two quads, the clipper's own image and its child, merge because they have the same
        // scissor.
        Assert.Equal(12, batches[0].VertexCount);
        Assert.Null(batches[^1].ClipRect);
    }

    /// <summary>
    /// Five images give four batches. Gray has its own program, while flagged and keyword keep the
    /// default one with the gray flag on and are split by the alpha texture. The two odd images
    /// fall back to the plain default and merge, although their material objects differ.
    /// </summary>
    [Fact]
    public void Materials_pick_the_program_by_shader_name_with_one_warning_for_unknown_names()
    {
        var canvas = MakeCanvas("ui", raycaster: false);
        var gray = MakeImage("gray", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        gray.material = new Material(Shader.Find("UI/Gray")!);
        var flagged = MakeImage("flagged", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        flagged.material = new Material(Shader.Find("UI/Default")!);
        flagged.material.SetFloat("_UseGray", 1);
        var alpha = Texture(2, 2, Color.white);
        flagged.material.SetTexture("_AlphaTex", alpha);
        var keyword = MakeImage("keyword", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        keyword.material = new Material(Shader.Find("UI/Default")!);
        keyword.material.EnableKeyword("_USEGRAY");
        var odd = MakeImage("odd", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        // The Guid makes a name that no earlier test can have used, so a warning given once per
        // name cannot already have been spent.
        odd.material = new Material(new Shader("Custom/NotThere" + Guid.NewGuid().ToString("N")));
        var odd2 = MakeImage("odd2", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        odd2.material = new Material(odd.material.shader);
        var warnings = new List<string>();
        // A named function, so that the same handler can be added and later removed.
        void OnLog(Quarn.Engine.Logging.LogEntry e)
        {
            if (e.Level == Quarn.Engine.Logging.LogLevel.Warning) warnings.Add(e.Message);
        }
        Quarn.Engine.Logging.Log.MessageReceived += OnLog;
        try
        {
            // Two frames, so the single warning has to hold across frames as well as across the
            // two images that share the shader.
            Host.StepFrames(2);
            var batches = BatchesOf(null);
            Assert.Equal([UIShaderKind.Gray, UIShaderKind.Default, UIShaderKind.Default, UIShaderKind.Default], batches.Select(b => b.Shader));
            Assert.Equal([false, true, true, false], batches.Select(b => b.Gray));
            Assert.Same(alpha, batches[1].AlphaTexture);
            Assert.Single(warnings, w => w.Contains(odd.material.shader.name));
        }
        finally
        {
            // The event is static, so the handler has to go even when an assert throws, or it
            // would keep listening during other tests.
            Quarn.Engine.Logging.Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void Particles_outside_canvases_are_drawn_by_the_cameras_that_see_their_layer()
    {
        var all = MakeCamera("all", 0);
        var none = MakeCamera("none", 1, mask: 0);
        var ps = new GameObject("fx").AddComponent<ParticleSpawner>();
        ps.rateOverTime = 30;
        Host.StepFrames(10);
        // Guards the comparison below, which would otherwise pass as 0 = 0 if nothing had been
        // emitted. Each particle is a quad of 6 vertices.
        Assert.True(ps.particleCount > 0);

        Assert.Equal(ps.particleCount * 6, BatchesOf(all).Sum(b => b.VertexCount));
        Assert.Empty(UISteps(none));
        Assert.Empty(UISteps(null));
        // Each camera clears in depth order, and the particles draw between the two clears.
        var steps = Steps();
        Assert.Equal(["Clear colour depth all", "Clear colour depth none"], steps.Where(s => s.StartsWith("Clear", StringComparison.Ordinal)));
        // InRange includes its ends, so the + 1 and - 1 make the position strictly between the two
        // clears.
        int at = Array.IndexOf(steps, "DrawUI all");
        Assert.InRange(at, Array.IndexOf(steps, "Clear colour depth all") + 1, Array.IndexOf(steps, "Clear colour depth none") - 1);
    }

    /// <summary>
    /// Not even a SetTarget or Clear step is expected, so the step list is completely empty.
    /// </summary>
    [Fact]
    public void Without_cameras_or_canvases_the_frame_records_nothing()
    {
        Host.Step();
        Assert.Equal(0, Frame.StepCount);
        Assert.Empty(Frame.UIBatches);
        Assert.Equal(0, Frame.VertexCount);
    }
}
