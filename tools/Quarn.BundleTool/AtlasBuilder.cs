using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;

namespace Quarn.BundleTool;

/// <summary>
/// Packs sprite pictures into atlas pages and writes them into a bundle source folder: the page
/// textures, one Sprite record per picture and the atlas description (a UIAtlasDesc record listing the
/// sprites and pages), all appended to the folder's "bundle.json".
/// </summary>
public static class AtlasBuilder
{
    /// <summary>Pixels left free between neighbouring sprites, so filtering at a sprite's edge never samples its neighbour.</summary>
    public const int Padding = 2;

    public const string BorderSuffix = ".border.json";

    public readonly record struct Item(string Name, int Width, int Height);

    public readonly record struct Placement(string Name, int Page, int X, int Y, int Width, int Height);

    public sealed record Layout(List<Placement> Placements, List<(int Width, int Height)> Pages);

    /// <summary>
    /// Shelf packing: tallest first (then widest, then by name, so the result does not depend on the
    /// input order), left to right along a shelf, shelves from the bottom up, a new page when a shelf
    /// would leave the page. Each page is then cut down to the smallest power-of-two size that holds its
    /// sprites. Coordinates are pixels from the page's lower-left corner, as sprite rectangles are.
    /// </summary>
    public static Layout Pack(IEnumerable<Item> items, int pageSize)
    {
        if (pageSize <= 0) throw new ToolException($"page size {pageSize} must be positive");
        var order = items.OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        foreach (var i in order)
        {
            if (i.Width <= 0 || i.Height <= 0) throw new ToolException($"sprite '{i.Name}' has no pixels");
            if (i.Width > pageSize || i.Height > pageSize)
                throw new ToolException($"sprite '{i.Name}' ({i.Width}x{i.Height}) is larger than the {pageSize}x{pageSize} page; give a larger --page");
        }
        var placements = new List<Placement>(order.Count);
        var used = new List<(int W, int H)>();
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            if (page >= 0 && x > 0 && x + i.Width > pageSize)
            {
                y += shelf + Padding;
                x = 0;
                shelf = 0;
            }
            if (page < 0 || y + i.Height > pageSize)
            {
                page++;
                used.Add((0, 0));
                x = y = shelf = 0;
            }
            placements.Add(new Placement(i.Name, page, x, y, i.Width, i.Height));
            used[page] = (Math.Max(used[page].W, x + i.Width), Math.Max(used[page].H, y + i.Height));
            x += i.Width + Padding;
            shelf = Math.Max(shelf, i.Height);
        }
        var pages = used.Select(u => ((int)BitOperations.RoundUpToPowerOf2((uint)u.W), (int)BitOperations.RoundUpToPowerOf2((uint)u.H))).ToList();
        return new Layout(placements, pages);
    }

    public sealed record Result(string DescName, List<string> PageNames, Layout Layout);

    /// <summary>
    /// The atlas command. Reads every "*.png" of <paramref name="spritesDir"/> (the file name without
    /// ".png" is the sprite name; "name.border.json" beside it gives the nine-slice border as
    /// [left, bottom, right, top] in pixels), packs them, and writes into <paramref name="bundleSource"/>:
    /// the pages "{desc}_page{n}.png", the records "{sprite}.sprite.json" and "{desc}.json", each added
    /// to "bundle.json" (created with <paramref name="bundleName"/> when there is none). Running it again
    /// replaces what an earlier run added; an asset name that something else in the bundle already uses
    /// is refused.
    /// </summary>
    public static Result Build(string spritesDir, string bundleSource, string descName, int pageSize = 1024, string? bundleName = null)
    {
        if (string.IsNullOrWhiteSpace(descName) || descName.Contains('/')) throw new ToolException($"'{descName}' is not a usable atlas name");
        var pictures = new List<(string Name, Texture2D Texture, Vector4 Border)>();
        foreach (var (name, full) in FileTree.Files(spritesDir))
        {
            if (name.Contains('/')) continue; // sprites are the folder's own files; sub-folders are other atlases' business
            if (name.EndsWith(BorderSuffix, StringComparison.Ordinal))
            {
                var spriteName = name[..^BorderSuffix.Length];
                if (!File.Exists(Path.Combine(spritesDir, spriteName + ".png"))) throw new ToolException($"{full}: no picture {spriteName}.png for this border");
                continue;
            }
            if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            var sprite = name[..^4];
            var tex = Texture2D.FromImage(File.ReadAllBytes(full), sprite) ?? throw new ToolException($"{full}: not a PNG picture");
            var border = ReadBorder(Path.Combine(spritesDir, sprite + BorderSuffix), tex.width, tex.height);
            pictures.Add((sprite, tex, border));
        }
        if (pictures.Count == 0) throw new ToolException($"{spritesDir}: no .png sprites");

        var earlierRefs = EarlierAtlasRefs(bundleSource, descName);
        var layout = Pack(pictures.Select(p => new Item(p.Name, p.Texture.width, p.Texture.height)), pageSize);
        var pageNames = layout.Pages.Select((_, i) => $"{descName}_page{i}").ToList();
        var pages = layout.Pages.Select(p => new Texture2D(p.Width, p.Height)).ToList();
        var byName = pictures.ToDictionary(p => p.Name, StringComparer.Ordinal);
        foreach (var pl in layout.Placements)
            Blit(byName[pl.Name].Texture, pages[pl.Page], pl.X, pl.Y);

        var produced = new List<BundleAsset>();
        for (int i = 0; i < pages.Count; i++)
        {
            var file = pageNames[i] + ".png";
            FileTree.Write(Path.Combine(bundleSource, file), pages[i].EncodeToPNG());
            produced.Add(new BundleAsset { Name = pageNames[i], Type = AssetKinds.Texture2D, File = file });
        }
        foreach (var pl in layout.Placements.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var b = byName[pl.Name].Border;
            var record = new JsonObject
            {
                ["texture"] = Ref(pageNames[pl.Page]),
                ["rect"] = new JsonArray(pl.X, pl.Y, pl.Width, pl.Height),
                ["pivot"] = new JsonArray(0.5, 0.5),
                ["border"] = new JsonArray(b.X, b.Y, b.Z, b.W),
                ["pixelsPerUnit"] = 100,
            };
            var file = pl.Name + ".sprite.json";
            FileTree.Write(Path.Combine(bundleSource, file), Json(record));
            produced.Add(new BundleAsset { Name = pl.Name, Type = AssetKinds.Sprite, File = file });
        }
        var desc = new JsonObject
        {
            ["mSpriteList"] = new JsonArray(layout.Placements.Select(p => p.Name).Order(StringComparer.Ordinal).Select(n => (JsonNode)Ref(n)).ToArray()),
            ["mTextureList"] = new JsonArray(pageNames.Select(n => (JsonNode)Ref(n)).ToArray()),
        };
        FileTree.Write(Path.Combine(bundleSource, descName + ".json"), Json(desc));
        produced.Add(new BundleAsset { Name = descName, Type = nameof(QuarnClient.UIAtlasDesc), File = descName + ".json" });

        AppendToManifest(bundleSource, produced, bundleName, earlierRefs);
        return new Result(descName, pageNames, layout);
    }

    /// <summary>The sprites and pages that an earlier run's description "{desc}.json" refers to.</summary>
    private static HashSet<string> EarlierAtlasRefs(string bundleSource, string descName)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var path = Path.Combine(bundleSource, descName + ".json");
        if (!File.Exists(path)) return names;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(path));
            foreach (var list in new[] { "mSpriteList", "mTextureList" })
                if (node?[list] is JsonArray arr)
                    foreach (var r in arr)
                        if (r?["$ref"]?.GetValue<string>() is { } n) names.Add(n);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { }
        return names;
    }

    private static JsonObject Ref(string asset) => new() { ["$ref"] = asset };

    private static byte[] Json(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { WriteIndented = true });

    private static Vector4 ReadBorder(string path, int width, int height)
    {
        if (!File.Exists(path)) return Vector4.Zero;
        JsonNode? node;
        try { node = JsonNode.Parse(File.ReadAllBytes(path)); }
        catch (JsonException ex) { throw new ToolException($"{path}: {ex.Message}"); }
        var arr = node as JsonArray ?? node?["border"] as JsonArray;
        if (arr is null || arr.Count != 4) throw new ToolException($"{path}: expected [left, bottom, right, top] or {{\"border\": [left, bottom, right, top]}}");
        var v = new float[4];
        for (int i = 0; i < 4; i++)
        {
            if (arr[i] is not JsonValue jv || !jv.TryGetValue(out float f) || f < 0) throw new ToolException($"{path}: border values must be numbers of at least 0");
            v[i] = f;
        }
        if (v[0] + v[2] > width || v[1] + v[3] > height) throw new ToolException($"{path}: the border is wider than the {width}x{height} sprite");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static void Blit(Texture2D src, Texture2D dst, int x0, int y0)
    {
        var s = src.GetRawTextureData();
        var d = dst.GetRawTextureData();
        int row = src.width * 4;
        for (int y = 0; y < src.height; y++)
            Buffer.BlockCopy(s, y * row, d, ((y0 + y) * dst.width + x0) * 4, row);
    }

    /// <summary>Adds the produced assets to "bundle.json", replacing the entries an earlier run made for the same files.</summary>
    private static void AppendToManifest(string bundleSource, List<BundleAsset> produced, string? bundleName, HashSet<string> earlierRefs)
    {
        var path = Path.Combine(bundleSource, BundleManifest.SourceFileName);
        BundleManifest manifest;
        if (File.Exists(path))
        {
            try { manifest = BundleManifest.Parse(File.ReadAllBytes(path)); }
            catch (Exception ex) when (ex is JsonException or InvalidDataException) { throw new ToolException($"{path}: {ex.Message}"); }
        }
        else if (bundleName is not null) manifest = new BundleManifest { Name = bundleName };
        else throw new ToolException($"{path} does not exist; give --bundle NAME to create it");
        // What an earlier run of this atlas made goes first, so sprites or pages that are gone now do not linger.
        var earlier = earlierRefs;
        foreach (var gone in manifest.Assets.Where(a => earlier.Contains(a.Name) && produced.All(p => p.Name != a.Name)).ToList())
        {
            manifest.Assets.Remove(gone);
            if (gone.File is not null) File.Delete(Path.Combine(bundleSource, gone.File));
        }
        var ours = produced.ToDictionary(a => a.Name, StringComparer.Ordinal);
        var clashes = manifest.Assets.Where(a => ours.TryGetValue(a.Name, out var mine) && (a.File != mine.File || a.Type != mine.Type)).Select(a => a.Name).ToList();
        if (clashes.Count > 0) throw new ToolException($"{path}: the atlas would add assets whose names the bundle already uses: {string.Join(", ", clashes)}");
        manifest.Assets.RemoveAll(a => ours.ContainsKey(a.Name));
        manifest.Assets.AddRange(produced);
        File.WriteAllBytes(path, manifest.ToBytes());
    }
}
