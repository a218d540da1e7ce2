using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// A mirror in the plane y = 0 as the game makes one: a helper camera rendered on request from the
/// main camera's hook, with the main view reflected about the plane, an oblique projection whose near
/// plane is the mirror, and culling inverted while it draws.
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineMirrorTests
{
    private const int W = 320, H = 180;
    private static readonly Color MainBackground = new(0.2f, 0.2f, 0.2f);
    private static readonly Color MirrorBackground = new(0.1f, 0.1f, 0.3f);
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0.2f, 0.4f, 1);

    private static readonly Vector3 Above = new(-1, 1, 0), Below = new(1, -1, 0), QuadAt = new(0, 0.8f, 2);

    // Reflection about y = 0 (row vectors: world point times this, then the main camera's view).
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, -1, 1);

    [WindowTheory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_reflection_shows_what_is_above_the_mirror_clips_what_is_below_and_keeps_faces_toward_the_eye(bool oblique, bool invertCulling)
    {
        using var bench = new SceneBench("quarn mirror");
        var main = SceneBench.Camera("main", new TargetTexture(W, H, 24) { name = "main picture" }, new Vector3(0, 1.5f, -5), new Vector3(0, 0.5f, 0), MainBackground);
        var mirror = SceneBench.Camera("mirror", new TargetTexture(W, H, 24) { name = "reflection" }, Vector3.Zero, Vector3.UnitZ, MirrorBackground);
        // Drawn only when the main camera asks.
        mirror.enabled = false;
        if (invertCulling) mirror.gameObject.AddComponent<InvertCullingWhileDrawing>();
        var reflect = main.gameObject.AddComponent<RenderReflection>();
        reflect.Mirror = mirror;
        reflect.Oblique = oblique;

        Drawn("red cube", MeshShapes.Cube(), Material("Quarn/Unlit", Red), Above);
        Drawn("green cube", MeshShapes.Cube(), Material("Quarn/Unlit", Green), Below);
        // One-sided (culls its back), facing the main camera.
        Drawn("blue quad", MeshShapes.Quad(), Material("Quarn/Unlit", Blue), QuadAt, new Vector3(0.8f, 0.8f, 1));

        bench.Step(2);
        var reflection = Read(mirror.targetTexture!);
        var picture = Read(main.targetTexture!);
        KeepArtifact(reflection, $"mirror-{(oblique ? "oblique" : "plain")}-{(invertCulling ? "inverted" : "culled")}.png");
        var vp = main.worldToClipMatrix;

        // The reflection of a point is where the main camera would see its mirror image.
        var red = PixelOf(vp, Reflected(Above), W, H);
        var green = PixelOf(vp, Reflected(Below), W, H);
        var quad = PixelOf(vp, Reflected(QuadAt), W, H);
        StepBench.AssertPixel(reflection, red.x, red.y, Bytes(Red), what: "the red cube's reflection");
        StepBench.AssertPixel(reflection, green.x, green.y, Bytes(oblique ? MirrorBackground : Green), what: "where the green cube below the mirror would be");
        StepBench.AssertPixel(reflection, quad.x, quad.y, Bytes(invertCulling ? Blue : MirrorBackground), what: "the one-sided quad's reflection");
        StepBench.AssertPixel(reflection, 2, H - 3, Bytes(MirrorBackground), what: "the reflection's background");

        // The main picture is drawn as usual, one-sided quad included, after the reflection.
        var q = PixelOf(vp, QuadAt, W, H);
        var r = PixelOf(vp, Above, W, H);
        StepBench.AssertPixel(picture, q.x, q.y, Bytes(Blue), what: "the quad in the main picture");
        StepBench.AssertPixel(picture, r.x, r.y, Bytes(Red), what: "the red cube in the main picture");
        Assert.False(RenderQuality.invertCulling);
    }

    private static Vector3 Reflected(Vector3 p) => Vector3.Transform(p, Mirror);

    /// <summary>On the main camera: renders the mirror camera with the reflected view before the main camera draws.</summary>
    private sealed class RenderReflection : FrameBehaviour
    {
        public Camera? Mirror;
        public bool Oblique;

        protected override void BeforeCameraDraw(Camera camera)
        {
            var mirror = Mirror!;
            var view = PipelineMirrorTests.Mirror * camera.worldToCameraMatrix;
            mirror.worldToCameraMatrix = view;
            mirror.fieldOfView = camera.fieldOfView;
            mirror.ResetProjectionMatrix();
            if (Oblique)
            {
                // The plane y = 0 with its kept side up, carried into the mirror camera's view space.
                Matrix4x4.Invert(view, out var toWorld);
                var plane = Vector4.Transform(new Vector4(0, 1, 0, 0), Matrix4x4.Transpose(toWorld));
                mirror.projectionMatrix = mirror.CalculateObliqueMatrix(plane);
            }
            mirror.Render();
        }
    }

    private sealed class InvertCullingWhileDrawing : FrameBehaviour
    {
        protected override void BeforeCameraDraw(Camera camera) => RenderQuality.invertCulling = true;

        protected override void AfterCameraDraw(Camera camera) => RenderQuality.invertCulling = false;
    }
}
