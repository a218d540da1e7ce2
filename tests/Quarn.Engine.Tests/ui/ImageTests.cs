/*
 * Checks the geometry that Image and TextureImage generate: vertex positions, uvs and indices for
 * simple, sliced and filled images, native sizing, and vertex effects. Tests create an image under
 * the shared _canvas field, set its properties, and read the result through Positions and Uvs,
 * which call GetMesh. Positions are relative to the image's pivot, which with a centred pivot puts
 * a 200x100 image at -100..100 by -50..50. Quads list their corners lower left, upper left, upper
 * right, lower right, and Same compares in that order.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public class ImageTests : UITest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a scaler added to this canvas in one
    /// test does not affect another. As a field initializer, it runs before the base class
    /// constructor.
    /// </summary>
    private readonly Canvas _canvas = MakeCanvas("canvas");

    /// <summary>A 40x20 sprite at (20, 10) of a 100x50 texture: uvs 0.2..0.6 both ways.</summary>
    private static Sprite AtlasSprite(float ppu = 100) =>
        Sprite.Create(Texture(100, 50, Color.white), new RectF(20, 10, 40, 20), new Vector2(0.5f, 0.5f), ppu);

    /// <summary>A 30x30 sprite with 10-pixel borders all round.</summary>
    private static Sprite BorderSprite(float ppu = 100) =>
        Sprite.Create(Texture(30, 30, Color.white), new RectF(0, 0, 30, 30), new Vector2(0.5f, 0.5f), ppu, new Vector4(10, 10, 10, 10));

    /// <summary>
    /// The image sits at the canvas centre; a null sprite leaves it as a plain quad.
    /// </summary>
    private Image Img(Vector2 size, Sprite? sprite = null)
    {
        var img = MakeImage("img", _canvas.transform, Vector2.Zero, size);
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Goes through GetMesh, so reading positions also brings a changed mesh up to date; the
    /// rebuild counts checked below depend on that.
    /// </summary>
    private static Vector2[] Positions(Graphic g) => g.GetMesh().vertices.Vertices.Select(v => new Vector2(v.position.X, v.position.Y)).ToArray();
    private static Vector2[] Uvs(Graphic g) => g.GetMesh().vertices.Vertices.Select(v => new Vector2(v.uv0.X, v.uv0.Y)).ToArray();

    /// <summary>
    /// The order of vertices matters here, not just the set. The length is compared first so that a
    /// short actual array fails as an assertion instead of an index error.
    /// </summary>
    private static void Same(Vector2[] expected, Vector2[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-3f, $"vertex {i}: expected {expected[i]}, got {actual[i]}");
    }

    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void ASimpleImageIsOneQuadWithTheSpritesUvs()
    {
        var img = Img(V(200, 100), AtlasSprite());
        img.color = Color.red;
        Same([V(-100, -50), V(-100, 50), V(100, 50), V(100, -50)], Positions(img));
        Same([V(0.2f, 0.2f), V(0.2f, 0.6f), V(0.6f, 0.6f), V(0.6f, 0.2f)], Uvs(img));
        // Two triangles share the diagonal from vertex 2 to vertex 0.
        Assert.Equal([0, 1, 2, 2, 3, 0], img.GetMesh().vertices.Indices);
        Assert.All(img.GetMesh().vertices.Vertices, v => Assert.Equal(Color.red, v.color));
        Assert.Same(img.sprite!.texture, img.GetMesh().mainTexture);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, -50, -25, 50, 25)]
    [InlineData(0f, 0f, 0, 0, 100, 50)]
    [InlineData(1f, 1f, -100, -50, 0, 0)]
    public void PreserveAspectFitsTheSpriteShapeByThePivot(float px, float py, float x0, float y0, float x1, float y1)
    {
        // The sprite is 2:1, so in a 100x100 rectangle it becomes 100x50. The pivot places it
        // within the spare 50 units of height: at pivot 0 the rectangle is 0..100 and the quad
        // takes 0..50, at pivot 1 it is -100..0 and the quad takes -50..0.
        var img = Img(V(100, 100), AtlasSprite());
        img.rectTransform.pivot = V(px, py);
        img.preserveAspect = true;
        Same([V(x0, y0), V(x0, y1), V(x1, y1), V(x1, y0)], Positions(img));
    }

    [Fact]
    public void WithoutASpriteTheImageIsAPlainQuadOfItsRectangle()
    {
        var img = Img(V(10, 20));
        Same([V(-5, -10), V(-5, 10), V(5, 10), V(5, -10)], Positions(img));
        Assert.Same(Graphic.whiteTexture, img.GetMesh().mainTexture);
        Assert.Equal("UI/Default", img.GetMesh().material.shader.name);
    }

    [Fact]
    public void ASlicedImageIsNineQuadsOnTheBorderGrid()
    {
        var img = Img(V(100, 60), BorderSprite());
        img.type = Image.Type.Sliced;
        var mesh = img.GetMesh().vertices;
        // Nine separate quads with four vertices and six indices each: 36 and 54.
        Assert.Equal(36, mesh.currentVertCount);
        Assert.Equal(54, mesh.currentIndexCount);
        var xs = Positions(img).Select(p => p.X).Distinct().Order().ToArray();
        var ys = Positions(img).Select(p => p.Y).Distinct().Order().ToArray();
        Assert.Equal([-50f, -40f, 40f, 50f], xs);
        Assert.Equal([-30f, -20f, 20f, 30f], ys);
        // Rounding merges uvs that differ only in the last bits; the border ends at 10/30 = 0.3333
        // of the texture.
        var us = Uvs(img).Select(u => MathF.Round(u.X, 4)).Distinct().Order().ToArray();
        Assert.Equal([0f, 0.3333f, 0.6667f, 1f], us);
        // The first quad is the lower-left corner: corner size, corner uvs.
        Same([V(-50, -30), V(-50, -20), V(-40, -20), V(-40, -30)], Positions(img)[..4]);

        img.fillCenter = false;
        // Only the middle quad is dropped, leaving 8 * 4 vertices. The next check looks for that
        // quad by its lower-left and upper-right corners.
        Assert.Equal(32, img.GetMesh().vertices.currentVertCount);
        Assert.DoesNotContain(Positions(img).Chunk(4), q => q[0] == V(-40, -20) && q[2] == V(40, 20));
    }

    [Theory]
    [InlineData(100, 100, 60, 10f)]
    [InlineData(200, 100, 60, 5f)]
    [InlineData(100, 10, 60, 5f)]
    public void SlicedBordersScaleWithPixelsPerUnitAndShrinkToFit(float spritePpu, float width, float height, float leftBorder)
    {
        // The border is 10 pixels divided by the sprite's density relative to 100, so 200 pixels
        // per unit halves it to 5. At width 10 the two borders would need 20, so both shrink by
        // half to 5 and meet in the middle.
        var img = Img(V(width, height), BorderSprite(spritePpu));
        img.type = Image.Type.Sliced;
        var xs = Positions(img).Select(p => p.X).Distinct().Order().ToArray();
        Assert.Equal(leftBorder, xs[1] - xs[0], 3);
    }

    /// <summary>
    /// With no border there is nothing to slice, so one quad remains. Tiled must also stay at four
    /// vertices, although the 40x20 sprite would repeat 5 by 5 times in 200x100.
    /// </summary>
    [Fact]
    public void ASlicedImageWithoutBorderIsSimple()
    {
        var img = Img(V(200, 100), AtlasSprite());
        img.type = Image.Type.Sliced;
        Assert.Equal(4, img.GetMesh().vertices.currentVertCount);
        img.type = Image.Type.Tiled;
        Assert.Equal(4, img.GetMesh().vertices.currentVertCount);
    }

    // method, origin, amount -> lower-left and upper-right corners, and the uvs there
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -100, -50, -50, 50, 0.2f, 0.2f, 0.3f, 0.6f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 50, -50, 100, 50, 0.5f, 0.2f, 0.6f, 0.6f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -100, -50, 100, 0, 0.2f, 0.2f, 0.6f, 0.4f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, -100, 0, 100, 50, 0.2f, 0.4f, 0.6f, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 0, 1f, -100, -50, 100, 50, 0.2f, 0.2f, 0.6f, 0.6f)]
    public void LinearFillsCutTheQuadAndItsUvs(Image.FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        // The fill cuts positions and uvs by the same fraction, so the sprite is cropped, not
        // squeezed: 0.25 of 200 is 50 units, and 0.25 of the uv span 0.4 is 0.1. Origin 0 starts
        // at the left or bottom, 1 at the right or top. A full radial fill has to come out as the
        // plain quad, without a centre vertex.
        var img = Img(V(200, 100), AtlasSprite());
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        Same([V(x0, y0), V(x0, y1), V(x1, y1), V(x1, y0)], Positions(img));
        Same([V(u0, v0), V(u0, v1), V(u1, v1), V(u1, v0)], Uvs(img));
    }

    /// <summary>
    /// Amount 0 must give no vertices at all, not a quad of zero width.
    /// </summary>
    [Fact]
    public void AnEmptyFillDrawsNothing()
    {
        var img = Img(V(200, 100), AtlasSprite());
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0;
        Assert.Equal(0, img.GetMesh().vertices.currentVertCount);
    }

    /// <summary>
    /// Columns are method, origin, clockwise, amount and expected vertices. The first vertex is the
    /// fan's centre, and the rest walk the rectangle's edge in the sweep direction, adding each
    /// corner they pass. The amount is a share of the method's own sweep, so 0.5 means 45 degrees
    /// for Radial90 and 90 degrees for Radial180.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, Vector2[]> RadialCases => new()
    {
        // A quarter turn clockwise from the top: the upper-right quarter.
        { Image.FillMethod.Radial360, 2, true, 0.25f, [V(0, 0), V(0, 50), V(50, 50), V(50, 0)] },
        // Half a turn counter-clockwise from the bottom: the right half.
        { Image.FillMethod.Radial360, 0, false, 0.5f, [V(0, 0), V(0, -50), V(50, -50), V(50, 50), V(0, 50)] },
        // Half of the quarter around the lower-left corner, clockwise from straight up.
        { Image.FillMethod.Radial90, 0, true, 0.5f, [V(-50, -50), V(-50, 50), V(50, 50)] },
        // Half of the half-turn around the bottom middle, clockwise from the left.
        { Image.FillMethod.Radial180, 0, true, 0.5f, [V(0, -50), V(-50, -50), V(-50, 50), V(0, 50)] },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialFillsAreFansAroundTheirCentre(Image.FillMethod method, int origin, bool clockwise, float amount, Vector2[] expected)
    {
        // The sprite covers its whole texture, so uvs run 0 to 1 over the image and can be derived
        // from the positions alone.
        var img = Img(V(100, 100), Sprite.Create(Texture(10, 10, Color.white), new RectF(0, 0, 10, 10), new Vector2(0.5f, 0.5f)));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        Same(expected, Positions(img));
        // A fan of n vertices has n - 2 triangles: the five-vertex half turn needs 9 indices.
        Assert.Equal((expected.Length - 2) * 3, img.GetMesh().vertices.currentIndexCount);
        // Uvs follow the positions over the whole rectangle.
        var uv = Uvs(img);
        // Adding 50 moves the centred positions to 0..100, and dividing by 100 gives the uv: (50,
        // 0) maps to (1, 0.5).
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance((expected[i] + V(50, 50)) / 100, uv[i]) < 1e-3f);
    }

    [Theory]
    [InlineData(100, 100, 40, 20)]
    [InlineData(50, 100, 80, 40)]
    [InlineData(100, 200, 80, 40)]
    public void NativeSizeIsSpritePixelsOverPixelsPerUnitTimesTheReference(float spritePpu, float referencePpu, float w, float h)
    {
        // The size is pixels / sprite density * reference density: 40 / 50 * 100 = 80 wide and 20
        // / 50 * 100 = 40 high.
        var scaler = _canvas.gameObject.AddComponent<ResolutionScaler>();
        scaler.referencePixelsPerUnit = referencePpu;
        var img = Img(V(7, 7), AtlasSprite(spritePpu));
        // Anchors set apart make the size depend on the parent. SetNativeSize has to bring them
        // together, or the anchor span would be added to the native size.
        img.rectTransform.anchorMin = V(0.2f, 0.3f);
        img.rectTransform.anchorMax = V(0.8f, 0.9f);
        img.SetNativeSize();
        Assert.Equal(V(w, h), img.rectTransform.rect.size);
        Assert.Equal(img.rectTransform.anchorMin, img.rectTransform.anchorMax);
    }

    [Fact]
    public void ATextureImageShowsItsUvRectAndSizesToTheTexture()
    {
        var raw = MakeGraphic<TextureImage>("raw", _canvas.transform, Vector2.Zero, V(10, 10));
        raw.texture = Texture(64, 32, Color.white);
        // The right half of the texture, so the native size is 64 * 0.5 = 32 by 32 * 1 = 32.
        raw.uvRect = new RectF(0.5f, 0, 0.5f, 1);
        Same([V(0.5f, 0), V(0.5f, 1), V(1, 1), V(1, 0)], Uvs(raw));
        raw.SetNativeSize();
        Assert.Equal(V(32, 32), raw.rectTransform.sizeDelta);
        Assert.Same(raw.texture, raw.GetMesh().mainTexture);
    }

    /// <summary>
    /// Adds 10 to each x. Paired with Twice the order shows in the result, because (x + 10) * 2
    /// differs from x * 2 + 10.
    /// </summary>
    private sealed class Shift : VertexEffect
    {
        public override void ModifyVertices(VertexSink vh)
        {
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                var v = default(CanvasVertex);
                vh.GetVertex(ref v, i);
                v.position.X += 10;
                // Without this write the moved position would stay in the local v and the sink
                // would keep the old one.
                vh.SetVertex(v, i);
            }
        }
    }

    /// <summary>
    /// Doubles each x about the pivot, the counterpart to Shift in the order test.
    /// </summary>
    private sealed class Twice : VertexEffect
    {
        public override void ModifyVertices(VertexSink vh)
        {
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                var v = default(CanvasVertex);
                vh.GetVertex(ref v, i);
                v.position.X *= 2;
                vh.SetVertex(v, i);
            }
        }
    }

    [Fact]
    public void MeshModifiersRunInComponentOrderOnACachedMesh()
    {
        var img = Img(V(10, 10));
        img.gameObject.AddComponent<Shift>();
        var dbl = img.gameObject.AddComponent<Twice>();
        // The left edge starts at -5. Shift was added first, so it gives (-5 + 10) * 2 = 10; the
        // other order would give 0.
        Assert.Equal(2 * (-5 + 10), Positions(img)[0].X);
        // Taken after the first build, so the unchanged GetMesh that follows must return the
        // cached mesh without raising the count.
        int built = img.rebuildCount;
        _ = img.GetMesh();
        Assert.Equal(built, img.rebuildCount);

        // Toggling an effect must invalidate the cached mesh, and the rebuild must skip the
        // disabled one, leaving only the shift.
        dbl.enabled = false;
        Assert.Equal(-5 + 10, Positions(img)[0].X);
        Assert.Equal(built + 1, img.rebuildCount);
        // Resizing also invalidates the mesh: the left edge moves to -10, which the shift brings
        // to 0. Each change costs exactly one rebuild.
        img.rectTransform.sizeDelta = V(20, 20);
        Assert.Equal(-10 + 10, Positions(img)[0].X);
        Assert.Equal(built + 2, img.rebuildCount);
    }

    [Fact]
    public void WorldVerticesOfAnOverlayCanvasAreScreenPixels()
    {
        var img = Img(V(10, 20));
        img.rectTransform.anchoredPosition = V(100, 50);
        var world = new List<CanvasVertex>();
        img.GetWorldVertices(world);
        // The canvas centre (400, 300) plus the offset (100, 50) puts the image's centre at (500,
        // 350). Half its size, 5 by 10, gives the corners, with index 0 the lower left and index 2
        // the upper right.
        Approx.Equal(new Vector3(495, 340, 0), world[0].position);
        Approx.Equal(new Vector3(505, 360, 0), world[2].position);
    }
}
