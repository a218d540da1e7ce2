/*
 * Lets a test write a frame's steps by hand and have the renderer of a real windowed host carry
 * them out. The recording methods append to List, where a step refers to its values and instance
 * matrices by start and count. Nothing is drawn until Submit, which ReadInto calls after adding
 * its readback step, so pixels are ready when a read returns. NextFrame empties the list before
 * another frame is recorded. The static helpers build the passes, quads and named values the steps
 * need, and compare pixels.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// A real window whose renderer is handed frame steps written by hand, as the recorder will write
/// them, and read back through Readback steps. Shaders are small hand-written passes; their uniforms
/// are found in the sources as the shader reader finds them.
/// </summary>
internal sealed class StepBench : IDisposable
{
    /// <summary>
    /// With both matrices identity the positions are clip-space coordinates, so a quad from -1 to 1
    /// fills the target.
    /// </summary>
    public const string ColorVertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec2 uv;
        layout(location = 3) in vec4 color;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        out vec4 v_color;
        out vec2 v_uv;
        void main()
        {
            v_color = color;
            v_uv = uv;
            gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);
        }
        """;

    /// <summary>"_Color" times the vertex colour.</summary>
    public const string ColorFragment = """
        #version 330
        in vec4 v_color;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = _Color * v_color;
        }
        """;

    /// <summary>A copy's vertex stage: the quad placed by the matrices a copy makes identity.</summary>
    public const string CopyVertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec2 uv;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        out vec2 v_uv;
        void main()
        {
            v_uv = uv;
            gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);
        }
        """;

    /// <summary>
    /// Draws both windings and ignores depth, so of two overlapping draws the later one wins and
    /// the target needs no depth buffer.
    /// </summary>
    public static readonly PassState Overwrite = new() { Cull = CullSide.Off, DepthTest = DepthCompare.Always, DepthWrite = false };

    public readonly EngineHost Host;
    public readonly RaylibRenderer Renderer;
    public readonly FrameDrawList List = new();

    public StepBench(string title, int width = 320, int height = 240)
    {
        Host = new EngineHost(new RaylibBackend(), new HostOptions { Width = width, Height = height, Title = title, Resizable = false, Audio = false, FixedFrameTime = 1 / 30.0 });
        Host.Step();
        // The cast holds because the host was constructed with a RaylibBackend above.
        Renderer = ((RaylibBackend)Host.Backend).Renderer;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A one-pass shader; <paramref name="keywordSets"/> give its variants (<see cref="ShaderPass.Variant"/>).</summary>
    public static ShaderPass Pass(string name, string vertex, string fragment, PassState? state = null, IReadOnlyList<IReadOnlyList<string>>? keywordSets = null)
    {
        // The uniforms are found as the shader reader finds them; a declaration it would leave unset is
        // an error of the test's shader, not something to draw around.
        var uniforms = new List<UniformInfo>();
        // Both stages are scanned into one list, because a value is bound by its uniform's index
        // in the pass, whichever stage declares it.
        foreach (var source in new[] { vertex, fragment })
            GlslUniformScanner.Scan(source, uniforms, problem => throw new ArgumentException("test shader " + name + ": " + problem));
        var pass = new ShaderPass("MAIN", state ?? PassState.Opaque, vertex, fragment, uniforms);
        // The shader is discarded, but constructing it matters: the keyword sets are given only to
        // it, and the pass's Variant needs them to turn a code into defines.
        _ = new Shader(name, [], keywordSets ?? [], [new ShaderLevel(100, new Dictionary<string, string>(), [pass])]);
        return pass;
    }

    /// <summary>
    /// Without keyword sets there is a single combination, so code 0 is the whole shader.
    /// </summary>
    public static ShaderVariant Variant(string name, string vertex, string fragment, PassState? state = null) =>
        Pass(name, vertex, fragment, state).Variant(0);

    /// <summary>A copy variant whose fragment stage is <paramref name="fragmentBody"/> over "_MainTex" at v_uv.</summary>
    public static ShaderVariant CopyVariant(string name, string fragmentDeclarations, string fragmentBody) =>
        Variant(name, CopyVertex, $$"""
            #version 330
            in vec2 v_uv;
            uniform sampler2D _MainTex;
            {{fragmentDeclarations}}
            out vec4 fragColor;
            void main()
            {
                {{fragmentBody}}
            }
            """, Overwrite);

    /// <summary>A quad with the engine's winding (triangles 0,2,1 and 2,3,1 of corners bottom-left, bottom-right, top-left, top-right): clockwise seen from -z.</summary>
    public static Mesh Quad(float x0, float y0, float x1, float y1, float z = 0, bool reversed = false)
    {
        // Vertices and uv share one corner order, so uv (0, 0) is the bottom-left corner and v
        // grows upwards, in step with the rows that Read returns.
        var mesh = new Mesh
        {
            name = "quad",
            vertices = [new(x0, y0, z), new(x1, y0, z), new(x0, y1, z), new(x1, y1, z)],
            uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        // Reversing swaps two indices in each triangle (0,2,1 becomes 0,1,2 and 2,3,1 becomes
        // 2,1,3), which turns the winding only; the normals still point to -z.
        mesh.triangles = reversed ? [0, 1, 2, 2, 1, 3] : [0, 2, 1, 2, 3, 1];
        return mesh;
    }

    /// <summary>
    /// The target holds for the clears, draws and reads recorded after it. The default viewport is
    /// an empty rectangle, which stands for the whole target.
    /// </summary>
    public void SetTarget(TargetTexture? target, RectF viewport = default)
    {
        // The fields are written through the reference into the list's own step. With a plain var,
        // a struct step would be copied and the changes lost.
        ref var s = ref List.AddStep(RenderStepKind.SetTarget);
        s.Target = target;
        s.Viewport = viewport;
    }

    /// <summary>
    /// Colour is cleared in any case; the flag only decides whether depth is cleared with it.
    /// </summary>
    public void Clear(Color colour, bool depth = true)
    {
        ref var s = ref List.AddStep(RenderStepKind.Clear);
        s.ClearColor = true;
        s.ClearDepth = depth;
        s.Color = colour;
    }

    /// <summary>Values by uniform name (names the pass does not declare are an error of the test).</summary>
    public (int start, int count) Values(ShaderVariant variant, (string name, ShaderValue value)[] values)
    {
        // Takes one contiguous run in the list, so that a step can refer to its values by start
        // and length alone.
        var span = List.ReserveValues(values.Length, out int start);
        for (int i = 0; i < values.Length; i++)
        {
            // The bound index is the uniform's position in the pass's own list, so these values
            // fit only variants of that pass. A misspelt name throws here instead of leaving a
            // uniform silently unset.
            int index = variant.Pass.Uniforms.ToList().FindIndex(u => u.Name == values[i].name);
            if (index < 0) throw new ArgumentException($"the pass declares no uniform '{values[i].name}'");
            span[i] = new BoundValue(index, values[i].value);
        }
        return (start, values.Length);
    }

    /// <summary>
    /// The values follow optional parameters, so a caller that skips those has to name the
    /// argument, as in values: Identity. Matrices are not filled in here: left out, they read as
    /// zero and the shared vertex stages put every vertex at zero.
    /// </summary>
    public void DrawMesh(Mesh mesh, ShaderVariant variant, bool invertCulling = false, RectF? scissor = null, int subMesh = 0, params (string name, ShaderValue value)[] values)
    {
        ref var s = ref AddDraw(mesh, variant, values);
        s.SubMesh = subMesh;
        s.InvertCulling = invertCulling;
        s.Scissor = scissor;
    }

    public void DrawInstanced(Mesh mesh, ShaderVariant variant, ReadOnlySpan<Matrix4x4> matrices, params (string name, ShaderValue value)[] values)
    {
        // The matrices are copied into the list, so the caller's span need not outlive this call,
        // although drawing happens only at Submit.
        var into = List.ReserveInstances(matrices.Length, out int first);
        matrices.CopyTo(into);
        ref var s = ref AddDraw(mesh, variant, values);
        s.InstancesStart = first;
        s.InstanceCount = matrices.Length;
    }

    private ref RenderStep AddDraw(Mesh mesh, ShaderVariant variant, (string name, ShaderValue value)[] values)
    {
        // Values come before the step: if a name is unknown the exception leaves no half-filled
        // draw in the list, and the reference returned below belongs to the last thing added.
        var (start, count) = Values(variant, values);
        ref var s = ref List.AddStep(RenderStepKind.DrawMesh);
        s.Mesh = mesh;
        s.Variant = variant;
        s.ValuesStart = start;
        s.ValuesCount = count;
        return ref s;
    }

    /// <summary>
    /// Source and target travel in the step itself, so the copy does not take its destination from
    /// SetTarget.
    /// </summary>
    public void Copy(Texture source, TargetTexture? target, ShaderVariant? variant = null, params (string name, ShaderValue value)[] values)
    {
        // Without a variant there is no uniform list to look names up in, so any values passed are
        // ignored, unchecked.
        var (start, count) = variant is null ? (0, 0) : Values(variant, values);
        ref var s = ref List.AddStep(RenderStepKind.Copy);
        s.Source = source;
        s.Target = target;
        s.Variant = variant;
        s.ValuesStart = start;
        s.ValuesCount = count;
    }

    /// <summary>
    /// The step carries only a target; no source is given.
    /// </summary>
    public void CopyDepth(TargetTexture target)
    {
        ref var s = ref List.AddStep(RenderStepKind.CopyDepth);
        s.Target = target;
    }

    /// <summary>Reads a rectangle of the current target into a new texture (submitting everything recorded so far).</summary>
    public Texture2D Read(int x, int y, int width, int height)
    {
        var into = new Texture2D(width, height);
        ReadInto(into, new RectF(x, y, width, height), 0, 0);
        return into;
    }

    /// <summary>
    /// Submits at once, because callers look at the pixels as soon as this returns. Steps that
    /// should show in the picture must be recorded before it.
    /// </summary>
    public void ReadInto(Texture2D into, RectF rect, int atX, int atY)
    {
        ref var s = ref List.AddStep(RenderStepKind.Readback);
        // For a readback step the scissor field carries the rectangle to read.
        s.Scissor = rect;
        s.ReadInto = into;
        s.ReadX = atX;
        s.ReadY = atY;
        Submit();
    }

    public void Submit() => Renderer.Submit(List);

    /// <summary>Starts the next frame's list, as the recorder does.</summary>
    public void NextFrame() => List.Clear();

    public static (int r, int g, int b, int a) Bytes(Texture2D t, int x, int y)
    {
        var (r, g, b, a) = t.GetPixel(x, y).ToBytes();
        return (r, g, b, a);
    }

    /// <summary>
    /// Ignores alpha; a four-part expected colour picks the other overload. The tolerance is in
    /// byte steps per channel and absorbs rounding: 0.75 * 255 is 191.25, which a test writes as
    /// 191.
    /// </summary>
    public static void AssertPixel(Texture2D t, int x, int y, (int r, int g, int b) want, int tolerance = 3, string what = "")
    {
        var (r, g, b, _) = Bytes(t, x, y);
        Assert.True(Math.Abs(r - want.r) <= tolerance && Math.Abs(g - want.g) <= tolerance && Math.Abs(b - want.b) <= tolerance,
            $"{what} pixel ({x},{y}) is ({r},{g},{b}), expected about {want}");
    }

    /// <summary>
    /// Also compares alpha, for tests where what the target stores there matters.
    /// </summary>
    public static void AssertPixel(Texture2D t, int x, int y, (int r, int g, int b, int a) want, int tolerance = 3, string what = "")
    {
        var got = Bytes(t, x, y);
        Assert.True(Math.Abs(got.r - want.r) <= tolerance && Math.Abs(got.g - want.g) <= tolerance && Math.Abs(got.b - want.b) <= tolerance && Math.Abs(got.a - want.a) <= tolerance,
            $"{what} pixel ({x},{y}) is {got}, expected about {want}");
    }

    public static ShaderValue Colour(float r, float g, float b, float a = 1) => ShaderValue.FromColor(new Color(r, g, b, a));

    public static ShaderValue Matrix(Matrix4x4 m) => ShaderValue.FromMatrix(m);

    /// <summary>
    /// One array shared by the tests, so it must not be written to. A pass given these values has
    /// to declare both matrices, or Values throws.
    /// </summary>
    public static readonly (string, ShaderValue)[] Identity =
        [("_ObjectToWorld", Matrix(Matrix4x4.Identity)), ("_MatrixVP", Matrix(Matrix4x4.Identity))];

    /// <summary>
    /// Builds a new array and leaves Identity untouched. A name repeated in more does not replace
    /// the earlier entry: both are recorded, in order.
    /// </summary>
    public static (string, ShaderValue)[] With(params (string, ShaderValue)[] more) => [.. Identity, .. more];
}
