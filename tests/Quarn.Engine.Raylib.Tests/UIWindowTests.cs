/*
 * Draws small UI scenes in a real window and checks single pixels of the result. A typical test
 * opens a host, builds cameras, a canvas and graphics, and calls Shoot, which runs three frames
 * and reads the saved PNG back through PngFile. AssertColour and At then look up screen points,
 * turning the y axis over on the way. The scene has to be complete before Shoot, because the
 * picture shows the last of those frames. Screenshots go to a directory of the test instance's
 * own, which Dispose removes.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// The UI drawn for real: screenshots of small scenes compared with what the scene says, with
/// tolerances for filtering. Screen points are pixels from the lower-left corner; screenshot rows run
/// from the top, so a screen point (x, y) is screenshot pixel (x, height - 1 - y).
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class UIWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    /// <summary>
    /// Overlay clears to this colour and the assertions look for it, so it has to stay well apart
    /// from the colours the scenes draw.
    /// </summary>
    private static readonly (byte r, byte g, byte b) Background = (20, 30, 40);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarn-ui-window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before its first screenshot may leave no directory to delete.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The fixed frame time makes a frame advance the game by 1/30 s whatever the machine's speed,
    /// so scenes that move, such as the particles, do not depend on load. The fixed size keeps the
    /// pixel positions in the tests valid.
    /// </summary>
    private static EngineHost OpenHost(string title) =>
        new(new RaylibBackend(), new HostOptions { Width = W, Height = H, Title = title, Resizable = false, Audio = false, FixedFrameTime = 1 / 30.0 });

    /// <summary>
    /// The canvas keeps its default render mode, in which screen points and canvas units agree one
    /// to one. The camera is there to clear the window to Background.
    /// </summary>
    private static Canvas Overlay()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.clearFlags = ClearMode.SolidColor;
        cam.backgroundColor = Color.FromBytes(Background.r, Background.g, Background.b);
        var go = new GameObject("canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    /// <summary>A graphic of a size with its centre at a screen point (overlay canvas of scale 1).</summary>
    private static T Place<T>(Transform parent, string name, Vector2 screenCentre, Vector2 size) where T : Graphic
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        // This sets the world position, not one relative to the parent, so a child of a mask is
        // also placed by its screen point. It comes after SetParent, which with false keeps local
        // values and would move the object.
        rt.position = new Vector3(screenCentre, 0);
        return go.AddComponent<T>();
    }

    private PngFile Shoot(EngineHost host, string name)
    {
        string path = Path.Combine(_dir, name + ".png");
        host.Run(3, screenshotOnLastFrame: path);
        // Checked before reading, so that a missing screenshot is reported as such and not as a
        // file error.
        Assert.True(host.ScreenshotWritten);
        var png = PngFile.Read(path);
        // At and the tests' coordinates assume one screenshot pixel per screen point, so a picture
        // of another size would make the later checks meaningless.
        Assert.Equal((W, H), (png.Width, png.Height));
        return png;
    }

    private static (byte r, byte g, byte b) At(PngFile png, int x, int y)
    {
        // Screen y = 0 is the bottom row: with H = 360 it becomes row 359 of the picture.
        var (r, g, b, _) = png.Pixel(x, H - 1 - y);
        return (r, g, b);
    }

    private static void AssertColour(PngFile png, int x, int y, (int r, int g, int b) want, int tolerance = 3)
    {
        var (r, g, b) = At(png, x, y);
        // The tolerance applies to each channel by itself and includes its limit: with 3, a wanted
        // 51 accepts 48 to 54.
        Assert.True(Math.Abs(r - want.r) <= tolerance && Math.Abs(g - want.g) <= tolerance && Math.Abs(b - want.b) <= tolerance,
            $"screen point ({x},{y}) is ({r},{g},{b}), expected about {want}");
    }

    /// <summary>
    /// Wider than AssertColour's default tolerance, so that faint traces at glyph edges do not
    /// count as ink.
    /// </summary>
    private static bool IsBackground((byte r, byte g, byte b) c) =>
        Math.Abs(c.r - Background.r) <= 8 && Math.Abs(c.g - Background.g) <= 8 && Math.Abs(c.b - Background.b) <= 8;

    [WindowFontFact]
    public void An_image_and_a_chinese_label_draw_with_real_glyphs()
    {
        using var host = OpenHost("quarn ui text");
        var canvas = Overlay();
        var img = Place<Image>(canvas.transform, "img", new Vector2(120, 260), new Vector2(160, 80));
        img.color = new Color(0.9f, 0.2f, 0.1f);
        var font = new Font(File.ReadAllBytes(FontPath), "gbsn00lp");
        var label = Place<Text>(canvas.transform, "label", new Vector2(400, 150), new Vector2(360, 100));
        label.font = font;
        label.fontSize = 64;
        label.alignment = TextAlign.MiddleLeft;
        label.text = "加载中";

        var png = Shoot(host, "text");
        // The image covers x 40 to 200 and y 220 to 300. The points are its centre, a spot 5 px
        // inside the lower-left corner and one 10 px beyond the left edge. The colour is 0.9, 0.2
        // and 0.1 times 255, rounded.
        AssertColour(png, 120, 260, (230, 51, 26));
        AssertColour(png, 45, 225, (230, 51, 26));
        AssertColour(png, 30, 260, Background);

        // The label's rectangle holds plenty of ink, all of it the label's white.
        int ink = 0;
        // These bounds are the label's rectangle: 360x100 around (400, 150).
        for (int y = 100; y < 200; y++)
            for (int x = 220; x < 580; x++)
                if (!IsBackground(At(png, x, y))) ink++;
        // Of the 36000 pixels, too few inked ones mean missing text, and too many mean filled
        // blocks in place of glyphs.
        Assert.InRange(ink, 1500, 20000);

        // Each glyph matches the font's own bitmap of that character where the mesh put it, far better
        // than the bitmap of "?" or of the font's missing-glyph box would.
        var mesh = label.GetMesh().vertices.Vertices;
        var face = font.Face!;
        for (int k = 0; k < 3; k++)
        {
            // The mesh holds four vertices per glyph, the top-left one first, so glyph k starts at
            // vertex 4 * k.
            var topLeft = mesh[4 * k].position; // overlay canvas of scale 1: local plus the label's screen position
            var origin = new Vector2(label.transform.position.X + topLeft.X, label.transform.position.Y + topLeft.Y);
            double own = Match(png, face, "加载中"[k], origin);
            double question = Match(png, face, '?', origin);
            // U+E000 is a private use code point, which stands here for a character the font does
            // not have.
            double box = Match(png, face, 0xE000, origin);
            Assert.True(own > 0.93, $"glyph {k} matches its own bitmap only {own:P0}");
            // The margin matters as well as the score: glyph boxes hold much empty area, so even a
            // wrong bitmap agrees on many pixels.
            Assert.True(own > question + 0.1 && own > box + 0.1, $"glyph {k}: own {own:P0}, '?' {question:P0}, box {box:P0}");
        }
    }

    /// <summary>Share of the pixels of a glyph's box where the screenshot's ink agrees with the glyph's coverage.</summary>
    private static double Match(PngFile png, FontFace face, int codepoint, Vector2 topLeft)
    {
        // The size must equal the label's fontSize of 64, or the bitmap and the drawn glyph would
        // not line up.
        var m = face.Rasterize(codepoint, 64, out var coverage);
        int agree = 0, total = 0;
        for (int row = 0; row < m.BitmapHeight; row++)
            for (int col = 0; col < m.BitmapWidth; col++)
            {
                // Bitmap rows run down while screen y runs up. With the top edge at y = 180, row 0
                // is the pixel row 179 and row 1 is 178.
                int x = (int)MathF.Round(topLeft.X) + col, y = (int)MathF.Round(topLeft.Y) - 1 - row;
                if (x < 0 || y < 0 || x >= W || y >= H) continue;
                bool want = coverage[row * m.BitmapWidth + col] > 127;
                var c = At(png, x, y);
                // Red alone separates ink from ground: the text is white (255) and Background has
                // 20, so 140 is about halfway.
                bool have = c.r > 140;
                // Pixels of half coverage may go either way after filtering.
                if (coverage[row * m.BitmapWidth + col] is > 60 and < 200) continue;
                total++;
                if (want == have) agree++;
            }
        // With nothing compared the score is 0, which fails the caller's threshold instead of
        // dividing by zero.
        return total == 0 ? 0 : agree / (double)total;
    }

    internal const string FontPath = "/usr/share/fonts/truetype/arphic-gbsn00lp/gbsn00lp.ttf";

    [WindowFact]
    public void Rect_masks_clip_by_scissor_and_stencil_masks_by_the_mask_picture()
    {
        using var host = OpenHost("quarn ui masks");
        var canvas = Overlay();
        // A 100x100 clip area at (150, 180) over a 300x300 child.
        var clipper = Place<Image>(canvas.transform, "clipper", new Vector2(150, 180), new Vector2(100, 100));
        clipper.color = new Color(0, 0, 1);
        clipper.gameObject.AddComponent<RectClip>();
        // The child spans x 0 to 300 and y 30 to 330, more than the points tested below, so only
        // the clip can hide it there.
        var clipped = Place<Image>(clipper.transform, "clipped", new Vector2(150, 180), new Vector2(300, 300));
        clipped.color = new Color(0, 1, 0);

        // A stencil mask whose picture is opaque only on its right half, not shown itself.
        var maskTex = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                maskTex.SetPixel(x, y, x < 4 ? Color.clear : Color.white);
        // Point sampling keeps the edge between clear and white sharp. The 8 texels stretch over
        // 160 px, 20 px each, so the picture is opaque from x = 450.
        maskTex.sampleFilter = SampleFilter.Point;
        maskTex.Apply();
        var mask = Place<Image>(canvas.transform, "mask", new Vector2(450, 180), new Vector2(160, 160));
        mask.sprite = Sprite.Create(maskTex, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Again larger than its mask, which spans x 370 to 530 and y 100 to 260, so the tested
        // points outside the mask are still inside this child.
        var inside = Place<Image>(mask.transform, "inside", new Vector2(450, 180), new Vector2(300, 300));
        inside.color = new Color(1, 1, 0);

        var png = Shoot(host, "masks");
        AssertColour(png, 150, 180, (0, 255, 0));
        // The clip area is x 100 to 200 and y 130 to 230, so this point is 5 px inside its
        // upper-right corner.
        AssertColour(png, 195, 225, (0, 255, 0));
        AssertColour(png, 210, 180, Background); // inside the child, outside the clip
        AssertColour(png, 150, 250, Background);

        AssertColour(png, 500, 180, (255, 255, 0)); // right half of the mask
        AssertColour(png, 400, 180, Background); // left half: transparent in the mask picture
        AssertColour(png, 560, 180, Background); // outside the mask
        AssertColour(png, 500, 290, Background);
    }

    [WindowFact]
    public void Grey_materials_and_the_alpha_texture_change_the_pixels()
    {
        using var host = OpenHost("quarn ui materials");
        var canvas = Overlay();
        // The images share this pure red sprite, so a difference between their pixels comes from
        // the material.
        var red = new Texture2D(4, 4);
        red.Fill(new Color(1, 0, 0));
        red.Apply();
        var sprite = Sprite.Create(red, new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        Image Make(string name, float x, Material? material)
        {
            var img = Place<Image>(canvas.transform, name, new Vector2(x, 180), new Vector2(80, 80));
            img.sprite = sprite;
            if (material is not null) img.material = material;
            return img;
        }
        Make("plain", 80, null);
        Make("gray shader", 200, new Material(Shader.Find("UI/Gray")!));
        var flagged = new Material(Shader.Find("UI/Default")!);
        flagged.SetFloat("_UseGray", 1);
        Make("gray flag", 320, flagged);
        var halfAlpha = new Texture2D(4, 4);
        // Alpha is 1 while the colour is 0.5, so the test also shows that the shader takes its
        // alpha from a colour channel: using this texture's own alpha would leave the image fully
        // red.
        halfAlpha.Fill(new Color(0.5f, 0.5f, 0.5f, 1));
        halfAlpha.Apply();
        var split = new Material(Shader.Find("UI/Default")!);
        split.SetTexture("_AlphaTex", halfAlpha);
        Make("alpha texture", 440, split);
        // A shader name the engine does not know has to draw like the default one, hence plain red
        // below.
        Make("unknown shader", 560, new Material(new Shader("Nowhere/Shader")));

        var png = Shoot(host, "materials");
        AssertColour(png, 80, 180, (255, 0, 0));
        // Pure red weighted by 0.299 gives 76.245, so both grey images should show 76 in the three
        // channels.
        int luma = (int)MathF.Round(0.299f * 255);
        AssertColour(png, 200, 180, (luma, luma, luma));
        AssertColour(png, 320, 180, (luma, luma, luma));
        // Half alpha from the second texture: red blended half over the background.
        AssertColour(png, 440, 180, ((255 + Background.r) / 2, Background.g / 2, Background.b / 2), tolerance: 4);
        AssertColour(png, 560, 180, (255, 0, 0));
    }

    [WindowFact]
    public void A_camera_canvas_and_a_particle_effect_draw_through_the_camera()
    {
        using var host = OpenHost("quarn ui camera canvas");
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.clearFlags = ClearMode.SolidColor;
        cam.backgroundColor = Color.FromBytes(Background.r, Background.g, Background.b);
        // The camera is moved and turned on purpose: the canvas has to follow it for the image to
        // land at the same screen points as with a camera at rest.
        cam.transform.position = new Vector3(3, 2, -20);
        cam.transform.rotation = MathUtil.Euler(0, 15, 0);
        var go = new GameObject("canvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasSpace.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 50;
        // Canvas units are screen pixels: a 100x60 image 150 px right of the centre.
        var img = new GameObject("img", typeof(RectTransform));
        img.transform.SetParent(go.transform, false);
        ((RectTransform)img.transform).sizeDelta = new Vector2(100, 60);
        ((RectTransform)img.transform).anchoredPosition = new Vector2(150, 0);
        img.AddComponent<Image>().color = new Color(0, 1, 1);

        var fx = new GameObject("fx", typeof(RectTransform));
        fx.transform.SetParent(go.transform, false);
        ((RectTransform)fx.transform).anchoredPosition = new Vector2(-150, -100);
        var ps = fx.AddComponent<ParticleSpawner>();
        ps.startSize = 12;
        ps.startSpeed = 60;
        ps.rateOverTime = 40;
        // Start and end colours are equal, so a particle's age does not change the colour looked
        // for below.
        ps.startColor = new Color(1, 0.5f, 0);
        ps.endColor = new Color(1, 0.5f, 0);

        var png = Shoot(host, "camera");
        AssertColour(png, W / 2 + 150, H / 2, (0, 255, 255));
        // The image spans x 420 to 520 and y 150 to 210. This point, (515, 205), is 5 px inside
        // its corner, while the two Background points lie 6 px beyond the right and top edges.
        AssertColour(png, W / 2 + 150 + 45, H / 2 + 25, (0, 255, 255));
        AssertColour(png, W / 2 + 150 + 56, H / 2, Background);
        AssertColour(png, W / 2 + 150, H / 2 + 36, Background);
        Assert.True(ps.particleCount > 0);
        // The particles rise from their emitter in orange.
        int orange = 0;
        // The emitter is at (170, 80). The box reaches 50 px to either side of it, 10 px below and
        // 100 px above.
        for (int y = H / 2 - 110; y < H / 2; y++)
            for (int x = W / 2 - 200; x < W / 2 - 100; x++)
                if (At(png, x, y) is var (r, g, b) && r > 200 && g is > 100 and < 160 && b < 40) orange++;
        // A low bar on purpose: one full 12x12 particle already has 144 pixels.
        Assert.True(orange > 100, $"{orange} orange pixels");
    }

    /// <summary>
    /// The canvas belongs to the first camera, so its image is on screen before the second camera
    /// starts. A colour clear by the second wipes image and background alike, while the other two
    /// modes must leave both.
    /// </summary>
    [WindowTheory]
    [InlineData(ClearMode.SolidColor, false)]
    [InlineData(ClearMode.Depth, true)]
    [InlineData(ClearMode.Nothing, true)]
    public void A_later_camera_clears_over_what_earlier_cameras_drew_only_when_it_clears_colour(ClearMode laterFlags, bool earlierStays)
    {
        using var host = OpenHost("quarn ui camera clears");
        var first = new GameObject("first").AddComponent<Camera>();
        first.clearFlags = ClearMode.SolidColor;
        first.backgroundColor = Color.FromBytes(Background.r, Background.g, Background.b);
        var later = new GameObject("later").AddComponent<Camera>();
        // The higher depth makes this camera draw after the first, whose depth is left at its
        // default.
        later.depth = 1;
        later.clearFlags = laterFlags;
        later.backgroundColor = new Color(0.5f, 0, 0.5f);
        var go = new GameObject("canvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasSpace.ScreenSpaceCamera;
        canvas.worldCamera = first;
        var img = new GameObject("img", typeof(RectTransform));
        img.transform.SetParent(go.transform, false);
        img.AddComponent<Image>().color = new Color(1, 1, 1);

        var png = Shoot(host, "clears-" + laterFlags);
        // The corner lies outside the centred image and shows which clear colour remains. 0.5 *
        // 255 is 127.5, looked for as 128.
        var expectedCorner = laterFlags == ClearMode.SolidColor ? (128, 0, 128) : (Background.r, Background.g, Background.b);
        AssertColour(png, 5, 5, expectedCorner);
        AssertColour(png, W / 2, H / 2, earlierStays ? (255, 255, 255) : (128, 0, 128));
    }

    [WindowFact]
    public void Destroyed_textures_free_their_gpu_objects_and_changed_ones_upload_again()
    {
        using var host = OpenHost("quarn ui textures");
        var canvas = Overlay();
        var tex = new Texture2D(2, 2);
        tex.Fill(new Color(1, 0, 1));
        tex.Apply();
        var img = Place<Image>(canvas.transform, "img", new Vector2(320, 180), new Vector2(100, 100));
        img.sprite = Sprite.Create(tex, new RectF(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var backend = (RaylibBackend)host.Backend;
        // The first frames upload the texture, so the counts read next are a baseline and later
        // checks do not depend on how many other textures the scene uses.
        host.Run(2);
        var textures = backend.Renderer.Textures!;
        int uploads = textures.UploadCount, freed = textures.FreedCount;
        Assert.NotNull(tex.NativeHandle);

        tex.Fill(new Color(0, 1, 0));
        tex.Apply();
        var png = Shoot(host, "changed");
        AssertColour(png, 320, 180, (0, 255, 0));
        // One change means one upload, although Shoot draws three frames: the texture must not be
        // sent again on each of them.
        Assert.Equal(uploads + 1, textures.UploadCount);

        // The image lets go of the texture first, so the frames after the destruction do not draw
        // with it.
        img.sprite = null;
        EngineObject.DestroyImmediate(tex);
        Assert.Null(tex.NativeHandle);
        // The handle is gone at once, but the freed count is read only after further frames, which
        // leaves the renderer time to release the GPU object while it runs.
        host.Run(2);
        Assert.Equal(freed + 1, textures.FreedCount);
    }
}
