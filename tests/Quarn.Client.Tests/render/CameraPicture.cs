using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// Reads back what its camera drew once the camera is done (in its after-draw hook), the way a script
/// or an effect reads pixels: through the frame, so everything recorded before is drawn first. The
/// picture holds the camera's part of its target, bottom row first.
/// </summary>
public sealed class CameraPicture : FrameBehaviour
{
    public Texture2D? Picture { get; private set; }

    /// <summary>How many pictures were read.</summary>
    public int Reads { get; private set; }

    protected override void AfterCameraDraw(Camera camera)
    {
        var r = camera.pixelRect;
        int w = camera.pixelWidth, h = camera.pixelHeight;
        var into = new Texture2D(w, h);
        if (!ImmediateDraw.ReadPixels(new RectF(r.x, r.y, w, h), into, 0, 0)) return;
        Picture = into;
        Reads++;
    }

    /// <summary>A pixel of the picture as bytes, from its lower-left corner.</summary>
    public (int r, int g, int b) At(int x, int y)
    {
        var (r, g, b, _) = Picture!.GetPixel(x, y).ToBytes();
        return (r, g, b);
    }
}
