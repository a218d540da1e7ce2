/*
 * Runs IxWaterFunction through the host and judges it by the render steps recorded for the last
 * frame, by global shader state and by the pool of target textures. A test makes a surface with
 * MakeWater, aims one or more cameras at it, steps the host, then looks up the draws by camera and
 * drawer. The water shaders are loaded in the constructor and dropped in OnDispose. The matrix
 * test needs no frame: it calls the mirror and clip routines directly and checks them against the
 * geometry.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>The water component on the recorded frames: quality, keywords, the reflection camera and its renders.</summary>
public sealed class IxWaterFunctionTests : RenderTest
{
    private readonly ShaderDesc _shaders;

    public IxWaterFunctionTests()
    {
        // The half-size reflection rows depend on this screen size.
        Screen.SetSize(1334, 750);
        _shaders = ExtraShaders.Load(Packaged.Path, Host.Step);
    }

    protected override void OnDispose()
    {
        ExtraShaders.Forget();
        base.OnDispose();
    }

    /// <summary>
    /// Builds a surface at the origin with a material of its own. The drawer and its material are
    /// in place before the water component is added, and quality and mask are set before the first
    /// step. The water shader comes from the loaded description; another name is looked up with
    /// Shader.Find and must exist. A mask of -1 has all bits set, so the mask itself excludes no
    /// layer.
    /// </summary>
    private (IxWaterFunction water, MeshDrawer drawer) MakeWater(IxWaterFunction.QUALITY quality, string shader = ExtraShaders.Water)
    {
        var go = new GameObject("lake");
        var mesh = MeshShapes.Plane();
        mesh.name = "lake";
        go.AddComponent<MeshHolder>().sharedMesh = mesh;
        var drawer = go.AddComponent<MeshDrawer>();
        drawer.sharedMaterial = new Material(shader == ExtraShaders.Water ? ExtraShaders.Get(_shaders, shader) : Shader.Find(shader)!);
        var water = go.AddComponent<IxWaterFunction>();
        water._WaterQuality = quality;
        water._ReflectionMask = -1;
        return (water, drawer);
    }

    /// <summary>
    /// Aims at the origin, where MakeWater leaves its surface, so the position must not be the
    /// origin itself.
    /// </summary>
    private static Camera LookingAtWater(string name, Vector3 position)
    {
        var cam = MakeCamera(name);
        cam.transform.position = position;
        cam.transform.LookAt(Vector3.Zero);
        return cam;
    }

    /// <summary>On-request renders of a camera in the last frame: each records exactly one clear.</summary>
    private int RendersOf(Camera? camera) =>
        camera is null ? 0 : RenderDevice.FrameOf(World.Current).Steps.ToArray().Count(s => s.Kind == RenderStepKind.Clear && ReferenceEquals(s.Camera, camera));

    /// <summary>
    /// Finds the shader level by looking for the one that holds the pass drawn. It needs a step
    /// with a variant, and First throws if no level owns the pass.
    /// </summary>
    private static int LodOf(in RenderStep step)
    {
        var pass = step.Variant!.Pass;
        return pass.Shader!.Levels.First(l => l.Passes.Contains(pass)).Lod;
    }

    /// <summary>
    /// Each quality caps the shader's maximumLOD, and the draw must then come from the level with
    /// that number: Medium sets 301 and draws level 301 with WATER_SIMPLE on. From Good upwards
    /// WATER_REFLECTIVE replaces WATER_SIMPLE and a reflection camera exists.
    /// </summary>
    [Theory]
    [InlineData(IxWaterFunction.QUALITY.Low, 201, false)]
    [InlineData(IxWaterFunction.QUALITY.Medium, 301, false)]
    [InlineData(IxWaterFunction.QUALITY.Good, 401, true)]
    [InlineData(IxWaterFunction.QUALITY.High, 501, true)]
    public void EachQualityDrawsItsLevelAndVariantAndReflectsOnlyFromGood(IxWaterFunction.QUALITY quality, int lod, bool reflective)
    {
        var (water, drawer) = MakeWater(quality);
        // Vertex displacement follows this switch rather than the reflection, so Good reflects
        // with the OFF variant and High with the ON variant.
        water._EnableGerstner = quality == IxWaterFunction.QUALITY.High;
        var cam = LookingAtWater("Main", new Vector3(0, 4, -8));
        Host.StepFrames(2);

        Assert.Equal(lod, drawer.sharedMaterial!.shader.maximumLOD);
        Assert.Equal(reflective, Shader.IsKeywordEnabled("WATER_REFLECTIVE"));
        Assert.Equal(!reflective, Shader.IsKeywordEnabled("WATER_SIMPLE"));
        var step = Single(World.Current, cam, drawer);
        Assert.Equal(lod, LodOf(step));
        Assert.Equal(reflective, Has(step, "WATER_REFLECTIVE"));
        Assert.True(Has(step, "WATER_EDGEBLEND_ON"));
        Assert.Equal(water._EnableGerstner, Has(step, "WATER_VERTEX_DISPLACEMENT_ON"));
        Assert.Equal(!water._EnableGerstner, Has(step, "WATER_VERTEX_DISPLACEMENT_OFF"));
        // Edge blending needs the scene depth of the camera that draws the surface.
        Assert.True((cam.depthTextureMode & DepthTextureMode.Depth) != 0);

        Assert.Equal(reflective, water.m_kReflectionCamera is not null);
        Assert.Equal(reflective ? 1 : 0, RendersOf(water.m_kReflectionCamera));
        if (!reflective) return;
        // The same texture must appear in three places: as the reflection camera's target, on the
        // material, and as the value bound when the surface was drawn. The last shows that the
        // draw really used it.
        var reflectionTexture = drawer.sharedMaterial.GetTexture("_ReflectionTex");
        Assert.Same(water.m_kReflectionCamera!.targetTexture, reflectionTexture);
        Assert.Same(reflectionTexture, ValueOf(World.Current, step, "_ReflectionTex").Texture);
    }

    [Fact]
    public void WithoutEdgeBlendTheCameraDrawsWithoutADepthTextureAndTheOffKeyword()
    {
        var (water, drawer) = MakeWater(IxWaterFunction.QUALITY.Medium);
        water._EdgeBlend = false;
        var cam = LookingAtWater("Main", new Vector3(0, 4, -8));
        // The depth flag is switched on beforehand, so finding None afterwards proves that the
        // water cleared it and that it was not merely the default.
        cam.depthTextureMode = DepthTextureMode.Depth;
        Host.StepFrames(2);
        Assert.Equal(DepthTextureMode.None, cam.depthTextureMode);
        var step = Single(World.Current, cam, drawer);
        Assert.True(Has(step, "WATER_EDGEBLEND_OFF"));
        Assert.False(Has(step, "WATER_EDGEBLEND_ON"));
    }

    /// <summary>
    /// A positive setting gives a square of that size. Zero or a negative number falls back to half
    /// the camera's pixels: 1334 by 750 gives 667 by 375.
    /// </summary>
    [Theory]
    [InlineData(512, 512, 512)]
    [InlineData(0, 667, 375)]
    [InlineData(-3, 667, 375)]
    public void TheReflectionPictureHasTheSetSizeOrHalfTheCamerasPixels(int setting, int width, int height)
    {
        var (water, _) = MakeWater(IxWaterFunction.QUALITY.Good);
        water._ReflectTextureSize = setting;
        LookingAtWater("Main", new Vector3(0, 4, -8));
        Host.StepFrames(2);
        var rt = Assert.IsType<TargetTexture>(water.m_kReflectionCamera!.targetTexture);
        Assert.Equal((width, height), (rt.width, rt.height));
        Assert.Equal(24, rt.depth);
        Assert.Equal(StorageFlags.DontSave, rt.storageFlags);
        // One reflection camera, named after the surface and the first camera, under the shared root, drawing only on request.
        var refl = water.m_kReflectionCamera;
        Assert.Equal("WRC_lake_Main", refl.name);
        Assert.Equal(IxWaterFunction.RootName, refl.transform.parent!.name);
        Assert.False(refl.enabled);
        // The mask of -1 loses just the Water layer's bit. MakeWater assigns no layer, so the next
        // check shows that the component moved its object there, which keeps the surface out of
        // its own picture.
        Assert.Equal(-1 & ~(1 << LayerBits.NameToLayer("Water")), refl.cullingMask);
        Assert.Equal(LayerBits.NameToLayer("Water"), water.gameObject.layer);
    }

    /// <summary>
    /// Both cameras share one reflection camera, which renders once for each of them, so the cube
    /// is recorded twice under it in a frame. Mirroring reverses the winding of triangles, hence
    /// the swapped culling; the switch is global and must be off again when the frame ends. Three
    /// frames show that renders do not pile up.
    /// </summary>
    [Fact]
    public void TwoCamerasGetOneReflectionRenderEachPerFrameDrawnWithTheCulledSideSwapped()
    {
        var (water, drawer) = MakeWater(IxWaterFunction.QUALITY.Good);
        var cube = MakeDrawer("cube", "Quarn/Unlit", new Vector3(0, 1, 0));
        var a = LookingAtWater("A", new Vector3(0, 4, -8));
        var b = LookingAtWater("B", new Vector3(3, 5, -7));
        for (int frame = 0; frame < 3; frame++)
        {
            Host.Step();
            var refl = water.m_kReflectionCamera!;
            Assert.Equal(2, RendersOf(refl));
            Assert.Equal(1, RendersOf(a));
            Assert.Equal(1, RendersOf(b));
            // The reflection draws the cube mirrored with the swapped side; the cameras draw as usual.
            var mirrored = Of(World.Current, refl, cube);
            Assert.Equal(2, mirrored.Length);
            Assert.All(mirrored, s => Assert.True(s.InvertCulling));
            Assert.False(Single(World.Current, a, cube).InvertCulling);
            Assert.False(Single(World.Current, b, cube).InvertCulling);
            Assert.False(RenderQuality.invertCulling);
            // The water itself is never in its own reflection.
            Assert.Empty(Of(World.Current, refl, drawer));
        }
        // One reflection camera serves both cameras.
        Assert.Equal(1, GameObject.Find(IxWaterFunction.RootName)!.transform.childCount);
    }

    /// <summary>
    /// The quality alone would ask for a reflection, but the material has no _ReflectionTex to
    /// receive it. RendersOf returns 0 for a null camera too, so the test holds whether or not a
    /// reflection camera was made.
    /// </summary>
    [Fact]
    public void AMaterialWithoutTheReflectionTextureGetsNoReflectionRender()
    {
        var (water, _) = MakeWater(IxWaterFunction.QUALITY.High, "Quarn/Unlit");
        LookingAtWater("Main", new Vector3(0, 4, -8));
        Host.StepFrames(2);
        Assert.Equal(0, RendersOf(water.m_kReflectionCamera));
    }

    [Fact]
    public void TheLightDirectionReachesTheMaterialAndDestroyGivesThePictureBack()
    {
        var (water, drawer) = MakeWater(IxWaterFunction.QUALITY.Good);
        var light = new GameObject("sun").transform;
        light.eulerAngles = new Vector3(50, 30, 0);
        water._SpecularLightDir = light;
        LookingAtWater("Main", new Vector3(0, 4, -8));
        Host.StepFrames(2);
        var f = light.forward;
        // The light's forward vector is passed with w = 0, as a direction and not a position.
        Assert.Equal(new Vector4(f, 0), drawer.sharedMaterial!.GetVector("_WorldLightDir"));

        var pool = TargetPool.Current;
        // Counted after the frames have run, while the water still holds its picture. Destroying
        // the component must return exactly that one, so the count falls by one.
        int lent = pool.LentCount;
        EngineObject.DestroyImmediate(water);
        Assert.Equal(lent - 1, pool.LentCount);
        Assert.Null(water.m_kReflectionCamera);
    }

    /// <summary>Water surfaces, tilted or level, and camera placements.</summary>
    public static TheoryData<float, float, float, float, float, float> Planes => new()
    {
        { 0, 0, 0, 0, 4, -8 },
        { 0, 2.5f, 0, 1, 6, -5 },
        { 20, -1, 10, -2, 3, -9 },
        { -15, 0.5f, -25, 4, 7, 6 },
    };

    /// <summary>
    /// Each row tilts the surface around x and z, sets its height and places the camera. The tilted
    /// rows matter because a mirror that only flipped y would still pass the level ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Planes))]
    public void TheMirrorKeepsPlanePointsAndTheObliqueClipPutsThemAtTheNearDepth(float tiltX, float height, float tiltZ, float cx, float cy, float cz)
    {
        var (water, _) = MakeWater(IxWaterFunction.QUALITY.Good);
        water.transform.position = new Vector3(0.5f, height, -0.25f);
        water.transform.eulerAngles = new Vector3(tiltX, 0, tiltZ);
        var cam = MakeCamera("Main");
        cam.transform.position = new Vector3(cx, cy, cz);
        cam.transform.LookAt(water.transform.position);

        var n = water.transform.up;
        var p = water.transform.position;
        float offset = water._ReflectionPlaneOffset;
        // A point x lies on the plane when dot(n, x) + w = 0. With w = -dot(n, p) - offset, that
        // holds for p + n * offset, the point handed to the checks below. In the level row at
        // height 2.5, n is (0, 1, 0) and w is -2.5 - offset.
        var plane = new Vector4(n, -Vector3.Dot(n, p) - offset);
        var r = Matrix4x4.Identity;
        var returned = IxWaterFunction.CalculateReflectionMatrix(ref r, plane);
        // The matrix is both filled in through the ref argument and returned, and the two must
        // agree.
        Assert.Equal(r, returned);
        PlanarReflectionChecks.AssertMirror(r, n, p + n * offset);

        var refl = MakeCamera("refl");
        refl.enabled = false;
        // With row vectors the left factor applies first: a world point is mirrored, then taken
        // into the drawing camera's view.
        refl.worldToCameraMatrix = r * cam.worldToCameraMatrix;
        // The clip plane is expressed in the mirrored camera's space, so the view matrix above has
        // to be set before this call.
        var clip = water.CameraSpacePlane(refl, p, n, 1);
        var oblique = IxWaterFunction.CalculateObliqueMatrix(cam.projectionMatrix, clip);
        // The engine's routine, given the drawing camera's projection.
        Assert.Equal(cam.CalculateObliqueMatrix(clip), oblique);
        PlanarReflectionChecks.AssertObliqueClip(refl.worldToCameraMatrix, oblique, n, p + n * offset);
    }

    /// <summary>
    /// A text in the second column is the exact warning expected; null means that the water must
    /// recover without a warning.
    /// </summary>
    public static TheoryData<string, string?> BadInput => new()
    {
        { "no drawer and no material", "IxWaterFunction on 'pond': no drawer and no material; the water is not set up" },
        { "its material destroyed", "IxWaterFunction on 'lake': its material is gone; the water is not set up" },
        { "its reflection camera destroyed", null },
        { "its reflection picture destroyed", null },
        { "its light destroyed", null },
        { "the drawing camera destroyed", null },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadPartsAreToldOrMadeAgainAndTheFrameGoesOn(string scene, string? logged)
    {
        var (water, drawer) = MakeWater(IxWaterFunction.QUALITY.Good);
        var light = new GameObject("sun").transform;
        water._SpecularLightDir = light;
        var main = LookingAtWater("Main", new Vector3(0, 4, -8));
        var other = LookingAtWater("Other", new Vector3(3, 5, -7));
        // This is a second water component on a bare object. The lake stays intact beside it, so
        // its frames must go on while the pond is reported.
        if (scene == "no drawer and no material") new GameObject("pond").AddComponent<IxWaterFunction>();
        // The first step creates the reflection camera and its picture, which the cases below need
        // in order to destroy them. The lent count taken next is the baseline for the leak check.
        Host.Step();
        var pool = TargetPool.Current;
        int lent = pool.LentCount;
        switch (scene)
        {
            case "its material destroyed": EngineObject.DestroyImmediate(drawer.sharedMaterial!); break;
            case "its reflection camera destroyed": EngineObject.DestroyImmediate(water.m_kReflectionCamera!.gameObject); break;
            case "its reflection picture destroyed": EngineObject.DestroyImmediate(water.m_kReflectionCamera!.targetTexture!); break;
            case "its light destroyed": EngineObject.DestroyImmediate(light.gameObject); break;
            case "the drawing camera destroyed": EngineObject.DestroyImmediate(other.gameObject); break;
        }
        Host.StepFrames(2);

        Assert.False(RenderQuality.invertCulling);
        if (logged is not null)
        {
            // Several frames have run, so a single entry also shows that the warning is not
            // repeated in each of them.
            Assert.Single(Logs.Entries, e => e.Level == Quarn.Engine.Logging.LogLevel.Warning && e.Message == logged);
            return;
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= Quarn.Engine.Logging.LogLevel.Warning);
        // The reflection goes on into a live picture the material samples, and no picture of the
        // pool is kept lent for a camera that is gone.
        var refl = water.m_kReflectionCamera!;
        Assert.True(refl.IsAlive && refl.targetTexture!.IsAlive, $"{scene}: no live reflection");
        Assert.Same(refl.targetTexture, drawer.sharedMaterial!.GetTexture("_ReflectionTex"));
        // With "Other" gone only "Main" still asks for a reflection; in the remaining scenes both
        // cameras do.
        Assert.Equal(scene == "the drawing camera destroyed" ? 1 : 2, RendersOf(refl));
        Assert.Equal(lent, pool.LentCount);
    }
}
