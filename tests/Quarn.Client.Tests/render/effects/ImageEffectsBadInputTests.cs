using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The camera image effects (fog, bloom, motion blur) given what they cannot draw with: each says so
/// in the log where it gives up, never fails the frame, and the camera's picture still gets the
/// scene (a plain copy, or the effect drawn with what it could find again).
/// </summary>
public sealed class ImageEffectsBadInputTests : RenderTest
{
    public static TheoryData<string, string?> Cases => new()
    {
        { "fog without a shader", "Missing shader in effects camera (TasqGlobalFog)" },
        { "bloom whose material was destroyed", null },
        { "motion blur without a shader", "MotionBlur: no blend shader is set; the picture is shown without blur" },
        { "motion blur whose material was destroyed", null },
        { "motion blur given its shader after it was enabled", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadEffectSaysSoAndThePictureStillReachesTheCamera(string scene, string? logged)
    {
        var camera = MakeCamera("effects camera");
        camera.targetTexture = new TargetTexture(32, 32, 24);
        var go = camera.gameObject;
        Action? spoil = null;
        switch (scene)
        {
            case "fog without a shader":
                go.AddComponent<TasqGlobalFog>();
                break;
            case "bloom whose material was destroyed":
                var bloom = go.AddComponent<BlurEffect>();
                spoil = () => EngineObject.DestroyImmediate(bloom.mat!);
                break;
            case "motion blur without a shader":
                go.AddComponent<MotionBlur>();
                break;
            case "motion blur whose material was destroyed":
                var blur = go.AddComponent<MotionBlur>();
                blur.shader = Shader.Find("Hidden/Vrok/Blur");
                spoil = () => EngineObject.DestroyImmediate(blur.mat!);
                break;
            case "motion blur given its shader after it was enabled":
                go.AddComponent<MotionBlur>().shader = Shader.Find("Hidden/Vrok/Blur");
                break;
        }
        Host.Step();
        spoil?.Invoke();
        Host.Step();

        // An effect that switched itself off leaves the camera drawing straight into its picture.
        var drawn = RenderDevice.FrameOf(Host.World).Steps.ToArray()
            .Where(s => ReferenceEquals(s.Camera, camera) && s.Kind is RenderStepKind.Copy or RenderStepKind.DrawVertices).ToArray();
        if (drawn.Length > 0)
        {
            Assert.Same(camera.targetTexture, drawn[^1].Target);
            Assert.All(drawn, s => Assert.True(s.Variant is null || s.Variant.Pass.Shader.Alive(), $"{scene}: drawn with a dead shader"));
        }
        // Where the effect could find its material again it still draws through it.
        if (logged is null) Assert.Contains(drawn, s => s.Variant is not null);
        else Assert.Contains(logged, Logs.Messages);
    }
}
