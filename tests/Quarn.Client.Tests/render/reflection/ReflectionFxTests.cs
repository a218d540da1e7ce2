/*
 * Runs ReflectionFx on recorded frames and checks which floor it picks as mirror plane, what its
 * helper camera renders and which texture the floor materials end up with. A test registers
 * floors, calls Init and steps a few frames, since a floor is eligible only after it has been
 * drawn; it then reads the component's state and the recorded steps. Each floor starts with the
 * same marker texture, so a material that was never touched, or was put back, can be told from one
 * that receives the reflection. The matrix test works without stepping frames and hands its
 * results to PlanarReflectionChecks.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>The realtime reflection on recorded frames: which surface it mirrors in, what its materials get, and when.</summary>
public sealed class ReflectionFxTests : RenderTest
{
    private readonly ShaderDesc _shaders;
    private readonly Camera _main;
    private readonly Texture2D _initial = new(2, 2) { name = "initial reflection" };

    public ReflectionFxTests()
    {
        // The helper's picture is expected to have this size.
        Screen.SetSize(400, 300);
        _shaders = ExtraShaders.Load(Packaged.Path, Host.Step);
        // At the origin looking along +z: what lies at negative z is behind it and never drawn.
        _main = MakeCamera("Main", main: true);
    }

    protected override void OnDispose()
    {
        ExtraShaders.Forget();
        base.OnDispose();
    }

    /// <summary>
    /// Gives each floor a material of its own, so that a texture set on one floor says nothing
    /// about the other.
    /// </summary>
    private MeshDrawer MakeFloor(string name, Vector3 position)
    {
        var floor = MakeDrawer(name, "Quarn/Unlit", position);
        floor.sharedMaterial = new Material(ExtraShaders.Get(_shaders, ExtraShaders.ReflectiveSurface)) { name = name };
        floor.sharedMaterial.SetTexture("_ReflectionTex", _initial);
        return floor;
    }

    /// <summary>
    /// Registers the floors in argument order, which decides between equally near ones, and calls
    /// Init last, as nothing is reflected without it. The object's name "fx" is part of the
    /// warnings expected in BadInput.
    /// </summary>
    private static ReflectionFx MakeFx(params MeshDrawer[] floors)
    {
        var fx = new GameObject("fx").AddComponent<ReflectionFx>();
        foreach (var f in floors) fx.AddReflectionObj(f.transform);
        fx.Init();
        return fx;
    }

    /// <summary>
    /// Counts a camera's renders in the current world's recorded frame by its clear steps, so two
    /// renders in one frame would give 2. A missing camera counts as 0.
    /// </summary>
    private static int RendersOf(Camera? camera) =>
        camera is null ? 0 : RenderDevice.FrameOf(World.Current).Steps.ToArray().Count(s => s.Kind == RenderStepKind.Clear && ReferenceEquals(s.Camera, camera));

    /// <summary>
    /// Positions of floors a and b, then the expected choice, with distances measured from the main
    /// camera at the origin. In the third row a is nearer (squared 5 against 25.25) but undrawn, so
    /// b wins; in the fourth both are at 14.
    /// </summary>
    public static TheoryData<Vector3, Vector3, string> Nearest => new()
    {
        // squared distances 25.25 and 8.84: the second
        { new Vector3(3, -0.5f, 4), new Vector3(0, -1, 2.8f), "b" },
        // the first is the nearer
        { new Vector3(0, -1, 2.8f), new Vector3(3, -0.5f, 4), "a" },
        // the nearer one is behind the camera, never drawn: the visible one
        { new Vector3(0, -1, -2), new Vector3(3, -0.5f, 4), "b" },
        // equally near: the earlier one
        { new Vector3(2, -1, 3), new Vector3(-2, -1, 3), "a" },
        // neither drawn: nothing
        { new Vector3(0, -1, -3), new Vector3(2, -2, -4), "none" },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void TheNearestDrawnSurfaceIsTheMirrorPlane(Vector3 a, Vector3 b, string expected)
    {
        var floorA = MakeFloor("a", a);
        var floorB = MakeFloor("b", b);
        var fx = MakeFx(floorA, floorB);
        Host.StepFrames(3);

        if (expected == "none")
        {
            Assert.Null(fx.reflectiveSurfaceHeight);
            Assert.Null(fx.reflectionCamera);
            Assert.All(fx.reflectiveMaterials!, m => Assert.Same(_initial, m.GetTexture("_ReflectionTex")));
            return;
        }
        var chosen = expected == "a" ? floorA : floorB;
        Assert.Same(chosen.transform, fx.reflectiveSurfaceHeight);
        var refl = fx.reflectionCamera!;
        Assert.Equal(1, RendersOf(refl));
        // The plane is normal and offset, zero for points on it: a floor at height -1 gives 1 -
        // clipPlaneOffset, so the mirror lies clipPlaneOffset above the floor.
        var plane = new Vector4(0, 1, 0, -chosen.transform.position.Y - fx.clipPlaneOffset);
        // Vectors are rows here, so the left factor acts first: the world is mirrored, then taken
        // into the main camera's view.
        Assert.Equal(ReflectionFx.CalculateReflectionMatrix(plane) * _main.worldToCameraMatrix, refl.worldToCameraMatrix);
        // Both floors draw the helper's picture.
        foreach (var floor in new[] { floorA, floorB })
        {
            var m = floor.sharedMaterial!;
            Assert.Contains(m, fx.reflectiveMaterials!);
            Assert.Same(refl.targetTexture, m.GetTexture("_ReflectionTex"));
        }
    }

    [Fact]
    public void WithoutInitNothingIsRendered()
    {
        var floor = MakeFloor("a", new Vector3(0, -1, 3));
        var fx = new GameObject("fx").AddComponent<ReflectionFx>();
        fx.AddReflectionObj(floor.transform);
        Host.StepFrames(3);
        Assert.Null(fx.reflectionCamera);
        Assert.Same(_initial, floor.sharedMaterial!.GetTexture("_ReflectionTex"));
    }

    [Fact]
    public void TheHelperDrawsOnlyOnRequestWithTheCulledSideSwappedAndThePictureComesBackAfterADisable()
    {
        var floor = MakeFloor("floor", new Vector3(0, -1, 4));
        var cube = MakeDrawer("cube", "Quarn/Unlit", new Vector3(0, 0.5f, 5));
        var fx = MakeFx(floor);
        Host.StepFrames(3);
        var refl = fx.reflectionCamera!;
        var picture = refl.targetTexture!;
        // A disabled camera does not render by itself, so the single render counted below was
        // requested by the component.
        Assert.False(refl.enabled);
        Assert.NotNull(refl.GetComponent<CameraInvestCull>());
        Assert.Equal((400, 300, 16), (picture.width, picture.height, picture.depth));
        Assert.Equal(-1, refl.cullingMask);
        Assert.Equal(1, RendersOf(refl));
        // Mirroring reverses the winding of triangles, so the helper's draws need the opposite
        // side culled. The main camera's draw and the global flag must show that the swap does not
        // outlast the helper's render.
        Assert.True(Single(World.Current, refl, cube).InvertCulling);
        Assert.False(Single(World.Current, _main, cube).InvertCulling);
        Assert.False(RenderQuality.invertCulling);
        // Reads the texture recorded with the draw, which shows what the main camera sampled and
        // not just what the material holds after the frame.
        Assert.Same(picture, ValueOf(World.Current, Single(World.Current, _main, floor), "_ReflectionTex").Texture);

        fx.enabled = false;
        // Checked before the next step: disabling itself puts the initial texture back, without
        // waiting for a frame.
        Assert.Same(_initial, floor.sharedMaterial!.GetTexture("_ReflectionTex"));
        Host.Step();
        Assert.Equal(0, RendersOf(refl));
        Assert.Same(_initial, ValueOf(World.Current, Single(World.Current, _main, floor), "_ReflectionTex").Texture);

        fx.enabled = true;
        Host.StepFrames(2);
        Assert.Equal(1, RendersOf(refl));
        // The picture survives the disabled time and is used again, not replaced by a new one.
        Assert.Same(picture, floor.sharedMaterial.GetTexture("_ReflectionTex"));
        Assert.Same(picture, ValueOf(World.Current, Single(World.Current, _main, floor), "_ReflectionTex").Texture);

        EngineObject.DestroyImmediate(fx.gameObject);
        Host.Step();
        Assert.True(picture.IsDestroyed);
        Assert.False(refl.IsAlive);
    }

    /// <summary>
    /// Plane height, then the camera position. Every camera stands above its plane, the side that
    /// the clip must keep.
    /// </summary>
    public static TheoryData<float, float, float, float> Placements => new()
    {
        { 0, 0, 2, -5 },
        { -1, 0, 4, -8 },
        { 2.5f, -3, 6, 2 },
        { -0.2f, 5, 1.5f, -4 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheMirrorKeepsPlanePointsAndTheObliqueClipPutsThemAtTheNearDepth(float height, float cx, float cy, float cz)
    {
        var fx = new GameObject("fx").AddComponent<ReflectionFx>();
        var cam = MakeCamera("Eye");
        cam.transform.position = new Vector3(cx, cy, cz);
        // Aims at a point of the floor close to the sampled ones, so that these lie in front of
        // the mirrored camera, as the clip check demands.
        cam.transform.LookAt(new Vector3(0.3f, height, 0.2f));
        var onPlane = new Vector3(0, height + fx.clipPlaneOffset, 0);
        var r = ReflectionFx.CalculateReflectionMatrix(new Vector4(0, 1, 0, -height - fx.clipPlaneOffset));
        PlanarReflectionChecks.AssertMirror(r, Vector3.UnitY, onPlane);

        var refl = MakeCamera("refl");
        refl.enabled = false;
        refl.worldToCameraMatrix = r * cam.worldToCameraMatrix;
        // Takes the bare height without clipPlaneOffset, while the points checked below include
        // it, so the method has to add the offset itself. The mirrored view must be assigned
        // first, because the plane is expressed in this camera's space.
        var clip = fx.CameraSpacePlane(refl, new Vector3(0, height, 0), Vector3.UnitY, 1);
        var oblique = ReflectionFx.CalculateObliqueMatrix(cam.projectionMatrix, clip);
        Assert.Equal(cam.CalculateObliqueMatrix(clip), oblique);
        PlanarReflectionChecks.AssertObliqueClip(refl.worldToCameraMatrix, oblique, Vector3.UnitY, onPlane);
    }

    /// <summary>
    /// A text is the warning expected when nothing can be reflected; null means the component must
    /// recover without any warning.
    /// </summary>
    public static TheoryData<string, string?> BadInput => new()
    {
        { "no reflective objects", "ReflectionFx on 'fx': no reflective objects are registered; nothing is reflected" },
        { "objects without a drawer", "ReflectionFx on 'fx': the reflective objects have no drawer with a material; no material receives the reflection" },
        { "no main camera", "ReflectionFx on 'fx': there is no main camera; nothing is reflected" },
        { "a registered object destroyed", null },
        { "its helper camera destroyed", null },
        { "its helper picture destroyed", null },
        { "a receiving material destroyed", null },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadPartsAreToldOrMadeAgainAndTheFrameGoesOn(string scene, string? logged)
    {
        var near = MakeFloor("near", new Vector3(0, -1, 3));
        var far = MakeFloor("far", new Vector3(0, -2, 6));
        var fx = scene switch
        {
            "no reflective objects" => MakeFx(),
            "objects without a drawer" => MakeFxOf(new GameObject("bare").transform),
            _ => MakeFx(near, far),
        };
        // Untagged before the first step, so no frame ever finds a main camera.
        if (scene == "no main camera") _main.gameObject.tag = "Untagged";
        Host.StepFrames(2); // a floor counts as visible once it was drawn in a frame
        // Null in the scenes that only warn, hence the conditional access; the scenes that destroy
        // the helper or its picture rely on both existing by now.
        var first = fx.reflectionCamera;
        var firstPicture = first?.targetTexture;
        switch (scene)
        {
            case "a registered object destroyed": EngineObject.DestroyImmediate(near.gameObject); break;
            case "its helper camera destroyed": EngineObject.DestroyImmediate(first!.gameObject); break;
            case "its helper picture destroyed": EngineObject.DestroyImmediate(firstPicture!); break;
            case "a receiving material destroyed": EngineObject.DestroyImmediate(near.sharedMaterial!); break;
        }
        Host.StepFrames(2);

        Assert.False(RenderQuality.invertCulling);
        if (logged is not null)
        {
            // Four frames have run by now, so a single entry also proves that the warning is not
            // repeated each frame.
            Assert.Single(Logs.Entries, e => e.Level == Quarn.Engine.Logging.LogLevel.Warning && e.Message == logged);
            Assert.Equal(0, RendersOf(fx.reflectionCamera));
            return;
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= Quarn.Engine.Logging.LogLevel.Warning);
        // One render a frame into a live picture, which the live floor samples; a picture lost with
        // a destroyed helper is freed rather than left behind.
        var refl = fx.reflectionCamera!;
        Assert.True(refl.IsAlive && refl.targetTexture!.IsAlive, $"{scene}: no live reflection");
        Assert.Equal(1, RendersOf(refl));
        // Checked on the far floor because the near one, or its material, may be the part
        // destroyed.
        Assert.Same(refl.targetTexture, far.sharedMaterial!.GetTexture("_ReflectionTex"));
        if (scene == "its helper camera destroyed") Assert.True(firstPicture!.IsDestroyed);
        // The near floor was the first choice (squared distance 10 against 40), so its loss must
        // move the mirror plane to the far one.
        if (scene == "a registered object destroyed") Assert.Same(far.transform, fx.reflectiveSurfaceHeight);
    }

    /// <summary>
    /// Takes a bare transform, which MakeFx cannot, to register an object that has no drawer.
    /// </summary>
    private static ReflectionFx MakeFxOf(Transform t)
    {
        var fx = new GameObject("fx").AddComponent<ReflectionFx>();
        fx.AddReflectionObj(t);
        fx.Init();
        return fx;
    }
}
