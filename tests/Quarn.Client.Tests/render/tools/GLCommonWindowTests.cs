/*
 * Draws two rectangles through GLCommon from a camera callback and compares every pixel of a 64 x
 * 64 target with a colour worked out on the CPU. One rectangle lies wholly within the clip and the
 * other sticks out of it, so both filling and cutting are covered.
 */
using Quarn.Client.Tests.StartupViews;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.TestDisplay;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The immediate drawing helpers on GL pixels: rectangles in pixels, cut by the clip rectangle.</summary>
public sealed class GLCommonWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 64;
    private static readonly RectF Clip = new(8, 8, 40, 40);
    private static readonly RectF Inside = new(16, 12, 20, 10);
    /// <summary>
    /// Covers x 40..59 and y 30..49, but the clip ends before 48, so only x 40..47 and y 30..47 may
    /// turn green.
    /// </summary>
    private static readonly RectF Across = new(40, 30, 20, 20);

    private sealed class Drawer : FrameBehaviour
    {
        /// <summary>
        /// Colour and clip are set before the rectangles they apply to. EndClip must come last, as
        /// the test ends by expecting no clip rectangle left in ImmediateDraw.
        /// </summary>
        protected override void AfterCameraDraw(Camera camera)
        {
            GLCommon.SetColor(new Color(0, 1, 0));
            GLCommon.SetClipRect(Clip);
            GLCommon.DrawRect(Inside);
            GLCommon.DrawRectUV(Across);
            GLCommon.EndClip();
        }
    }

    private static bool In(RectF r, int x, int y) => x >= r.x && x < r.x + r.width && y >= r.y && y < r.y + r.height;

    [DisplayFact]
    public void DrawRectFillsExactlyItsRectangleInsideTheClip()
    {
        OpenWindow(96, 96, "quarn glcommon");
        var camera = new GameObject("tool camera").AddComponent<Camera>();
        camera.clearFlags = ClearMode.SolidColor;
        camera.backgroundColor = Color.black;
        camera.targetTexture = new TargetTexture(Size, Size, 24) { name = "tool picture" };
        camera.gameObject.AddComponent<Drawer>();
        var picture = camera.gameObject.AddComponent<CameraPicture>();
        StepFrames(2);
        EffectPictures.Keep(picture.Picture!, "glcommon.png");

        var wrong = new List<string>();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool green = In(Inside, x, y) || (In(Across, x, y) && In(Clip, x, y));
                var want = green ? (0, 255, 0) : (0, 0, 0);
                var got = picture.At(x, y);
                // The cap keeps the message short; a single wrong pixel still fails the test.
                if (got != want && wrong.Count < 12) wrong.Add($"({x},{y}): {got}, expected {want}");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Null(ImmediateDraw.clipRect);
    }
}
