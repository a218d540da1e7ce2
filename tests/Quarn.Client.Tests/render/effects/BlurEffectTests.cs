/*
 * Renders one frame with the bloom on a camera and reads the copies recorded for that camera,
 * checking their shader, pass order, target sizes and parameters. No pixels are looked at.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The bloom's six copies as the recorded frame holds them.</summary>
public sealed class BlurEffectTests : RenderTest
{
    [Fact]
    public void SixCopiesGoThroughTheFourPassesAtAQuarterOfTheScreen()
    {
        // A quarter of 200 by 120 gives the 50 by 30 expected of the first five copies.
        Screen.SetSize(200, 120);
        var camera = MakeCamera("bloom");
        camera.targetTexture = new TargetTexture(200, 120, 24);
        var blur = camera.gameObject.AddComponent<BlurEffect>();
        blur.bloomPower = 2;
        blur.brightness = 3;
        Host.Step();

        var copies = RenderDevice.FrameOf(Host.World).Steps.ToArray()
            .Where(s => ReferenceEquals(s.Camera, camera) && s.Kind == RenderStepKind.Copy).ToArray();
        Assert.Equal(6, copies.Length);
        Assert.All(copies, c => Assert.Equal(BlurEffect.ShaderName, c.Variant!.Pass.Shader!.name));
        // The order matters: the blur pair runs twice on the reduced picture before COMBINE.
        string[] passes = ["DOWNSAMPLE", "HORIZONTAL", "VERTICAL", "HORIZONTAL", "VERTICAL", "COMBINE"];
        Assert.Equal(passes, copies.Select(c => c.Variant!.Pass.Name));
        // The middle four stay at a quarter of the screen; the last writes the camera's picture.
        Assert.All(copies.Take(5), c => Assert.Equal((50, 30), (c.Target!.width, c.Target.height)));
        Assert.Same(camera.targetTexture, copies[5].Target);
        // The second and third numbers are the bloomPower and brightness set above.
        Assert.Equal(new System.Numerics.Vector4(1.2f, 2, 3, 1), RecordedDraws.VectorOf(Host.World, copies[5], "_BloomParams"));
        // COMBINE must read the texture that the last VERTICAL pass wrote.
        Assert.Same(copies[4].Target, RecordedDraws.ValueOf(Host.World, copies[5], "_BlurTex").Texture);
    }
}
