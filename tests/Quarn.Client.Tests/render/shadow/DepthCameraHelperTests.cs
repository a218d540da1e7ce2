/*
 * Checks DepthCameraHelper through recorded render steps and shader globals, with no pixels read.
 * MakeHelper loads the extra shaders and puts the helper on an object with a switched-off camera;
 * a test then gives it a light and an object to follow and steps the host. RendersOf shows whether
 * the depth camera drew in the latest frame. The loaded shaders are shared static state, so they
 * are forgotten after a test, which the test without shaders depends on.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>The shadow depth camera on recorded frames: what it publishes, where it stands and when it draws.</summary>
public sealed class DepthCameraHelperTests : RenderTest
{
    protected override void OnDispose()
    {
        // The helper finds its shader through this static list, so a list left loaded would hide
        // the missing-shader case in a later test.
        ExtraShaders.Forget();
        base.OnDispose();
    }

    /// <summary>
    /// The camera is added before the helper, which draws with the camera on its own object. It is
    /// disabled so that renders counted later come from the helper and not from the ordinary camera
    /// pass. Host.Step is handed to the loader to move frames on while it loads.
    /// </summary>
    private DepthCameraHelper MakeHelper(bool loadShaders = true)
    {
        if (loadShaders) ExtraShaders.Load(Packaged.Path, Host.Step);
        var go = new GameObject("ShadowCamera");
        var cam = go.AddComponent<Camera>();
        cam.enabled = false;
        cam.orthographic = true;
        return go.AddComponent<DepthCameraHelper>();
    }

    /// <summary>
    /// Counts clears recorded for this camera in the current world's frame, taking one clear as one
    /// render.
    /// </summary>
    private static int RendersOf(Camera camera) =>
        RenderDevice.FrameOf(World.Current).Steps.ToArray().Count(s => s.Kind == RenderStepKind.Clear && ReferenceEquals(s.Camera, camera));

    [Fact]
    public void TheBiasMatrixIsPublishedAtStartAndNothingIsDrawnBeforeAnObjectIsFollowed()
    {
        var helper = MakeHelper();
        // An object that could be drawn is present, so the zero renders below come from nothing
        // being followed and not from an empty scene.
        MakeDrawer("role", "Quarn/Lit", Vector3.Zero);
        Host.StepFrames(2);
        var bias = Shader.GetGlobalMatrix(Shader.PropertyToID("ShadowCorrectMatrix"));
        // The bias maps clip coordinates from -1..1 to texture coordinates 0..1 as c * 0.5 + 0.5
        // on each axis, so (-1, 0, 1) becomes (0, 0.5, 1). Comparing four components also checks
        // that w stays 1.
        foreach (var (clip, tex) in new[] { (-Vector3.One, Vector3.Zero), (Vector3.One, Vector3.One), (Vector3.Zero, new Vector3(0.5f)), (new Vector3(-1, 0, 1), new Vector3(0, 0.5f, 1)) })
            Assert.Equal(new Vector4(tex, 1), Vector4.Transform(new Vector4(clip, 1), bias));

        var cam = helper.mDepthCamera!;
        Assert.Equal(0, RendersOf(cam));
        // A global that was never set reads as the default matrix, so this shows that no
        // projection was published.
        Assert.Equal(default, Shader.GetGlobalMatrix(Shader.PropertyToID("ShadowProjectionMatrix")));
        Assert.Null(Shader.GetGlobalTexture(Shader.PropertyToID("ShadowDepthTexture")));
        var rt = Assert.IsType<TargetTexture>(cam.targetTexture);
        // The target has no depth buffer, so keeping the nearest surface falls to the minimum
        // blend checked in the next test.
        Assert.Equal((1024, 1024, 0, TargetFormat.R8, SampleWrap.Clamp), (rt.width, rt.height, rt.depth, rt.format, rt.sampleWrap));
        Assert.Equal(("Shader/Shadow-Depth", "RenderType"), (cam.ReplacementShader?.name, cam.ReplacementTag));
    }

    [Fact]
    public void AFollowedObjectIsDrawnOncePerFrameWithTheDepthShaderUntilItDies()
    {
        var helper = MakeHelper();
        var role = MakeDrawer("role", "Quarn/Lit", new Vector3(2, 0, 3));
        var light = new GameObject("sun").AddComponent<SceneLight>();
        // A pitch of 90 points the light straight down, which puts the camera 10 above the object:
        // (2, 0, 3) becomes (2, 10, 3).
        light.transform.localEulerAngles = new Vector3(90, 0, 0);
        helper.SetLight(light);
        helper.SetFollowObj(role.gameObject);
        var cam = helper.mDepthCamera!;
        // Two frames, so that drawing again each frame is tested and not just a first draw.
        for (int frame = 0; frame < 2; frame++)
        {
            Host.Step();
            Assert.Equal(1, RendersOf(cam));
            var step = Single(World.Current, cam, role);
            Assert.Equal("Shader/Shadow-Depth", step.Variant!.Pass.Shader!.name);
            Assert.Equal(BlendOp.Min, step.Variant.Pass.State.ColorOp);
            Assert.True(Vector3.Distance(new Vector3(2, 10, 3), cam.transform.position) < 1e-4f, $"the camera is at {cam.transform.position}");
            // View comes before projection because the matrices are applied to row vectors.
            Assert.Equal(cam.worldToCameraMatrix * cam.projectionMatrix, Shader.GetGlobalMatrix(Shader.PropertyToID("ShadowProjectionMatrix")));
            Assert.Same(helper.mRenderTex, Shader.GetGlobalTexture(Shader.PropertyToID("ShadowDepthTexture")));
        }

        EngineObject.DestroyImmediate(role.gameObject);
        Host.Step();
        Assert.Equal(0, RendersOf(cam));
    }

    /// <summary>
    /// The camera stands 10 units back along the light. At pitch 30 the light's forward y is -0.5,
    /// so from an object at y = 1 the camera rises to 1 + 5 = 6; yaw only turns the offset around
    /// the vertical.
    /// </summary>
    [Theory]
    [InlineData(50, 0)]
    [InlineData(50, 135)]
    [InlineData(30, -60)]
    public void TheLightPutsTheCameraItsDistanceBehindTheFollowedObjectAlongTheLight(float pitch, float yaw)
    {
        var helper = MakeHelper();
        var role = new GameObject("role");
        role.transform.position = new Vector3(-4, 1, 7);
        var light = new GameObject("sun").AddComponent<SceneLight>();
        light.transform.localEulerAngles = new Vector3(pitch, yaw, 0);
        helper.SetLight(light);
        helper.SetFollowObj(role);
        Host.Step();
        var forward = light.transform.forward;
        var want = role.transform.position - forward * 10;
        var got = helper.transform.position;
        Assert.Equal(want.X, got.X, 4);
        Assert.Equal(want.Y, got.Y, 4);
        Assert.Equal(want.Z, got.Z, 4);
        // The camera looks along the light.
        var look = helper.transform.forward;
        Assert.Equal(forward.Y, look.Y, 4);
        Assert.True(look.Y < 0, "a light pitched down makes the camera look down");
    }

    [Fact]
    public void WithoutTheShaderListItSaysSoOnceAndDrawsNothing()
    {
        var helper = MakeHelper(loadShaders: false);
        var role = MakeDrawer("role", "Quarn/Lit", Vector3.Zero);
        // An object is followed, so the missing shader is the only thing left to stop the drawing.
        helper.SetFollowObj(role.gameObject);
        Host.StepFrames(3);
        Assert.Equal(0, RendersOf(helper.mDepthCamera!));
        // Three frames must give a single warning, and it has to name both the shader and the
        // bundle it was expected in.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Shader/Shadow-Depth") && e.Message.Contains("shader/extra.ab"));
    }

    /// <summary>
    /// Null means no message is looked for; it does not mean that drawing goes on, as the
    /// followed-object case shows.
    /// </summary>
    public static TheoryData<string, string?> BadInput => new()
    {
        { "its camera destroyed", "DepthCameraHelper on 'ShadowCamera': its camera is gone; no shadow depth is drawn" },
        { "no camera on its object", "DepthCameraHelper on 'ShadowCamera': the object has no camera; no shadow depth is drawn" },
        { "the followed object destroyed", null },
        { "a destroyed light", null },
    };

    // A dead camera, light or followed object ends the drawing with a line saying why where the
    // reason is not plain from the scene, and the frames go on.
    [Theory]
    [MemberData(nameof(BadInput))]
    public void DeadPartsStopTheDrawingWithoutFailingTheFrame(string scene, string? logged)
    {
        ExtraShaders.Load(Packaged.Path, Host.Step);
        // Built by hand and not with MakeHelper because one scene needs an object without a
        // camera.
        var go = new GameObject("ShadowCamera");
        Camera? cam = scene == "no camera on its object" ? null : go.AddComponent<Camera>();
        if (cam is not null) cam.enabled = false;
        var helper = go.AddComponent<DepthCameraHelper>();
        var role = MakeDrawer("role", "Quarn/Lit", Vector3.Zero);
        var light = new GameObject("sun").AddComponent<SceneLight>();
        helper.SetFollowObj(role.gameObject);
        // Lets the helper run with living parts first, so the destruction below hits references it
        // already uses.
        Host.StepFrames(2);
        switch (scene)
        {
            // Only the camera component is destroyed; the object and the helper on it live on and
            // can still report the loss.
            case "its camera destroyed": EngineObject.DestroyImmediate(cam!); break;
            case "the followed object destroyed": EngineObject.DestroyImmediate(role.gameObject); break;
            case "a destroyed light":
                EngineObject.DestroyImmediate(light.gameObject);
                // The light is handed over when already dead. Until then the helper had none, and
                // it must go on drawing as before.
                helper.SetLight(light);
                break;
        }
        Host.StepFrames(2);

        if (logged is not null) Assert.Contains(logged, Logs.Messages);
        // Losing the light is the one scene where drawing continues. In the others the camera is
        // tested for null and for being alive before its renders are counted.
        if (scene == "a destroyed light")
            Assert.Equal(1, RendersOf(cam!));
        else
            Assert.True(cam is null || !cam.IsAlive || RendersOf(cam) == 0, $"{scene}: still drawn");
    }
}
