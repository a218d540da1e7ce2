/*
 * Checks the immediate drawing calls: instanced meshes, meshes drawn now, copies, pixel readback,
 * and quads and lines built vertex by vertex. They take two paths. Instanced draws wait in the
 * recorder's queue until the host steps and the cameras pick them up, while the other calls add
 * their steps to the frame at once, aimed at the active target. Tests of the first kind therefore
 * step the host before reading the frame; several others read it directly. The active target,
 * transform and clip rectangle are static state that carries over from one call to the next, so
 * the order of calls matters.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

public sealed class ImmediateDrawTests : RecorderTest
{
    /// <summary>
    /// The mesh name is how a test finds its draws again in the frame, so each mesh under test gets
    /// its own.
    /// </summary>
    private static Mesh Named(string name)
    {
        var m = MeshShapes.Quad();
        m.name = name;
        return m;
    }

    /// <summary>
    /// Instance i sits at x = i, so a matrix read back from the frame tells which index it came
    /// from.
    /// </summary>
    private static Matrix4x4[] Matrices(int n) =>
        Enumerable.Range(0, n).Select(i => Matrix4x4.CreateTranslation(i, 0, 10)).ToArray();

    [Fact]
    public void Instanced_draws_are_one_step_per_pass_for_every_camera_that_sees_the_layer()
    {
        var a = MakeCamera("A", Vector3.Zero);
        var b = MakeCamera("B", Vector3.Zero, depth: 1, clear: ClearMode.Depth);
        var blind = MakeCamera("Blind", Vector3.Zero, depth: 2, clear: ClearMode.Depth);
        // Every layer except 4, the one the draw below uses, so this camera must not appear among
        // the draws.
        blind.cullingMask = ~(1 << 4);
        var shader = OneLevelShader("TwoPass", 2000, "Opaque", PassWithArray("First", ("_Colors", UniformType.Vec4, ImmediateDraw.MaxInstances)), Pass("Second"));
        var material = new Material(shader) { enableInstancing = true };
        var matrices = Matrices(ImmediateDraw.MaxInstances);
        var colours = new Vector4[ImmediateDraw.MaxInstances];
        var block = new ValueBlock();
        block.SetVectorArray("_Colors", colours);
        var grass = Named("Grass");
        var driver = Make.With<CameraProbe>("Driver");
        // Issued from an update, so the draw is queued before the cameras of the same step record.
        driver.OnUpdate = () =>
        {
            ImmediateDraw.DrawInstanced(grass, 0, material, matrices, matrices.Length, block, layer: 4);
            // The caller may reuse its arrays and block at once.
            matrices[0] = Matrix4x4.CreateTranslation(99, 99, 99);
            block.Clear();
        };
        // Built afresh and not read from matrices[0], which the driver overwrites during the step.
        var expected0 = Matrix4x4.CreateTranslation(0, 0, 10);

        Host.Step();

        var draws = DrawsOf("Grass");
        Assert.Equal(["A", "A", "B", "B"], draws.Select(s => s.Camera!.name));
        Assert.All(draws, s => Assert.Equal(ImmediateDraw.MaxInstances, s.InstanceCount));
        // Cameras are the outer order and passes the inner one: A draws both passes before B draws
        // its first.
        Assert.Equal(["First", "Second", "First", "Second"], draws.Select(s => s.Variant!.Pass.Name));
        var instances = Frame.InstanceMatrices.Slice(draws[0].InstancesStart, draws[0].InstanceCount);
        Assert.Equal(expected0, instances[0]);
        // The last of 1023 instances, at index 1022, shows that the whole array arrived; index 0
        // above shows that the matrices were copied before the driver changed them.
        Assert.Equal(Matrix4x4.CreateTranslation(1022, 0, 10), instances[1022]);
        // The recorded value refers to the caller's own array object, unlike the matrices, which
        // are copied. Clearing the block right after the call does not remove it from the draw.
        Assert.Same(colours, ValueOf(draws[0], "_Colors").Vectors);
        Assert.Equal(ShaderValueKind.VectorArray, ValueOf(draws[0], "_Colors").Kind);

        // Queued for one frame only.
        driver.OnUpdate = null;
        Host.Step();
        Assert.Empty(DrawsOf("Grass"));
    }

    [Fact]
    public void An_instanced_draw_for_one_camera_is_drawn_by_that_camera_only()
    {
        MakeCamera("A", Vector3.Zero);
        var b = MakeCamera("B", Vector3.Zero, depth: 1, clear: ClearMode.Depth);
        var grass = Named("Grass");
        // Only the camera argument narrows the draw here; the call names no layer.
        Make.With<CameraProbe>("Driver").OnUpdate = () =>
            ImmediateDraw.DrawInstanced(grass, 0, Mat("Lit"), Matrices(3), 3, camera: b);

        Host.Step();

        var draw = Assert.Single(DrawsOf("Grass"));
        Assert.Same(b, draw.Camera);
        Assert.Equal(3, draw.InstanceCount);
    }

    /// <summary>
    /// The array really holds 1024 matrices, so the count limit is the only thing that can fail.
    /// The queue is checked before the host steps, because the call itself must refuse and not the
    /// later recording.
    /// </summary>
    [Fact]
    public void More_than_1023_instances_throw_and_queue_nothing()
    {
        MakeCamera("A", Vector3.Zero);
        var grass = Named("Grass");
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() =>
            ImmediateDraw.DrawInstanced(grass, 0, Mat("Lit"), Matrices(1024), 1024));
        Assert.Equal("count", ex.ParamName);
        Assert.Equal(0, Host.World.RenderState.Recorder.QueuedInstanceDraws);

        Host.Step();
        Assert.Empty(DrawsOf("Grass"));
    }

    /// <summary>
    /// Labels that select an arm of the switch in the test below. "no matrices" has no arm of its
    /// own and takes the default, as a misspelt label also would, so a new case needs both a label
    /// and an arm.
    /// </summary>
    public static TheoryData<string> BadCalls => ["no mesh", "sub-mesh past the end", "negative sub-mesh", "negative count", "too few matrices", "no material", "no matrices"];

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_instanced_arguments_throw_argument_errors_and_queue_nothing(string what)
    {
        var mesh = Named("Grass");
        var material = Mat("Lit");
        var matrices = Matrices(4);
        // Wrapped in delegates so that the call runs inside the assert. A quad has a single
        // sub-mesh, which makes index 1 the first one past the end, and a count of 5 is one more
        // than the four matrices.
        Action call = what switch
        {
            "no mesh" => () => ImmediateDraw.DrawInstanced(null!, 0, material, matrices, 4),
            "sub-mesh past the end" => () => ImmediateDraw.DrawInstanced(mesh, 1, material, matrices, 4),
            "negative sub-mesh" => () => ImmediateDraw.DrawInstanced(mesh, -1, material, matrices, 4),
            "negative count" => () => ImmediateDraw.DrawInstanced(mesh, 0, material, matrices, -1),
            "too few matrices" => () => ImmediateDraw.DrawInstanced(mesh, 0, material, matrices, 5),
            "no material" => () => ImmediateDraw.DrawInstanced(mesh, 0, null!, matrices, 4),
            _ => () => ImmediateDraw.DrawInstanced(mesh, 0, material, null!, 4),
        };
        // ThrowsAny also accepts derived types, so null and out-of-range exceptions both satisfy
        // it.
        Assert.ThrowsAny<ArgumentException>(call);
        Assert.Equal(0, Host.World.RenderState.Recorder.QueuedInstanceDraws);
    }

    /// <summary>
    /// Called twice on purpose: each call returns false, but only one message may be logged.
    /// </summary>
    [Fact]
    public void Reading_pixels_without_a_window_answers_false_and_says_so_once()
    {
        var into = new Texture2D(4, 4);
        Assert.False(ImmediateDraw.ReadPixels(new RectF(0, 0, 4, 4), into, 0, 0));
        Assert.False(ImmediateDraw.ReadPixels(new RectF(0, 0, 4, 4), into, 0, 0));
        Assert.Single(Logged.Messages, m => m.Contains("Reading pixels back needs a window", StringComparison.Ordinal));
    }

    [Fact]
    public void Reading_pixels_with_a_backend_submits_everything_recorded_so_far_at_once()
    {
        var device = new CountingDevice();
        RenderDevice.Current = device;
        var target = new TargetTexture(32, 32, 0) { name = "rt" };
        TargetTexture.active = target;
        // Recorded straight away but not yet submitted, so the readback has to send it along for
        // the pixels to include it.
        ImmediateDraw.DrawMeshNow(Named("Before"), Matrix4x4.Identity, Mat("Lit"));
        var into = new Texture2D(8, 8);

        // Reads an 8x8 area at (1, 2) of the target and places it at (3, 4) in the texture.
        Assert.True(ImmediateDraw.ReadPixels(new RectF(1, 2, 8, 8), into, 3, 4));

        Assert.Equal(1, device.Submits);
        Assert.Equal(["SetTarget rt", "Draw Before", "Readback"], device.SeenSteps);
        var read = Frame.Steps[^1];
        // The readback is the last step recorded. Its source area travels in the step's Scissor
        // field, and the destination offset in ReadX and ReadY.
        Assert.Same(into, read.ReadInto);
        Assert.Equal((new RectF(1, 2, 8, 8), 3, 4), (read.Scissor!.Value, read.ReadX, read.ReadY));
    }

    /// <summary>
    /// A backend that draws nothing and only notes how often it was called and which steps were new
    /// to it.
    /// </summary>
    private sealed class CountingDevice : IRenderDevice
    {
        public int Submits;
        public string[] SeenSteps = [];

        public void Submit(FrameDrawList list)
        {
            Submits++;
            // Takes only the steps after the mark left by the previous submit, and turns them into
            // text at once, since the list goes on being filled.
            SeenSteps = list.Steps[list.SubmittedSteps..].ToArray().Select(s => Describe(s)).ToArray();
            // The device itself moves the mark forward. After three steps it stands at 3, so a
            // second submit in the same frame would begin with the fourth.
            list.SubmittedSteps = list.StepCount;
        }
    }

    /// <summary>
    /// The null destination of the copy means the active target, so it lands in rt. Afterwards rt
    /// is bound again although it never stopped being active: a copy does not count as leaving the
    /// target bound for the next draw.
    /// </summary>
    [Fact]
    public void Outside_cameras_immediate_draws_and_copies_go_to_the_active_target()
    {
        var material = Mat("Lit");
        var blit = new Material(OneLevelShader("Blit", 2000, "Opaque", Pass("P", ("_MainTex", UniformType.Sampler2D))));
        var rt = new TargetTexture(16, 16, 0) { name = "rt" };
        var source = new Texture2D(2, 2) { name = "src" };
        Make.With<CameraProbe>("Driver").OnUpdate = () =>
        {
            ImmediateDraw.DrawMeshNow(Named("Screen"), Matrix4x4.Identity, material);
            TargetTexture.active = rt;
            ImmediateDraw.DrawMeshNow(Named("Texture"), Matrix4x4.Identity, material);
            ImmediateDraw.Copy(source, null, blit);
            ImmediateDraw.DrawMeshNow(Named("Again"), Matrix4x4.Identity, material);
            // Back to the screen, so the static target does not stay set after the update.
            TargetTexture.active = null;
        };

        Host.Step();

        Assert.Equal(
            ["SetTarget screen", "Draw Screen", "SetTarget rt", "Draw Texture", "Copy src -> rt via Blit", "SetTarget rt", "Draw Again"],
            Steps());
        var copy = Frame.Steps.ToArray().Single(s => s.Kind == RenderStepKind.Copy);
        Assert.Same(source, ValueOfCopy(copy));
    }

    /// <summary>
    /// A value stores only the index of its uniform, so the name has to be looked up in the pass of
    /// the step's variant. Returns null when the copy carries no _MainTex.
    /// </summary>
    private Texture? ValueOfCopy(in RenderStep copy)
    {
        foreach (var v in Frame.Values.Slice(copy.ValuesStart, copy.ValuesCount))
            if (copy.Variant!.Pass.Uniforms[v.UniformIndex].Name == "_MainTex") return v.Value.Texture;
        return null;
    }

    /// <summary>
    /// Without a pass argument the copy runs through H and then V; pass: 1 counts from zero and
    /// adds only V. No host step is needed, because copies are recorded at once.
    /// </summary>
    [Fact]
    public void A_copy_through_every_pass_makes_one_copy_step_per_pass()
    {
        var twoPass = new Material(OneLevelShader("Blur", 2000, "Opaque", Pass("H", ("_MainTex", UniformType.Sampler2D)), Pass("V", ("_MainTex", UniformType.Sampler2D))));
        var source = new Texture2D(2, 2) { name = "src" };
        var rt = new TargetTexture(16, 16, 0) { name = "rt" };

        ImmediateDraw.Copy(source, rt, twoPass);
        ImmediateDraw.Copy(source, rt, twoPass, pass: 1);

        Assert.Equal(["H", "V", "V"], Frame.Steps.ToArray().Select(s => s.Variant!.Pass.Name));
        Assert.All(Frame.Steps.ToArray(), s => Assert.Same(source, ValueOfCopy(s)));
    }

    [Fact]
    public void Quads_and_lines_become_vertex_steps_with_both_texture_coordinates_clip_and_projection()
    {
        var material = new Material(OneLevelShader("Lines", 2000, "Opaque",
            Pass("P", ("_MatrixVP", UniformType.Mat4), ("_ObjectToWorld", UniformType.Mat4))));
        var model = Matrix4x4.CreateTranslation(1, 2, 3);

        // Keeps the projection and transform from before the two changes below; RestoreTransform
        // brings them back for the lines.
        ImmediateDraw.SaveTransform();
        ImmediateDraw.UseOrthographic();
        ImmediateDraw.SetTransform(model);
        ImmediateDraw.clipRect = new RectF(10, 20, 30, 40);
        ImmediateDraw.StartQuads(material);
        // Vertex i carries its index in the position's x and in the second coordinate's y, so the
        // order of corners can be read back from either stream.
        for (int i = 0; i < 4; i++)
            ImmediateDraw.AddVertex(new Vector3(i, 0, 0), new Vector2(i, 0), new Vector2(0, i), Color.red);
        ImmediateDraw.AddVertex(new Vector3(9, 9, 9), Vector2.Zero, Color.red); // an unfinished quad is left out
        ImmediateDraw.Finish();
        ImmediateDraw.RestoreTransform();
        // The clip rectangle is reset by hand, separately from the restored transform.
        ImmediateDraw.clipRect = null;
        ImmediateDraw.StartLines(material);
        ImmediateDraw.AddVertex(Vector3.Zero, Vector2.Zero, Color.white);
        ImmediateDraw.AddVertex(Vector3.One, Vector2.One, Color.white);
        ImmediateDraw.Finish();

        var steps = Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawVertices).ToArray();
        Assert.Equal(2, steps.Length);
        var quad = steps[0];
        // Five vertices went in: four form a quad and become 6, and the fifth is dropped.
        Assert.Equal((6, false), (quad.Count, quad.Lines));
        // Corners 0 to 3 become the triangles 0, 1, 2 and 0, 2, 3. The second coordinates lie in a
        // parallel list, so the same First and Count select them.
        var xs = Frame.Vertices.Slice(quad.First, quad.Count).ToArray().Select(v => v.position.X);
        Assert.Equal([0f, 1f, 2f, 0f, 2f, 3f], xs);
        Assert.Equal([0f, 1f, 2f, 0f, 2f, 3f], Frame.SecondUVs.Slice(quad.First, quad.Count).ToArray().Select(uv => uv.Y));
        Assert.Equal(new RectF(10, 20, 30, 40), quad.Scissor);
        Assert.Equal(Camera.Orthographic(0, 1, 0, 1, -1, 100), ValueOf(quad, "_MatrixVP").Matrix);
        Assert.Equal(model, ValueOf(quad, "_ObjectToWorld").Matrix);

        var line = steps[1];
        // Lines are not expanded: two vertices make one segment and stay two.
        Assert.Equal((2, true), (line.Count, line.Lines));
        Assert.Null(line.Scissor);
        // Back to the saved state: no orthographic projection of its own, the identity transform.
        Assert.Equal(ShaderValueKind.None, ValueOf(line, "_MatrixVP").Kind);
        Assert.Equal(Matrix4x4.Identity, ValueOf(line, "_ObjectToWorld").Matrix);
    }
}
