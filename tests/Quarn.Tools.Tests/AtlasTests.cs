/*
 * Checks the sprite packer and the atlas build, from layout arithmetic up to pixels read back from
 * a loaded bundle. The packing tests pass sizes straight to AtlasBuilder.Pack and inspect the
 * placements. The others write single-colour PNGs to a temp folder, run AtlasBuilder.Build on
 * them, then read the resulting bundle.json, load the packed bundle or expect a ToolException.
 * xUnit creates a new instance per test case, so no case sees another's folder.
 */
using System.Numerics;
using Quarn.BundleTool;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Tools.Tests;

public sealed class AtlasTests : IDisposable
{
    private readonly TempFolder _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each row holds {width, height} pairs and the page size limit. In the generated row widths
    /// run from 20 to 50 and heights from 15 to 39; the areas add up to 37425 pixels against 16384
    /// in a 128x128 page, so at least three pages are needed.
    /// </summary>
    public static TheoryData<int[][], int> Layouts => new()
    {
        // One tiny sprite: the page shrinks to it.
        { [[4, 4]], 1024 },
        // Mixed sizes that need several shelves.
        { [[30, 10], [10, 30], [64, 64], [5, 5], [100, 7], [33, 33], [1, 1], [64, 2], [2, 64]], 128 },
        // More than one page holds.
        { Enumerable.Range(0, 40).Select(i => new[] { 20 + i % 7 * 5, 15 + i % 5 * 6 }).ToArray(), 128 },
        // Sprites exactly as large as the page.
        { [[256, 256], [256, 256], [3, 3]], 256 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ShelfPackingPlacesEverySpriteOnItsPageWithoutOverlap(int[][] sizes, int page)
    {
        // The index makes each name unique, which the Single lookup below depends on.
        var items = sizes.Select((s, i) => new AtlasBuilder.Item("s" + i, s[0], s[1])).ToList();
        var layout = AtlasBuilder.Pack(items, page);

        // Comparing the sorted names catches both a lost sprite and one placed twice.
        Assert.Equal(items.Select(i => i.Name).Order(), layout.Placements.Select(p => p.Name).Order());
        foreach (var p in layout.Placements)
        {
            var item = items.Single(i => i.Name == p.Name);
            // Sprites may not be rotated to fit: a 30x10 item placed as 10x30 fails here.
            Assert.Equal((item.Width, item.Height), (p.Width, p.Height));
            var (w, h) = layout.Pages[p.Page];
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= w && p.Y + p.Height <= h, $"{p} leaves its {w}x{h} page");
            // Width and height are checked separately, so a 64x32 page passes under a limit of
            // 128.
            Assert.True(w <= page && h <= page && BitOperations.IsPow2(w) && BitOperations.IsPow2(h), $"page {w}x{h}");
        }
        foreach (var a in layout.Placements)
            foreach (var b in layout.Placements)
            {
                // Skips only the sprite itself: two sprites put at the same spot still differ by
                // name and get compared.
                if (a.Equals(b) || a.Page != b.Page) continue;
                // The padding counts as part of each sprite, so neighbours never touch.
                bool apart = a.X + a.Width + AtlasBuilder.Padding <= b.X || b.X + b.Width + AtlasBuilder.Padding <= a.X
                          || a.Y + a.Height + AtlasBuilder.Padding <= b.Y || b.Y + b.Height + AtlasBuilder.Padding <= a.Y;
                Assert.True(apart, $"{a} and {b} overlap");
            }
    }

    [Fact]
    public void PackingDoesNotDependOnTheInputOrder()
    {
        // "a" and "b" have the same size, so the packer must break the tie by something other than
        // input order.
        var items = new[] { new AtlasBuilder.Item("a", 10, 10), new AtlasBuilder.Item("b", 10, 10), new AtlasBuilder.Item("c", 20, 5) };
        Assert.Equal(AtlasBuilder.Pack(items, 64).Placements, AtlasBuilder.Pack(items.Reverse(), 64).Placements);
    }

    [Fact]
    public void ASpriteLargerThanThePageIsRefused()
    {
        // Only the width is too large; the height of 10 would fit.
        var ex = Assert.Throws<ToolException>(() => AtlasBuilder.Pack([new AtlasBuilder.Item("huge", 300, 10)], 256));
        Assert.Contains("huge", ex.Message);
    }

    /// <summary>
    /// One flat colour lets a test expect the same value at every pixel of the sprite's rect.
    /// </summary>
    private void Picture(string file, int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        _t.Write(file, t.EncodeToPNG());
    }

    [Fact]
    public void AnAtlasBundleGivesEverySpriteItsPixelsBorderAndPage()
    {
        var colors = new Dictionary<string, Color>
        {
            ["red"] = new(1, 0, 0, 1),
            ["green"] = new(0, 1, 0, 1),
            ["blue_panel"] = new(0, 0, 1, 0.5f),
        };
        Picture("sprites/red.png", 10, 20, colors["red"]);
        Picture("sprites/green.png", 30, 6, colors["green"]);
        Picture("sprites/blue_panel.png", 24, 24, colors["blue_panel"]);
        _t.WriteText("sprites/blue_panel.border.json", "[8, 6, 8, 6]");
        // The hand-written "keep" entry must survive both builds.
        _t.WriteText("src/bundle.json", """{ "name": "ui/atlas.ab", "assets": [ { "name": "keep", "type": "TextData", "file": "keep.txt" } ] }""");
        _t.WriteText("src/keep.txt", "kept");

        AtlasBuilder.Build(_t["sprites"], _t["src"], "ui_atlas_desc", 64);
        AtlasBuilder.Build(_t["sprites"], _t["src"], "ui_atlas_desc", 64); // a second run replaces, never duplicates
        var manifest = BundleManifest.Parse(File.ReadAllBytes(_t["src/bundle.json"]));
        Assert.Equal(["blue_panel", "green", "keep", "red", "ui_atlas_desc", "ui_atlas_desc_page0"], manifest.Assets.Select(a => a.Name).Order(StringComparer.Ordinal));

        var packed = BundleWriter.Pack(_t["src"], _t["atlas.ab"]);
        Assert.True(packed.Ok, string.Join("\n", packed.Errors));
        using var loader = new Loader();
        var bundle = loader.Open(_t["atlas.ab"]);
        var atlas = Assert.IsType<UIAtlasDesc>(loader.Load(bundle, "ui_atlas_desc"));
        var page = atlas.GetMainTexture()!;
        Assert.Equal("ui_atlas_desc_page0", page.name);
        foreach (var (name, color) in colors)
        {
            var s = atlas.GetSprite(name);
            Assert.NotNull(s);
            Assert.Same(page, s!.texture);
            // The expected colour takes the same rounding to bytes as the PNG: an alpha of 0.5 is
            // 127.5 of 255, which no byte holds exactly.
            var (r, g, b, a) = color.ToBytes();
            for (int y = 0; y < (int)s.rect.height; y++)
                for (int x = 0; x < (int)s.rect.width; x++)
                    Assert.Equal(Color.FromBytes(r, g, b, a), page.GetPixel((int)s.rect.x + x, (int)s.rect.y + y));
        }
        Assert.Equal(new Vector4(8, 6, 8, 6), atlas.GetSprite("blue_panel")!.border);
        // A sprite without a border file gets a zero border.
        Assert.Equal(Vector4.Zero, atlas.GetSprite("red")!.border);
        Assert.Equal((10f, 20f), (atlas.GetSprite("red")!.rect.width, atlas.GetSprite("red")!.rect.height));
    }

    [Fact]
    public void RerunningWithFewerSpritesDropsTheOldOnes()
    {
        Picture("sprites/a.png", 4, 4, new Color(1, 1, 1, 1));
        Picture("sprites/b.png", 4, 4, new Color(1, 1, 1, 1));
        // The bundle name is passed here because src has no bundle.json yet; the second build
        // finds the one written now.
        AtlasBuilder.Build(_t["sprites"], _t["src"], "atlas", 64, "ui/a.ab");
        File.Delete(_t["sprites/b.png"]);
        AtlasBuilder.Build(_t["sprites"], _t["src"], "atlas", 64);
        var manifest = BundleManifest.Parse(File.ReadAllBytes(_t["src/bundle.json"]));
        Assert.Equal(["a", "atlas", "atlas_page0"], manifest.Assets.Select(a => a.Name).Order(StringComparer.Ordinal));
        // The generated description must go too, not just its manifest entry.
        Assert.False(File.Exists(_t["src/b.sprite.json"]));
    }

    /// <summary>
    /// The cases are a missing fourth number, left plus right of 8 + 20 = 28 on a 24 pixel wide
    /// picture, and a negative value in the object form.
    /// </summary>
    [Theory]
    [InlineData("[8, 6, 8]", "expected [left, bottom, right, top]")]
    [InlineData("[8, 6, 20, 6]", "wider than")]
    [InlineData("{\"border\": [-1, 0, 0, 0]}", "at least 0")]
    public void BadBordersAreRefused(string border, string message)
    {
        Picture("sprites/p.png", 24, 24, new Color(1, 1, 1, 1));
        _t.WriteText("sprites/p.border.json", border);
        var ex = Assert.Throws<ToolException>(() => AtlasBuilder.Build(_t["sprites"], _t["src"], "atlas", 64, "ui/a.ab"));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void ASpriteNameTheBundleAlreadyUsesIsRefused()
    {
        Picture("sprites/logo.png", 4, 4, new Color(1, 1, 1, 1));
        // This "logo" is a plain texture rather than output of an earlier atlas build, so it must
        // not be replaced.
        _t.WriteText("src/bundle.json", """{ "name": "ui/a.ab", "assets": [ { "name": "logo", "type": "Texture2D", "file": "logo.png" } ] }""");
        var ex = Assert.Throws<ToolException>(() => AtlasBuilder.Build(_t["sprites"], _t["src"], "atlas", 64));
        Assert.Contains("logo", ex.Message);
    }
}
