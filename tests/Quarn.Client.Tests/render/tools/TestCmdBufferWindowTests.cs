/*
 * Renders through an orthographic camera into a 64 x 64 target and samples single pixels to follow
 * the quad as pos changes between frames. The blue effect covers whatever the camera drew earlier,
 * so a red pixel shows that the command list ran after it. The lists on the camera are counted
 * before and after the move, so attaching another one for each frame or each new position would
 * fail.
 */
using System.Numerics;
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The command-list test on GL pixels: an image effect paints the whole picture blue, and the list's
/// quad, drawn after image effects, is red on top of it wherever <see cref="TestCmdBuffer.pos"/> puts it.
/// </summary>
public sealed class TestCmdBufferWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 64;

    private sealed class PaintBlue : FrameBehaviour, IImageEffect
    {
        private Texture2D? _blue;

        public void ApplyImageEffect(TargetTexture source, TargetTexture? destination)
        {
            // The one-pixel texture is built on the first call and kept for later frames.
            if (_blue is null)
            {
                _blue = new Texture2D(1, 1);
                _blue.Fill(new Color(0, 0, 1));
                _blue.Apply();
            }
            ImmediateDraw.Copy(_blue, destination);
        }
    }

    [DisplayFact]
    public void TheQuadFollowsPosAfterTheImageEffects()
    {
        OpenWindow(96, 96, "quarn command list test");
        var camera = new GameObject("cmd camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -5);
        camera.orthographic = true;
        // Half the view height is 1, so the square target shows -1..1 on both axes at 32 pixels
        // per unit, with world 0 at pixel 32.
        camera.orthographicSize = 1;
        camera.clearFlags = ClearMode.SolidColor;
        camera.backgroundColor = Color.black;
        camera.targetTexture = new TargetTexture(Size, Size, 24) { name = "cmd picture" };
        camera.gameObject.AddComponent<PaintBlue>();
        var test = camera.gameObject.AddComponent<TestCmdBuffer>();
        var mat = new Material(Shader.Find("Quarn/Unlit")!);
        mat.SetColor("_Color", new Color(1, 0, 0));
        test.mat = mat;
        test.pos = new Vector3(0.5f, 0, 0);
        var picture = camera.gameObject.AddComponent<CameraPicture>();

        StepFrames(2);
        Assert.Equal(TestCmdBuffer.BufferName, Assert.Single(camera.GetCommandLists(CameraPoint.AfterImageEffects)).name);
        // The quad is one unit square: x 0..1 is pixels 32..63, y -0.5..0.5 pixels 16..47.
        Assert.Equal((255, 0, 0), picture.At(48, 32));
        Assert.Equal((0, 0, 255), picture.At(16, 32));
        // Pixel row 56 is about y = 0.75, above the quad's edge at 0.5, so the effect's blue must
        // remain.
        Assert.Equal((0, 0, 255), picture.At(48, 56));

        // The quad now covers x -1..0, pixels 0..31, so the two sampled points swap colours.
        test.pos = new Vector3(-0.5f, 0, 0);
        Host.Step();
        Assert.Equal((255, 0, 0), picture.At(16, 32));
        Assert.Equal((0, 0, 255), picture.At(48, 32));
        Assert.Single(camera.GetCommandLists(CameraPoint.AfterImageEffects));
    }
}
