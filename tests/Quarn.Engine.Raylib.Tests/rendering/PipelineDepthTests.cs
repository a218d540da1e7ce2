/*
 * Checks a camera's depth texture against depths worked out by casting rays at the same ground and
 * cube. DepthShown sets up a second camera that packs the depth texture into the red and green
 * channels of a target, and the tests read that target back after stepping the bench. Nearest
 * finds what a pixel's ray hits first, and Steady drops pixels too close to an edge to compare.
 * The rays assume the exact places and sizes of the drawn meshes, so scene and constants have to
 * change together.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// A camera's depth texture as later draws of the frame sample it: a second camera draws a quad over
/// its whole picture that shows <c>_CameraDepthTexture</c> as colour, and the values equal
/// (z_ndc + 1) / 2 of the surfaces the first camera sees.
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineDepthTests
{
    private const int W = 160, H = 90;
    private static readonly Vector3 Eye = new(0, 2, -4);
    /// <summary>
    /// Half a unit above the ground, so the unit cube stands on it with its bottom face at y = 0.
    /// </summary>
    private static readonly Vector3 CubeCentre = new(0.5f, 0.5f, 0);
    /// <summary>
    /// Half the side of the ground that the rays test against; it has to agree with the plane mesh,
    /// which is drawn unscaled.
    /// </summary>
    private const float GroundHalf = 5;

    private const string FullQuadVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        out vec2 vUV;
        void main()
        {
            vUV = inUV;
            // The unit quad stretched over the whole target.
            gl_Position = vec4(inPosition.xy * 2.0, 0.0, 1.0);
        }
        """;

    // Depth in two 8-bit channels: its 255ths, and what is left within one of them.
    private const string ShowDepthFragment = """
        #version 330
        in vec2 vUV;
        uniform sampler2D _CameraDepthTexture;
        out vec4 fragColor;
        void main()
        {
            float d = texture(_CameraDepthTexture, vUV).r * 255.0;
            fragColor = vec4(floor(d) / 255.0, fract(d), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Kinds of target the scene camera draws into. ThroughAnEffect uses a 24-bit target like
    /// Depth24, with an image effect added to the camera.
    /// </summary>
    public enum Target { Depth24, Depth16, Screen, ThroughAnEffect }

    [WindowTheory]
    [InlineData(Target.Depth24)]
    [InlineData(Target.Depth16)]
    [InlineData(Target.Screen)]
    [InlineData(Target.ThroughAnEffect)]
    public void A_later_draw_reads_the_depth_of_the_surfaces_the_camera_saw(Target kind)
    {
        using var logs = new CaptureLogSink();
        using var bench = new SceneBench("quarn depth texture " + kind, W, H);
        var sceneTarget = kind == Target.Screen ? null : new TargetTexture(W, H, kind == Target.Depth16 ? 16 : 24) { name = "scene" };
        var cam = SceneBench.Camera("scene camera", sceneTarget, Eye, new Vector3(0, 0.3f, 0), new Color(0, 0, 0));
        // Near and far close round the scene, so depths differ well within 8-bit steps' reach.
        cam.nearClipPlane = 1;
        cam.farClipPlane = 12;
        cam.depthTextureMode = DepthTextureMode.Depth;
        // The effect leaves the colours alone; the depth read later must still be that of the
        // scene and not of the copy.
        if (kind == Target.ThroughAnEffect) cam.gameObject.AddComponent<PlainCopy>();
        var unlit = Material("Quarn/Unlit", new Color(1, 1, 1));
        Drawn("ground", MeshShapes.Plane(), unlit, Vector3.Zero);
        Drawn("cube", MeshShapes.Cube(), unlit, CubeCentre);

        var shown = DepthShown();

        bench.Step(2);
        var picture = Read(shown);
        var vp = cam.worldToClipMatrix;
        var wrong = new List<string>();
        int samples = 0, onCube = 0, nothing = 0;
        // Samples every third pixel. The margin of 2 keeps Steady's rays, up to 1.5 pixels away,
        // inside the picture.
        for (int y = 2; y < H - 2; y += 3)
        {
            for (int x = 2; x < W - 2; x += 3)
            {
                var ray = RayThrough(vp, x, y, W, H);
                var hit = Nearest(ray);
                // Near an edge, rasterising and ray casting may disagree on the surface, and the
                // depths would then differ for no good reason.
                if (!Steady(vp, x, y, hit.what)) continue;
                // Where nothing was drawn the depth stays at the far plane's, 1.
                float want = 1;
                if (hit.t is { } t)
                {
                    // Projects the hit point as the camera does, then maps z_ndc from -1..1 to
                    // 0..1; a z_ndc of 0.5 gives a depth of 0.75.
                    var clip = Vector4.Transform(new Vector4(ray.GetPoint(t), 1), vp);
                    want = (clip.Z / clip.W + 1) / 2;
                }
                var (r, g, _, _) = StepBench.Bytes(picture, x, y);
                // Undoes the packing of the fragment shader. A depth of 0.5 is 127.5 steps: red
                // holds 127, green about 128, and (127 + 128/255) / 255 gives 0.500008.
                float got = (r + g / 255f) / 255f;
                samples++;
                if (hit.what >= 10) onCube++;
                if (hit.what == 0) nothing++;
                // One step of green is worth 1/65025, about 1.5e-5, so the limit allows between
                // two and three such steps; a 16-bit depth step is about as large.
                if (MathF.Abs(got - want) > 4e-5f) wrong.Add($"({x},{y}) on {hit.what}: {got:F6}, expected {want:F6}");
            }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {samples} depths differ:\n" + string.Join("\n", wrong.Take(12)) + "\n" + string.Join("\n", logs.Messages));
        // Keeps the comparison from passing on too few samples: cube, empty space and ground must
        // each supply at least 20, the ground's being what remains after the other two.
        Assert.True(onCube >= 20 && nothing >= 20 && samples - onCube - nothing >= 20, $"samples: {onCube} on the cube, {nothing} on nothing, {samples} in all");
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [WindowFact]
    public void A_camera_whose_target_has_no_depth_says_so_once_and_its_depth_texture_reads_the_far_plane()
    {
        using var logs = new CaptureLogSink();
        using var bench = new SceneBench("quarn depth texture without depth", W, H);
        var cam = SceneBench.Camera("flat camera", new TargetTexture(W, H, 0) { name = "flat" }, Eye, new Vector3(0, 0.3f, 0), new Color(0, 0, 0));
        cam.depthTextureMode = DepthTextureMode.Depth;
        Drawn("cube", MeshShapes.Cube(), Material("Quarn/Unlit"), CubeCentre);
        var shown = DepthShown();

        bench.Step(3);
        var picture = Read(shown);
        var (x, y) = PixelOf(cam.worldToClipMatrix, CubeCentre, W, H);
        // The cube's own pixel must read the far plane as well, although the cube is drawn there.
        // A depth of 1 packs to 255 whole steps and no remainder, hence (255, 0, 0).
        foreach (var (px, py) in new[] { (x, y), (3, 3), (W - 3, H - 3) })
            StepBench.AssertPixel(picture, px, py, (255, 0, 0), tolerance: 1, what: "the far plane");
        // Three frames were drawn, so a warning given per frame would fail here.
        Assert.Single(logs.Messages, m => m.Contains("Camera 'flat camera' asks for a depth texture but its target 'flat' has no depth", StringComparison.Ordinal));
    }

    /// <summary>
    /// A target that a later camera, drawing nothing of the scene, fills with the depth texture through a
    /// full-screen quad before its opaque geometry.
    /// </summary>
    private static TargetTexture DepthShown()
    {
        var shown = new TargetTexture(W, H, 0) { name = "depth shown" };
        // The depth of 1 puts this camera after the scene's, whose depth texture has to be there
        // first. The magenta background differs from a packed far plane in blue, so a quad that
        // failed to draw would be noticed.
        var reader = SceneBench.Camera("reader", shown, new Vector3(0, 100, 0), new Vector3(0, 200, 0), new Color(1, 0, 1), depth: 1);
        // No layer is left to draw, so the command list's quad is all that reaches the target.
        reader.cullingMask = 0;
        var show = new RenderCommandList("show depth");
        show.DrawMesh(MeshShapes.Quad(), Matrix4x4.Identity, new Material(OnePass("Test/ShowDepth", FullQuadVertex, ShowDepthFragment)));
        reader.AddCommandList(CameraPoint.BeforeOpaque, show);
        return shown;
    }

    /// <summary>The distance to the first surface (0 nothing, 1 ground, 10 and up a cube face).</summary>
    private static (float? t, int what) Nearest(Ray ray)
    {
        float? best = null;
        int what = 0;
        // The ground is taken first and the cube replaces it only when strictly nearer. The face
        // number is added to 10, so two faces of the cube count as different surfaces.
        if (HitGround(ray, GroundHalf) is { } g) (best, what) = (g, 1);
        if (EnterBox(ray, CubeCentre, 0.5f) is { } c && (best is null || c.t < best)) (best, what) = (c.t, 10 + c.face);
        return (best, what);
    }

    /// <summary>
    /// True when eight points around the pixel, 1.5 pixels off along the axes and diagonals, hit
    /// the same surface as the pixel itself. Since cube faces are told apart, pixels along the
    /// cube's inner edges are dropped too.
    /// </summary>
    private static bool Steady(in Matrix4x4 vp, int x, int y, int what)
    {
        foreach (var (dx, dy) in new[] { (-1.5f, 0f), (1.5f, 0f), (0f, -1.5f), (0f, 1.5f), (-1.5f, -1.5f), (1.5f, 1.5f), (-1.5f, 1.5f), (1.5f, -1.5f) })
            if (Nearest(RayThrough(vp, x + 0.5f + dx, y + 0.5f + dy, W, H)).what != what) return false;
        return true;
    }

    private sealed class PlainCopy : FrameBehaviour, IImageEffect
    {
        public void ApplyImageEffect(TargetTexture source, TargetTexture? destination) => ImmediateDraw.Copy(source, destination);
    }
}
