/*
 * Steps a LensFare component through frames on a headless host and checks its edge fade, quad
 * mesh, occlusion timing, command list and recovery from missing or destroyed parts. The
 * constructor builds a camera and an inactive sun object, so a test can still change the flare's
 * data before SetActive(true) starts it. A test then aims the sun with SunAt, steps the host, and
 * reads the flare's fields or the render steps recorded for that frame. Those steps describe the
 * latest frame, so they have to be read before the host steps again.
 */
using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The sun flare headless: the sun is placed so that it projects to a chosen screen position; what the
/// frame records (the quads' mesh, the attached list, the occlusion camera's renders) is read back.
/// Frames last 1/32 s, a time that adds up exactly.
/// </summary>
public sealed class LensFareTests : ClientStateTest
{
    private readonly HeadlessHost _host = new(1.0 / 32);
    private readonly Camera _camera;
    private readonly LensFare _flare;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row starts with its own
    /// host, camera and flare.
    /// </summary>
    public LensFareTests()
    {
        // Twice as wide as high: the aspect of 2 enters SunAt and the expected corner positions of
        // the single-element test.
        Screen.SetSize(400, 200);
        var go = new GameObject("camera") { tag = "MainCamera" };
        _camera = go.AddComponent<Camera>();
        _camera.farClipPlane = 500;
        var sun = new GameObject("sun");
        // Inactive before the component is added, so the flare does not start until its data is
        // set and the test activates it.
        sun.SetActive(false);
        _flare = sun.AddComponent<LensFare>();
        _flare.data = ContentData();
    }

    protected override void OnDispose() => _host.Dispose();

    /// <summary>A description with the content's three flare shaders and a small atlas.</summary>
    public static LensFareData ContentData()
    {
        string dir = Path.Combine(SampleContent.RepoRoot(), "content", "bundles", "effect", "lensfare");
        // Throws with the file name when a shader cannot be read, so missing content fails here
        // and not later as a flare warning.
        Shader Read(string file) => ShaderReader.ReadFile(Path.Combine(dir, file)) ?? throw new InvalidOperationException(file);
        var atlas = new Texture2D(4, 4) { name = "atlas" };
        return new LensFareData
        {
            sunTexure = atlas,
            shader = Read("flare_occlusion.json"),
            shaderAvg = Read("flare_average.json"),
            shaderSpr = Read("flare_sprite.json"),
        };
    }

    /// <summary>Turns the flare so the sun projects to (x, y) of the camera's clip space.</summary>
    private void SunAt(float x, float y)
    {
        // Half the vertical field of view in radians (degrees x pi / 360); its tangent is the half
        // height of the view at distance 1.
        float t = MathF.Tan(_camera.fieldOfView * MathF.PI / 360f);
        // Undoes the projection at depth 1, where view space looks along -Z. With the aspect of 2,
        // clip x = 0.5 becomes a view x equal to t.
        var view = new Vector3(x * t * _camera.aspect, y * t, -1);
        var world = Vector3.Normalize(Vector3.TransformNormal(view, _camera.cameraToWorldMatrix));
        // The flare's forward is the way the light travels, so it is the negated direction from
        // the camera to the sun.
        _flare.transform.forward = -world;
    }

    private Camera? Occluder => _flare.mOccludieCamera;

    /// <summary>
    /// Looks for a recorded step made by the occlusion camera, compared by reference. False as long
    /// as the flare has not created that camera.
    /// </summary>
    private bool OcclusionRenderedThisFrame()
    {
        var occ = Occluder;
        return occ is not null && RenderDevice.FrameOf(_host.World).Steps.ToArray().Any(s => ReferenceEquals(s.Camera, occ));
    }

    /// <summary>
    /// Found by buffer name at the one camera point the flare uses, independently of the flare's
    /// own commonBufferOn flag, so tests can check that the two agree.
    /// </summary>
    private bool Attached => _camera.GetCommandLists(CameraPoint.AfterImageEffects).Any(l => l.name == LensFare.BufferName);

    /// <summary>
    /// The factor across is 1 - 1.1|x|, so x = 0.5 gives 0.45. Upwards it stays 1 until |y| = 1,
    /// then falls by 6.6 per unit: y = 1.1 gives 1 - 0.66 = 0.34. The smaller of the two is used,
    /// and a null alpha means the list must be detached.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 1f, 1f)]          // the top edge: still full strength
    [InlineData(0f, -1f, 1f)]
    [InlineData(0f, 0.6f, 1f)]        // inside the screen's height no vertical fade
    [InlineData(0f, 1.1f, 0.34f)]
    [InlineData(0f, -1.1f, 0.34f)]
    [InlineData(0.5f, 0f, 0.45f)]
    [InlineData(-0.5f, 1.05f, 0.45f)] // the smaller factor wins: 0.45 across, 0.67 up
    [InlineData(0.9f, 0f, 0.01f)]
    [InlineData(0.92f, 0f, null)]     // past 1 / 1.1 across: not shown
    [InlineData(0f, 1.16f, null)]     // past about 1.1515 up: not shown
    public void TheFlareFadesTowardsTheEdgesAndIsNotShownPastThem(float x, float y, float? alpha)
    {
        _flare.gameObject.SetActive(true);
        SunAt(x, y);
        _host.Step();

        // Confirms that SunAt landed where the row asked; otherwise the alpha below would be
        // checked for a different position.
        Assert.Equal(x, _flare.baseProjPos.X, 3);
        Assert.Equal(y, _flare.baseProjPos.Y, 3);
        Assert.Equal(alpha is not null, _flare.commonBufferOn);
        Assert.Equal(alpha is not null, Attached);
        if (alpha is { } a)
        {
            var mesh = _flare.mesh!;
            Assert.Equal(4, mesh.vertexCount);
            // The fade travels in the second UV channel's Y, the same on the quad's four vertices;
            // X carries the element's DesAlpha.
            Assert.All(mesh.uv2, uv2 => Assert.Equal(a, uv2.Y, 2));
        }
    }

    /// <summary>
    /// Mesh.Version serves as the rebuild detector: it must stand still over unchanged frames and
    /// move after a change to the sun's position or to an element.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("sun moved", true)]
    [InlineData("element recoloured", true)]
    [InlineData("element added", true)]
    public void TheQuadsAreGivenToTheMeshAgainOnlyWhenTheyChange(string change, bool rebuilt)
    {
        _flare.data!.elements = [new LensFareElement { Index = 0, distance = 0.5f, scale = 0.3f, color = Color.white, DesAlpha = 1 }];
        _flare.gameObject.SetActive(true);
        SunAt(0.2f, 0.3f);
        // Lets the first build happen before the version is noted, so that build is not mistaken
        // for a reaction to the change.
        _host.StepFrames(2);
        var mesh = _flare.mesh!;
        int version = mesh.Version;

        switch (change)
        {
            case "sun moved": SunAt(0.25f, 0.3f); break;
            case "element recoloured": _flare.data.elements[0].color = Color.red; break;
            case "element added": _flare.data.elements = [.. _flare.data.elements, new LensFareElement { distance = 1.5f, scale = 0.2f }]; break;
        }
        _host.StepFrames(2);

        // A rebuild refills the existing mesh; the object itself must not be replaced, since the
        // attached list draws it.
        Assert.Same(mesh, _flare.mesh);
        Assert.Equal(rebuilt, mesh.Version != version);
        // Whichever way, the mesh holds this frame's quads.
        Assert.Equal(4 * _flare.data.elements.Length, mesh.vertexCount);
        Assert.Equal(change == "element recoloured" ? Color.red : Color.white, mesh.colors[0]);
    }

    [Fact]
    public void OneElementIsASquareTurnedTowardsTheSunAndSqueezedByTheAspect()
    {
        _flare.data!.elements = [new LensFareElement { Index = 2, distance = 0.5f, scale = 0.5f, color = new Color(1, 0.5f, 0.25f, 0.8f), DesAlpha = 0.7f }];
        _flare.gameObject.SetActive(true);
        SunAt(0.6f, 0.8f);   // direction (0.6, 0.8); the screen is twice as wide as high
        _host.Step();

        var mesh = _flare.mesh!;
        // The centre lies halfway between the sun and the screen centre, at (0.3, 0.4). Corners
        // lie 0.5 along and 0.5 across the direction (0.6, 0.8), with x then halved by the aspect.
        // The first is -0.5 x (0.6, 0.8) - 0.5 x (0.8, -0.6) = (-0.7, -0.1), squeezed to (-0.35,
        // -0.1), giving (-0.05, 0.3).
        var expected = new[] { new Vector2(-0.05f, 0.3f), new Vector2(0.25f, 1.1f), new Vector2(0.35f, -0.3f), new Vector2(0.65f, 0.5f) };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, mesh.vertices[i].X, 3);
            Assert.Equal(expected[i].Y, mesh.vertices[i].Y, 3);
            Assert.Equal(0.1f, mesh.vertices[i].Z);
            Assert.Equal(new Color(1, 0.5f, 0.25f, 0.8f), mesh.colors[i]);
            Assert.Equal(0.7f, mesh.uv2[i].X);
            Assert.Equal(0.34f, mesh.uv2[i].Y, 3); // 1 - 1.1 x 0.6 across
        }
        // Rectangle 2 of the default atlas table: (0.5, 0.25) .. (1, 0.5).
        Assert.Equal([new Vector2(0.5f, 0.25f), new Vector2(1, 0.25f), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f)], mesh.uv);
        Assert.Equal([0, 2, 1, 1, 2, 3], mesh.triangles);
        var (min, max) = mesh.bounds;
        // The bounds are fixed and huge, not computed from the vertices, which hold screen
        // positions and would say nothing useful for culling in the world.
        Assert.Equal((new Vector3(-50000), new Vector3(50000)), (min, max));

        // A sun exactly at the centre has no direction: its quads collapse to points.
        SunAt(0, 0);
        _host.Step();
        // X and Y are rounded because the sun's position passes through trigonometry and a matrix,
        // which may leave a tiny remainder; Z is compared exactly.
        Assert.All(_flare.mesh!.vertices, v => Assert.Equal(new Vector3(0, 0, 0.1f), new Vector3(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), v.Z)));
    }

    [Fact]
    public void ADescriptionWithoutElementsDrawsAnEmptyMesh()
    {
        // An empty list does not count as out of view: the command list is still attached and
        // simply draws a mesh with no triangles.
        _flare.data!.elements = [];
        _flare.gameObject.SetActive(true);
        SunAt(0.2f, 0.2f);
        _host.Step();
        Assert.True(Attached);
        Assert.Equal(0, _flare.mesh!.vertexCount);
        Assert.Empty(_flare.mesh.triangles);
    }

    [Fact]
    public void TheOcclusionRendersOnTheFirstVisibleFrameThenAtMostEveryTenthOfASecond()
    {
        _flare.gameObject.SetActive(true);
        SunAt(0, 0);
        var rendered = new List<int>();
        // Three frames add up to 0.09375 s, still short of 0.1, and four to 0.125 s. Twelve frames
        // therefore cover the first render and two repeats, and end just before the render due on
        // frame 13.
        for (int frame = 1; frame <= 12; frame++)
        {
            _host.Step();
            if (OcclusionRenderedThisFrame()) rendered.Add(frame);
        }
        // Frames of 1/32 s: the fourth frame after a render is the first at or past 0.1 s.
        Assert.Equal([1, 5, 9], rendered);

        var occ = Occluder!;
        Assert.Equal(LensFare.OcclusionCameraName, occ.gameObject.name);
        Assert.Equal(StorageFlags.DontSave, occ.gameObject.storageFlags);
        // The camera is disabled yet has steps on the frames above, so its renders are requested
        // by the flare and not by the normal camera loop.
        Assert.False(occ.enabled);
        Assert.True(occ.orthographic);
        Assert.Equal(0.2f, occ.orthographicSize);
        Assert.Equal(new Color(1, 1, 1, 1), occ.backgroundColor);
        Assert.Same(_flare.rt, occ.targetTexture);
        Assert.Equal((16, 16, 1, 1), (_flare.rt!.width, _flare.rt.height, _flare.rt1x1!.width, _flare.rt1x1.height));
        // It looks from the viewing camera towards the sun, and the average lands in the one pixel.
        Assert.True(Vector3.Dot(occ.transform.forward, -_flare.transform.forward) > 0.999f);
        var copies = RenderDevice.FrameOf(_host.World).Steps.ToArray().Where(s => s.Kind == RenderStepKind.Copy).ToArray();
        Assert.DoesNotContain(copies, s => s.Target == _flare.rt1x1); // frame 12 does not render
        Assert.False(Shader.IsKeywordEnabled(LensFare.CloudMaskKeyword));

        // Out of view nothing renders; back in view the waiting time goes on where it was.
        SunAt(0, 2);
        // Five frames last about 0.156 s, longer than the interval, so a render would have come
        // due if being out of view did not hold it back.
        for (int i = 0; i < 5; i++)
        {
            _host.Step();
            Assert.False(OcclusionRenderedThisFrame());
        }
    }

    [Fact]
    public void WithTheSkyTheCloudMaskIsOnOnlyWhileTheOcclusionRenders()
    {
        _flare.useVrokSkybox = true;
        _flare.gameObject.SetActive(true);
        SunAt(0, 0);
        _host.Step();
        var occSteps = RenderDevice.FrameOf(_host.World).Steps.ToArray()
            .Where(s => s.Kind == RenderStepKind.DrawMesh && ReferenceEquals(s.Camera, Occluder)).ToArray();
        Assert.Equal(ClearMode.Skybox, Occluder!.clearFlags);
        // The variant is stored with the recorded step, so it shows the keyword as it was during
        // the draw, although the global keyword is off again once the frame has ended.
        Assert.All(occSteps, s => Assert.Contains(LensFare.CloudMaskKeyword, s.Variant!.Defines));
        Assert.False(Shader.IsKeywordEnabled(LensFare.CloudMaskKeyword));
    }

    [Fact]
    public void TheListIsAttachedWhileTheSunIsInViewAndAfterDisablingAndEnablingAgain()
    {
        _flare.gameObject.SetActive(true);
        // Activation alone attaches nothing; the list goes on during a frame that finds the sun in
        // view.
        Assert.False(Attached);
        SunAt(0.3f, 0.3f);
        _host.Step();
        Assert.True(Attached);
        var sunDirect = Shader.GetGlobalVector("_SunDirect");
        var f = _flare.transform.forward;
        // XYZ points towards the sun, against the flare's forward. W equals 1 - sun_radius, here
        // with the radius left at its default; a radius of 0.25 gives 0.75 in the atlas test.
        Assert.Equal(new Vector4(-f.X, -f.Y, -f.Z, 0.9f), sunDirect);

        // The camera turned away from the sun: the list comes off.
        _flare.transform.forward = _camera.transform.forward;
        _host.Step();
        Assert.False(Attached);
        Assert.False(_flare.commonBufferOn);

        SunAt(0.3f, 0.3f);
        _host.Step();
        Assert.True(Attached);
        // Disabling takes effect at once, without a step: the list comes off and the occlusion
        // camera's object is switched off.
        _flare.enabled = false;
        Assert.False(Attached);
        Assert.False(_flare.commonBufferOn);
        Assert.False(_flare.mOccludieCamera!.gameObject.activeSelf);
        _flare.enabled = true;
        _host.Step();
        Assert.True(Attached);
        // Exactly one list after going through detach, disable and enable, so attaching again does
        // not pile up duplicates.
        Assert.Single(_camera.GetCommandLists(CameraPoint.AfterImageEffects));
        Assert.True(_flare.mOccludieCamera.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutTheAtlasTheFrameEndsAfterTheSunDirectionAndTheListStaysAsItWas()
    {
        _flare.gameObject.SetActive(true);
        SunAt(0.1f, 0.1f);
        _host.Step();
        Assert.True(Attached);
        _flare.data!.sunTexure = null;
        _flare.data.sun_radius = 0.25f;
        SunAt(0, 3);   // would detach, were the frame's work not over
        _host.Step();
        Assert.True(Attached);
        // The new radius was published although the atlas is missing, which shows that the sun
        // direction is set before the atlas check ends the frame's work.
        Assert.Equal(0.75f, Shader.GetGlobalVector("_SunDirect").W);
    }

    [Fact]
    public void WithoutItsShadersTheFlareSaysSoAndDoesNotFail()
    {
        // Has an atlas but no shaders, so the frame gets past the atlas check and reaches the
        // places that need a material.
        _flare.data = new LensFareData { sunTexure = new Texture2D(2, 2) };
        _flare.gameObject.SetActive(true);
        SunAt(0, 0);
        _host.Step();
        _host.Step();
        Assert.True(Logs.Has(Quarn.Engine.Logging.LogLevel.Warning, "sprite shader"));
        Assert.True(Logs.Has(Quarn.Engine.Logging.LogLevel.Warning, "occlusion is not measured"));
        Assert.False(OcclusionRenderedThisFrame());
    }

    [Fact]
    public void DestroyingTheFlareFreesWhatItMade()
    {
        _flare.gameObject.SetActive(true);
        SunAt(0, 0);
        _host.Step();
        // References are taken before the destroy, so the checks look at the objects the flare
        // made, whatever becomes of its fields.
        var occ = _flare.mOccludieCamera!;
        var rt = _flare.rt!;
        var mesh = _flare.mesh!;
        var sunMat = _flare.sunMat!;
        EngineObject.DestroyImmediate(_flare.gameObject);
        Assert.True(occ.IsDestroyed);
        Assert.True(rt.IsDestroyed);
        Assert.True(mesh.IsDestroyed);
        Assert.True(sunMat.IsDestroyed);
        Assert.False(Attached);
    }

    /// <summary>
    /// Pairs a scene name, matched by the switches in the test, with the exact warning expected.
    /// Null means the flare must carry on without logging a warning.
    /// </summary>
    public static TheoryData<string, string?> BadInput => new()
    {
        { "no camera in the scene", "LensFare: no camera in the scene to draw the flare for" },
        { "its camera destroyed", "LensFare on 'sun': its camera is gone; the flare is not drawn" },
        { "no description", "LensFare on 'sun': no flare description (data); nothing is drawn" },
        { "no elements", "LensFare: the description has no elements; the flare mesh is empty" },
        { "an element list of none", "LensFare: the description has no elements; the flare mesh is empty" },
        { "its sprite material destroyed", null },
        { "its quads' mesh destroyed", null },
        { "its average material destroyed", null },
        { "its occlusion camera destroyed", null },
        { "its occlusion images destroyed", null },
        { "an element past the atlas table", null },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadPartsAreToldOrMadeAgainAndTheFrameGoesOn(string scene, string? logged)
    {
        var data = _flare.data!;
        // Scenes that must be in place before the flare starts. The others pass through here and
        // are handled after the first frame, once the flare has made the parts they destroy.
        switch (scene)
        {
            case "no camera in the scene": EngineObject.DestroyImmediate(_camera.gameObject); break;
            case "no description": _flare.data = null; break;
            case "no elements": data.elements = []; break;
            case "an element list of none": data.elements = null!; break;
            case "an element past the atlas table": data.elements = [new LensFareElement { Index = 99 }]; break;
        }
        _flare.gameObject.SetActive(true);
        SunAt(0.2f, 0.1f);
        _host.Step();
        switch (scene)
        {
            case "its camera destroyed": EngineObject.DestroyImmediate(_camera.gameObject); break;
            case "its sprite material destroyed": EngineObject.DestroyImmediate(_flare.sunMat!); break;
            case "its quads' mesh destroyed": EngineObject.DestroyImmediate(_flare.mesh!); break;
            case "its average material destroyed": EngineObject.DestroyImmediate(_flare.copyMat!); break;
            case "its occlusion camera destroyed": EngineObject.DestroyImmediate(_flare.mOccludieCamera!.gameObject); break;
            case "its occlusion images destroyed":
                EngineObject.DestroyImmediate(_flare.rt!);
                EngineObject.DestroyImmediate(_flare.rt1x1!);
                break;
        }
        _host.StepFrames(4); // past the next occlusion render

        if (logged is not null)
        {
            // Five frames have run by now, so a single matching entry also proves that the warning
            // is not repeated every frame.
            Assert.Single(Logs.Entries, e => e.Level == Quarn.Engine.Logging.LogLevel.Warning && e.Message == logged);
            if (scene.Contains("elements", StringComparison.Ordinal) || scene.Contains("element list", StringComparison.Ordinal))
                Assert.Empty(_flare.mesh!.triangles);
            return;
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= Quarn.Engine.Logging.LogLevel.Warning);
        // The quads are drawn after the camera's image effects with a live mesh and material, and the
        // occlusion is measured into live images through the average material.
        var steps = RenderDevice.FrameOf(_host.World).Steps.ToArray();
        Assert.True(Attached);
        var list = _camera.GetCommandLists(CameraPoint.AfterImageEffects).Single(l => l.name == LensFare.BufferName);
        var draw = Assert.Single(list.Operations);
        Assert.True(draw.Mesh!.IsAlive && draw.Material!.IsAlive, $"{scene}: the list draws a dead mesh or material");
        Assert.Same(_flare.mesh, draw.Mesh);
        // Six indices are one quad, so even the element with Index 99 is still drawn.
        Assert.Equal(6, _flare.mesh!.triangles.Length);
        // The sprite material must sample the current averaged pixel, including after the images
        // were destroyed and made again.
        Assert.Same(_flare.rt1x1, _flare.sunMat!.GetTexture("_AlphaTex"));
        // Pushes the waiting time beyond 0.1 s so the next frame has to measure the occlusion,
        // whatever part of the interval was left.
        _flare.cameraCurTime = 1;
        _host.Step();
        steps = RenderDevice.FrameOf(_host.World).Steps.ToArray();
        var average = steps.Last(s => s.Kind == RenderStepKind.Copy && ReferenceEquals(s.Target, _flare.rt1x1));
        Assert.False(average.Source!.IsDestroyed || average.Target!.IsDestroyed);
        Assert.NotNull(average.Variant);
        Assert.True(OcclusionRenderedThisFrame());
    }
}
