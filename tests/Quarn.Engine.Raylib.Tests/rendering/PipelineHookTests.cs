/*
 * Lets command lists, component hooks and image effects change what cameras draw, and reads the
 * resulting pixels to see when and for which camera each took effect. Tests build small scenes
 * with Cam, ProbeQuad and the bench, attach one of the private components at the end of the class,
 * step two frames and compare colours through AssertAt. Most of the state changed here, such as
 * the global probe colour or an object's position, is shared between cameras, so a hook that runs
 * at the wrong moment shows up in the other camera's picture.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// Each point of a camera's sequence where scripts and effects step in, seen in the pictures the
/// window draws: command lists before the opaque geometry and after the image effects, the hooks
/// around a camera's draw, before its culling and before it draws an object, and image effects in turn.
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineHookTests
{
    private const int Size = 64;
    /// <summary>
    /// Three different channels, so an inverted background, (0.8, 0.6, 0.4), cannot be mistaken for
    /// the plain one.
    /// </summary>
    private static readonly Color Background = new(0.2f, 0.4f, 0.6f);
    private static readonly Color ProbeOff = new(0.5f, 0.5f, 0.5f);
    private static readonly int ProbeColor = Shader.PropertyToID("_ProbeColor");

    // A 2 x 2 quad at the origin fills the middle of a 64 x 64 picture from 3 units in front of it.
    private static readonly Vector3 Eye = new(0, 0, -3);
    private const int Centre = Size / 2, Corner = 3;

    /// <summary>
    /// Gives each camera a target of its own, so the pictures can be read separately after the
    /// frame. The depth argument orders the cameras; targetDepth is the bits of the target's depth
    /// buffer.
    /// </summary>
    private static Camera Cam(string name, float depth = 0, int targetDepth = 24) =>
        SceneBench.Camera(name, new TargetTexture(Size, Size, targetDepth) { name = name + " target" }, Eye, Vector3.Zero, Background, depth);

    /// <summary>A quad of the probe shader: the global "_ProbeColor" once given, else grey.</summary>
    private static MeshDrawer ProbeQuad()
    {
        var m = Material("Quarn/Probe");
        m.SetColor("_ProbeOff", ProbeOff);
        return Drawn("probe quad", MeshShapes.Quad(), m, Vector3.Zero, new Vector3(2, 2, 1));
    }

    /// <summary>
    /// Allows 3 steps of 255 per channel for rounding on the way through shaders and targets.
    /// </summary>
    private static void AssertAt(Texture2D picture, int x, int y, Color want, string what) =>
        StepBench.AssertPixel(picture, x, y, Bytes(want), tolerance: 3, what: what);

    /// <summary>
    /// Both drawing orders are tried, so the result cannot hang on which camera happens to come
    /// last.
    /// </summary>
    [WindowTheory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Before_opaque_lists_set_a_global_each_camera_sees_in_its_own_picture(float depthA, float depthB)
    {
        using var bench = new SceneBench("quarn before-opaque lists", Size, Size);
        ProbeQuad();
        var a = Cam("A", depthA);
        var b = Cam("B", depthB);
        var red = new RenderCommandList("red");
        // Both lists write the same global, so each must run just before its own camera's opaque
        // geometry; run together up front, the later one would colour both pictures.
        red.SetGlobalColor(ProbeColor, new Color(1, 0, 0));
        var blue = new RenderCommandList("blue");
        blue.SetGlobalColor(ProbeColor, new Color(0, 0, 1));
        a.AddCommandList(CameraPoint.BeforeOpaque, red);
        b.AddCommandList(CameraPoint.BeforeOpaque, blue);

        bench.Step(2);
        var pa = Read(a.targetTexture!);
        var pb = Read(b.targetTexture!);
        AssertAt(pa, Centre, Centre, new Color(1, 0, 0), "A's quad");
        AssertAt(pb, Centre, Centre, new Color(0, 0, 1), "B's quad");
        AssertAt(pa, Corner, Corner, Background, "A's background");
        AssertAt(pb, Corner, Corner, Background, "B's background");
    }

    [WindowTheory]
    [InlineData(24)]
    [InlineData(16)]
    [InlineData(0)]
    public void A_quad_drawn_after_the_image_effects_stays_as_drawn_over_the_inverted_picture(int targetDepth)
    {
        using var bench = new SceneBench("quarn after-effects list", Size, Size);
        var cam = Cam("camera", targetDepth: targetDepth);
        // The left half of the picture: an orange quad of the scene.
        Drawn("scene quad", MeshShapes.Quad(), Material("Quarn/Unlit", new Color(1, 0.5f, 0)), new Vector3(-1, 0, 0), new Vector3(2, 4, 1));
        cam.gameObject.AddComponent<CopyEffect>().Material = new Material(CopyShader("Test/Invert", "fragColor = vec4(1.0 - texture(_MainTex, vUV).rgb, 1.0);"));
        var after = new RenderCommandList("after effects");
        var quad = MeshShapes.Quad();
        var green = Material("Quarn/Unlit", new Color(0.1f, 0.8f, 0.2f));
        // Attached once while still empty; the loop below records into the same list, so the
        // camera picks up the new content without being given it again.
        cam.AddCommandList(CameraPoint.AfterImageEffects, after);

        // A green quad over the right half, drawn with depth test and culling: first near, then a frame
        // later farther away, where the depth the near one left must not hide it.
        foreach (var at in new[] { new Vector3(1, 0, -0.5f), new Vector3(1, 0, 1.5f) })
        {
            // Without this the near quad of the first round would be drawn again and hide the
            // missing far one.
            after.Clear();
            after.DrawMesh(quad, Matrix4x4.CreateTranslation(at), green);
            bench.Step(2);
            var p = Read(cam.targetTexture!);
            var (qx, qy) = PixelOf(cam.worldToClipMatrix, at, Size, Size);
            var (sx, sy) = PixelOf(cam.worldToClipMatrix, new Vector3(-1, 0, 0), Size, Size);
            // Had the effect run after the list, this pixel would read (0.9, 0.2, 0.8).
            AssertAt(p, qx, qy, new Color(0.1f, 0.8f, 0.2f), $"the quad drawn after the effects at {at}");
            AssertAt(p, sx, sy, new Color(0, 0.5f, 1), "the scene quad, inverted");
            AssertAt(p, Size - Corner, Size - Corner, new Color(0.8f, 0.6f, 0.4f), "the background, inverted");
        }
    }

    /// <summary>
    /// The order with B first needs the second frame: there B draws after A has drawn in the first,
    /// so a global that A failed to clear would tint B's quad.
    /// </summary>
    [WindowTheory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void A_global_set_before_a_camera_draws_and_cleared_after_shows_in_that_cameras_picture_only(float depthA, float depthB)
    {
        using var bench = new SceneBench("quarn draw hooks", Size, Size);
        ProbeQuad();
        var a = Cam("A", depthA);
        var b = Cam("B", depthB);
        a.gameObject.AddComponent<GlobalAroundDraw>();

        bench.Step(2);
        AssertAt(Read(a.targetTexture!), Centre, Centre, new Color(1, 1, 0), "A's quad");
        AssertAt(Read(b.targetTexture!), Centre, Centre, ProbeOff, "B's quad");
    }

    [WindowFact]
    public void A_value_block_set_as_each_camera_is_about_to_draw_an_object_gives_each_camera_its_colour()
    {
        using var bench = new SceneBench("quarn drawn-by hook", Size, Size);
        var a = Cam("A", 0);
        var b = Cam("B", 1);
        var drawer = Drawn("quad", MeshShapes.Quad(), Material("Quarn/Unlit"), Vector3.Zero, new Vector3(2, 2, 1));
        // Sits on the drawn object and not on a camera, because the hook it overrides is called
        // for the object.
        var hook = drawer.gameObject.AddComponent<ColourPerCamera>();
        hook.Colours[a] = new Color(1, 0, 0);
        hook.Colours[b] = new Color(0, 1, 0);

        bench.Step(2);
        AssertAt(Read(a.targetTexture!), Centre, Centre, new Color(1, 0, 0), "A's quad");
        AssertAt(Read(b.targetTexture!), Centre, Centre, new Color(0, 1, 0), "B's quad");
        // Two frames with two cameras give one call per camera and frame, in order of camera
        // depth.
        Assert.Equal([a, b, a, b], hook.Calls);
    }

    [WindowFact]
    public void An_object_moved_into_view_before_a_camera_culls_is_drawn_there_and_only_by_that_camera()
    {
        using var bench = new SceneBench("quarn cull hook", Size, Size);
        var a = Cam("A", 0);
        var b = Cam("B", 1);
        // Well above the view of both cameras, so the quad is culled unless the hook moves it.
        var far = new Vector3(0, 50, 0);
        var drawer = Drawn("quad", MeshShapes.Quad(), Material("Quarn/Unlit", new Color(1, 0, 1)), far, new Vector3(2, 2, 1));
        var mover = a.gameObject.AddComponent<MoveForCamera>();
        mover.Target = drawer.transform;
        mover.Into = Vector3.Zero;
        mover.Away = far;

        bench.Step(2);
        AssertAt(Read(a.targetTexture!), Centre, Centre, new Color(1, 0, 1), "A's picture: the moved quad");
        AssertAt(Read(b.targetTexture!), Centre, Centre, Background, "B's picture: the quad is away again");
        // The move is undone after A's draw, so the object ends each frame where it started.
        Assert.Equal(far, drawer.transform.position);
    }

    [WindowTheory]
    [InlineData(true, 140, 153, 102)]   // (0.2 + 0.25, 0.4, 0.6) inverted: (0.55, 0.6, 0.4)
    [InlineData(false, 255, 153, 102)]  // inverted (0.8, 0.6, 0.4), plus a quarter of red, held at 1
    public void Two_image_effects_apply_in_component_order(bool addFirst, int r, int g, int b)
    {
        using var bench = new SceneBench("quarn effect order", Size, Size);
        var cam = Cam("camera");
        var add = new Material(CopyShader("Test/AddRed", "fragColor = vec4(texture(_MainTex, vUV).rgb + vec3(0.25, 0.0, 0.0), 1.0);"));
        var invert = new Material(CopyShader("Test/Invert", "fragColor = vec4(1.0 - texture(_MainTex, vUV).rgb, 1.0);"));
        // The components are alike, so the order in which they are added is what decides the
        // result. The scene is empty and the effects work on the background colour alone.
        cam.gameObject.AddComponent<CopyEffect>().Material = addFirst ? add : invert;
        cam.gameObject.AddComponent<CopyEffect>().Material = addFirst ? invert : add;

        bench.Step(2);
        StepBench.AssertPixel(Read(cam.targetTexture!), Centre, Centre, (r, g, b), tolerance: 3, what: addFirst ? "add, then invert" : "invert, then add");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_with_effects_writes_only_its_own_part_of_a_shared_target(bool toScreen)
    {
        using var bench = new SceneBench("quarn effect viewport", Size, Size);
        var shared = toScreen ? null : new TargetTexture(Size, Size, 24) { name = "shared" };
        // Draws first and fills the whole target with blue; what survives of it on the left shows
        // that the second camera kept to its half.
        var whole = SceneBench.Camera("whole", shared, Eye, Vector3.Zero, new Color(0, 0, 1), depth: 0);
        var half = SceneBench.Camera("right half", shared, Eye, Vector3.Zero, new Color(1, 0, 0), depth: 1);
        // Starts halfway across, half as wide and full height, so the boundary is at x = 32 and
        // the samples at 16 and 48 lie well inside each half.
        half.rect = new Platform.RectF(0.5f, 0, 0.5f, 1);
        half.gameObject.AddComponent<CopyEffect>().Material = new Material(CopyShader("Test/Invert", "fragColor = vec4(1.0 - texture(_MainTex, vUV).rgb, 1.0);"));
        // The screen has no target to read from after the step, so the picture is taken while the
        // camera finishes.
        var reader = half.gameObject.AddComponent<ReadAfterDraw>();

        bench.Step(2);
        var p = toScreen ? reader.Picture! : Read(shared!);
        AssertAt(p, Size / 4, Size / 2, new Color(0, 0, 1), "the left half, the first camera's");
        AssertAt(p, 3 * Size / 4, Size / 2, new Color(0, 1, 1), "the right half, inverted red");
    }

    /// <summary>Reads what the camera drew into (the screen included) as it finishes.</summary>
    private sealed class ReadAfterDraw : FrameBehaviour
    {
        public Texture2D? Picture;

        protected override void AfterCameraDraw(Camera camera)
        {
            var into = new Texture2D(Size, Size);
            // ReadPixels takes its pixels from the active target, so the camera's is made active
            // for the read, with null standing for the screen, and the former one is put back for
            // whatever draws next.
            var before = TargetTexture.active;
            TargetTexture.active = camera.targetTexture;
            // Kept only if the read succeeds; otherwise Picture holds the last good one, or null
            // if there was none.
            if (ImmediateDraw.ReadPixels(new Platform.RectF(0, 0, Size, Size), into, 0, 0)) Picture = into;
            TargetTexture.active = before;
        }
    }

    /// <summary>Copies the picture through its material.</summary>
    private sealed class CopyEffect : FrameBehaviour, IImageEffect
    {
        public Material? Material;

        public void ApplyImageEffect(TargetTexture source, TargetTexture? destination) => ImmediateDraw.Copy(source, destination, Material);
    }

    private sealed class GlobalAroundDraw : FrameBehaviour
    {
        /// <summary>
        /// Yellow is neither the probe's grey nor any background here, so it can only come from
        /// this hook.
        /// </summary>
        protected override void BeforeCameraDraw(Camera camera) => Shader.SetGlobalColor(ProbeColor, new Color(1, 1, 0));

        // Alpha 0 is "not given" to the probe.
        protected override void AfterCameraDraw(Camera camera) => Shader.SetGlobalColor(ProbeColor, new Color(0, 0, 0, 0));
    }

    private sealed class ColourPerCamera : FrameBehaviour
    {
        /// <summary>
        /// Needs an entry for each camera that draws the object, since the lookup throws for a
        /// missing one.
        /// </summary>
        public readonly Dictionary<Camera, Color> Colours = [];
        public readonly List<Camera> Calls = [];
        /// <summary>
        /// One block is reused for all cameras. Its colour is overwritten and handed to the drawer
        /// again before each of them draws.
        /// </summary>
        private readonly ValueBlock _block = new();

        protected override void BeforeDrawnBy(Camera camera)
        {
            Calls.Add(camera);
            _block.SetColor("_Color", Colours[camera]);
            // Expects a MeshDrawer on the same object.
            GetComponent<MeshDrawer>()!.SetPropertyBlock(_block);
        }
    }

    private sealed class MoveForCamera : FrameBehaviour
    {
        /// <summary>
        /// Has to be set before the first frame, as both hooks use it without a null check.
        /// </summary>
        public Transform? Target;
        public Vector3 Into, Away;

        /// <summary>
        /// Must happen before culling: moved any later, the object would already have been judged
        /// out of view and left out of A's picture.
        /// </summary>
        protected override void BeforeCameraCull(Camera camera) => Target!.position = Into;

        protected override void AfterCameraDraw(Camera camera) => Target!.position = Away;
    }
}
