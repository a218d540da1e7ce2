/*
 * Puts the fog on a camera with its own target, steps the host and inspects the steps recorded for
 * that camera. A DrawVertices step means the fog was drawn; a Copy without a variant means the
 * picture went through untouched. The component checks its shader during the step and disables
 * itself when the shader is missing or unsupported, so tests set the shader and the fields first
 * and look at the log, the enabled flag and the recorded steps afterwards.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The fog as a camera's image effect in the recorded frame: the values its material carries into
/// the draw, its log lines, and the picture going through unchanged when it cannot or may not draw.
/// </summary>
public sealed class TasqGlobalFogTests : RenderTest
{
    private const string FogShader = "Hidden/Vrok/GlobalFog";

    /// <summary>
    /// With withShader false the shader field is left unset, for tests that expect the failure or
    /// assign a shader of their own before stepping.
    /// </summary>
    private static Camera FogCamera(Vector3 at, out TasqGlobalFog fog, bool withShader = true)
    {
        var camera = MakeCamera("map camera");
        camera.transform.position = at;
        camera.targetTexture = new TargetTexture(64, 36, 24);
        fog = camera.gameObject.AddComponent<TasqGlobalFog>();
        if (withShader) fog.m_FogShader = Shader.Find(FogShader);
        return camera;
    }

    /// <summary>
    /// Keeps only this camera's draws and copies, in recorded order. Call it after Host.Step, as it
    /// reads the recorded frame.
    /// </summary>
    private RenderStep[] EffectSteps(Camera camera) =>
        RenderDevice.FrameOf(Host.World).Steps.ToArray()
            .Where(s => ReferenceEquals(s.Camera, camera) && s.Kind is RenderStepKind.DrawVertices or RenderStepKind.Copy)
            .ToArray();

    [Fact]
    public void TheFogShaderIsFoundByName()
    {
        var shader = Shader.Find(FogShader);
        Assert.NotNull(shader);
        Assert.True(shader!.isSupported);
    }

    [Fact]
    public void EveryCornerRayReachesTheFarPlaneCornerItNames()
    {
        // 60 degrees, 16:9, near 0.3, far 1000; the camera turned so world axes are not the view's.
        var camera = FogCamera(new Vector3(1, 2, 3), out var fog);
        // Replaces the helper's 64 by 36 target; the expected rays below use the same 16:9 ratio.
        camera.targetTexture = new TargetTexture(160, 90, 24);
        camera.fieldOfView = 60;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 1000;
        camera.transform.rotation = MathUtil.Euler(10, 30, 0);
        Host.Step();

        var rays = fog.m_FogMaterial!.GetMatrix("_FrustumCornersRay");
        // Half the view's height at distance 1: the tangent of half of 60 degrees, about 0.577.
        float h = MathF.Tan(MathF.PI / 6);
        var t = camera.transform;
        // Distance from the camera to a near plane corner, about 0.463. The view is symmetric, so
        // one length serves all four corners; scaled by 1000 / 0.3 it gives about 1545, the
        // distance to the far plane's corners.
        float topLeftLength = (t.forward * 0.3f - t.right * 0.3f * h * 16 / 9f + t.up * 0.3f * h).Length();
        // Bottom-left, bottom-right, top-right, top-left: the far plane's corners seen from the camera.
        (float x, float y)[] corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
        for (int i = 0; i < 4; i++)
        {
            var ray = new Vector3(rays[i, 0], rays[i, 1], rays[i, 2]);
            Assert.Equal(topLeftLength * 1000 / 0.3f, ray.Length(), 1);
            var far = t.forward + t.right * corners[i].x * h * 16 / 9f + t.up * corners[i].y * h;
            // The length is checked above, so only the direction is compared here. This also pins
            // which row holds which corner.
            Assert.True(Vector3.Distance(Vector3.Normalize(far), Vector3.Normalize(ray)) < 1e-5f, $"corner {i}: {ray}");
            Assert.Equal(0, rays[i, 3]);
        }
        // The camera publishes its depth for the fog.
        Assert.Equal(DepthTextureMode.Depth, camera.depthTextureMode);
    }

    /// <summary>
    /// In _HeightParams the second number is the camera's y minus the fog top, so 2 - 5 gives -3.
    /// The third is 1 when that difference is zero or less and 0 above it, and the last is half the
    /// density. _SwitchParams holds the distance, height and radial switches as 1 or -1.
    /// </summary>
    public static TheoryData<float, bool, bool, bool, Vector4, Vector4> Values => new()
    {
        // camera y, distance fog, height fog, radial: _HeightParams, _SwitchParams (fog top 5, density 0.2)
        { 2f, false, true, true, new Vector4(5, -3, 1, 0.1f), new Vector4(-1, 1, 1, 0) },
        { 8f, true, false, false, new Vector4(5, 3, 0, 0.1f), new Vector4(1, -1, -1, 0) },
        { 5f, true, true, true, new Vector4(5, 0, 0, 0.1f), new Vector4(1, 1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void TheDrawCarriesTheHeightAndSwitchValues(float y, bool distance, bool height, bool radial, Vector4 heightParams, Vector4 switches)
    {
        var camera = FogCamera(new Vector3(0, y, 0), out var fog);
        fog.m_FogHeight = 5;
        fog.m_FogDensity = 0.2f;
        fog.m_UseDistanceFog = distance;
        fog.m_UseHeightFog = height;
        fog.m_UseRadialDistance = radial;
        fog.m_FogColor = new Color(0.5f, 0.6f, 0.7f, 1);
        fog.m_SkyRotation = 45;
        Host.Step();

        var draw = Assert.Single(EffectSteps(camera), s => s.Kind == RenderStepKind.DrawVertices);
        Assert.Equal(FogShader, draw.Variant!.Pass.Shader!.name);
        Assert.Equal(6, draw.Count);
        var w = Host.World;
        Assert.Equal(heightParams, RecordedDraws.VectorOf(w, draw, "_HeightParams"));
        Assert.Equal(switches, RecordedDraws.VectorOf(w, draw, "_SwitchParams"));
        Assert.Equal(new Vector4(0.5f, 0.2f, -0.01f, 1), RecordedDraws.VectorOf(w, draw, "_FogEffectParams"));
        // The camera's position and the fog colour must arrive unscaled.
        Assert.Equal(new Vector4(0, y, 0, 1), RecordedDraws.VectorOf(w, draw, "_CameraWS"));
        Assert.Equal(new Vector4(0.5f, 0.6f, 0.7f, 1), RecordedDraws.VectorOf(w, draw, "_FogColor"));
        Assert.Equal(45, RecordedDraws.ValueOf(w, draw, "_SkyRotation").Float);
    }

    /// <summary>
    /// Covers the whole way back: the effect disables itself without a material, then draws once it
    /// has a shader and is enabled again.
    /// </summary>
    [Fact]
    public void WithoutAShaderItSaysSoSwitchesItselfOffAndThePicturePassesThrough()
    {
        var camera = FogCamera(Vector3.Zero, out var fog, withShader: false);
        Host.Step();
        Assert.Contains("Missing shader in map camera (TasqGlobalFog)", Logs.Messages);
        Assert.False(fog.enabled);
        Assert.Null(fog.m_FogMaterial);
        Assert.DoesNotContain(EffectSteps(camera), s => s.Kind == RenderStepKind.DrawVertices);

        // Given its shader later, as the scripts' helper does, and enabled again, it draws.
        fog.m_FogShader = Shader.Find(FogShader);
        // The shader has to be assigned before this step, or the effect would switch itself off
        // again.
        fog.enabled = true;
        Host.Step();
        Assert.Single(EffectSteps(camera), s => s.Kind == RenderStepKind.DrawVertices);
        Assert.True(fog.enabled);
    }

    [Fact]
    public void EnabledAgainWithoutAShaderItCopiesThePictureInsteadOfDrawingWithNothing()
    {
        var camera = FogCamera(Vector3.Zero, out var fog, withShader: false);
        Host.Step();
        fog.enabled = true;
        // Drops the message from the first step, so the one found below must come from the second.
        Logs.Clear();
        Host.Step();
        var steps = EffectSteps(camera);
        var copy = Assert.Single(steps, s => s.Kind == RenderStepKind.Copy);
        // A copy without a variant uses no shader pass, so the picture is not altered.
        Assert.Null(copy.Variant);
        Assert.DoesNotContain(steps, s => s.Kind == RenderStepKind.DrawVertices);
        Assert.Contains("Missing shader in map camera (TasqGlobalFog)", Logs.Messages);
        Assert.False(fog.enabled);
    }

    /// <summary>
    /// Hiding differs from disabling: the component still runs and has its material, but it only
    /// copies the picture.
    /// </summary>
    [Fact]
    public void WithTheEffectHiddenThePictureIsCopiedAndNoValueIsSet()
    {
        var camera = FogCamera(Vector3.Zero, out var fog);
        fog.DisplayEffect(false);
        Assert.False(fog.IsEffectDisplay());
        Host.Step();
        var copy = Assert.Single(EffectSteps(camera));
        Assert.Equal(RenderStepKind.Copy, copy.Kind);
        Assert.Null(copy.Variant);
        // The material exists by now, so a missing value shows that the parameters were not
        // written, not that there was nothing to write them to.
        Assert.False(fog.m_FogMaterial!.TryGetValue(Shader.PropertyToID("_HeightParams"), out _));
        Assert.False(fog.m_FogMaterial.TryGetValue(Shader.PropertyToID("_SwitchParams"), out _));
    }

    [Fact]
    public void AnUnsupportedShaderIsReportedAndTheEffectDisabled()
    {
        var camera = FogCamera(Vector3.Zero, out var fog, withShader: false);
        // A shader made from a name alone counts as unsupported here. Unlike a missing one, it
        // gets past the null check and produces two messages, one naming the shader and one about
        // the effect being disabled.
        fog.m_FogShader = new Shader("Broken/Fog");
        Host.Step();
        Assert.Contains("The shader Broken/Fog (Shader) on effect map camera (TasqGlobalFog) is not supported on this platform!", Logs.Messages);
        Assert.True(Logs.Has(LogLevel.Warning, "The image effect map camera (TasqGlobalFog) has been disabled as it's not supported on the current platform."));
        Assert.False(fog.enabled);
        Assert.False(fog.m_IsSupported);
        Assert.DoesNotContain(EffectSteps(camera), s => s.Kind == RenderStepKind.DrawVertices);
    }

    /// <summary>An effect that does not check anything of its own.</summary>
    private sealed class PlainEffect : TasqPostEffectsBase;

    /// <summary>
    /// PlainEffect overrides nothing, so the step runs the base class's own resource check, which
    /// only warns that it should be overwritten.
    /// </summary>
    [Fact]
    public void TheBaseCheckAsksToBeOverwrittenAndTheSupportIsNoted()
    {
        var camera = MakeCamera("plain");
        var effect = camera.gameObject.AddComponent<PlainEffect>();
        Host.Step();
        Assert.True(Logs.Has(LogLevel.Warning, "CheckResources () for plain (PlainEffect) should be overwritten."));
        Assert.True(effect.CheckSupport(true, true));
        Assert.True(effect.m_SupportHDRTextures);
        Assert.False(effect.Dx11Support());
        // Masked, so that other depth modes set on the camera do not fail the check.
        Assert.Equal(DepthTextureMode.Depth, camera.depthTextureMode & DepthTextureMode.Depth);
    }
}
