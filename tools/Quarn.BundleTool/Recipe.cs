using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarn.BundleTool;

/// <summary>
/// "generate.json" beside a bundle's sources (or at the top of the content folder): the files the build
/// makes instead of taking them from the repository, and the atlases it packs. Example:
/// <code>
/// {
///   "files": [
///     { "file": "empty_tex.png", "solid": { "size": [4, 4], "color": "#FFFFFF" } },
///     { "file": "loading1.png", "gradient": { "size": [1334, 750], "from": "#1B2A49", "to": "#4F7CAC" } },
///     { "file": "atlas/bar.png", "panel": { "size": [32, 16], "radius": 6, "fill": "#203040E0", "edge": "#8090A0" } },
///     { "file": "music.wav", "tone": { "seconds": 1, "frequency": 440 } },
///     { "file": "default.ttf", "copy": "/usr/share/fonts/...", "hint": "install the font package" },
///     { "file": "cube.mesh", "mesh": { "shape": "cube", "uv2": true } },
///     { "file": "grass_tree.xml", "grassTree": { "from": "grass_instances.txt", "thin": true } },
///     { "file": "grass_data.json", "grassData": { "tree": "grass_tree.xml" } }
///   ],
///   "atlases": [ { "sprites": "atlas", "name": "ui_atlas_desc", "page": 1024 } ]
/// }
/// </code>
/// File and sprite paths are relative to the output folder; a relative "copy" source is relative to the
/// recipe's folder.
/// </summary>
public sealed class Recipe
{
    public const string FileName = "generate.json";

    [JsonPropertyName("files")] public List<FileRecipe> Files { get; set; } = [];
    [JsonPropertyName("atlases")] public List<AtlasRecipe> Atlases { get; set; } = [];

    public sealed class FileRecipe
    {
        [JsonPropertyName("file")] public string File { get; set; } = "";
        [JsonPropertyName("solid")] public SolidRecipe? Solid { get; set; }
        [JsonPropertyName("gradient")] public GradientRecipe? Gradient { get; set; }
        [JsonPropertyName("panel")] public PanelRecipe? Panel { get; set; }
        [JsonPropertyName("tone")] public ToneRecipe? Tone { get; set; }
        [JsonPropertyName("mesh")] public MeshRecipe? Mesh { get; set; }
        [JsonPropertyName("grassTree")] public GrassTreeRecipe? GrassTree { get; set; }
        [JsonPropertyName("grassData")] public GrassDataRecipe? GrassData { get; set; }
        [JsonPropertyName("copy")] public string? Copy { get; set; }
        /// <summary>Said when the copy source is missing: how to get it.</summary>
        [JsonPropertyName("hint")] public string? Hint { get; set; }
    }

    public sealed class SolidRecipe
    {
        [JsonPropertyName("size")] public int[] Size { get; set; } = [];
        [JsonPropertyName("color")] public Rgba Color { get; set; } = new(255, 255, 255, 255);
    }

    public sealed class GradientRecipe
    {
        [JsonPropertyName("size")] public int[] Size { get; set; } = [];
        [JsonPropertyName("from")] public Rgba From { get; set; }
        [JsonPropertyName("to")] public Rgba To { get; set; }
    }

    public sealed class PanelRecipe
    {
        [JsonPropertyName("size")] public int[] Size { get; set; } = [];
        [JsonPropertyName("radius")] public int Radius { get; set; }
        [JsonPropertyName("fill")] public Rgba Fill { get; set; }
        [JsonPropertyName("edge")] public Rgba Edge { get; set; }
    }

    public sealed class ToneRecipe
    {
        [JsonPropertyName("seconds")] public double Seconds { get; set; } = 1;
        [JsonPropertyName("frequency")] public double Frequency { get; set; } = 440;
        [JsonPropertyName("rate")] public int Rate { get; set; } = 22050;
    }

    /// <summary>
    /// One of the engine's ready-made shapes ("quad", "plane", "cube", "sphere") or a tuft of crossed grass
    /// quads ("grass", see <see cref="vrok_grass.GrassBladeMesh"/>) in the binary mesh form;
    /// with "uv2" its texture coordinates are also its second set, so a lightmap can cover it.
    /// </summary>
    public sealed class MeshRecipe
    {
        [JsonPropertyName("shape")] public string Shape { get; set; } = "";
        [JsonPropertyName("uv2")] public bool Uv2 { get; set; }
    }

    /// <summary>A grass tree in its XML form, built from an instance list (or a tree) beside the recipe, as "grass-tree" does.</summary>
    public sealed class GrassTreeRecipe
    {
        [JsonPropertyName("from")] public string From { get; set; } = "";
        [JsonPropertyName("thin")] public bool Thin { get; set; }
    }

    /// <summary>
    /// The grass description record (a <see cref="vrok_grass.VrokGrassesData"/>) holding a grass tree: "tree"
    /// names a tree file in the output folder (one an earlier entry generated) or an instance list or tree
    /// beside the recipe.
    /// </summary>
    public sealed class GrassDataRecipe
    {
        [JsonPropertyName("tree")] public string Tree { get; set; } = "";
    }

    public sealed class AtlasRecipe
    {
        [JsonPropertyName("sprites")] public string Sprites { get; set; } = "";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("page")] public int Page { get; set; } = 1024;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static Recipe Load(string path)
    {
        try { return JsonSerializer.Deserialize<Recipe>(File.ReadAllBytes(path), Options) ?? new Recipe(); }
        catch (Exception ex) when (ex is JsonException or ToolException) { throw new ToolException($"{path}: {ex.Message}"); }
    }

    /// <summary>Makes every file of the recipe in <paramref name="outputDir"/>, then packs its atlases there.</summary>
    public void Run(string recipeDir, string outputDir, string? bundleName, ToolLog log)
    {
        foreach (var f in Files)
        {
            if (string.IsNullOrEmpty(f.File) || Path.IsPathRooted(f.File) || f.File.Split('/', '\\').Contains(".."))
                throw new ToolException($"{recipeDir}/{FileName}: '{f.File}' is not a path inside the output folder");
            FileTree.Write(Path.Combine(outputDir, f.File), Make(f, recipeDir, outputDir));
        }
        foreach (var a in Atlases)
            AtlasBuilder.Build(Path.Combine(outputDir, a.Sprites), outputDir, a.Name, a.Page, bundleName);
        log.Info($"  generated {Files.Count} file(s), {Atlases.Count} atlas(es) in {outputDir}");
    }

    private static byte[] Make(FileRecipe f, string recipeDir, string outputDir)
    {
        int kinds = (f.Solid is null ? 0 : 1) + (f.Gradient is null ? 0 : 1) + (f.Panel is null ? 0 : 1) + (f.Tone is null ? 0 : 1) + (f.Mesh is null ? 0 : 1) + (f.GrassTree is null ? 0 : 1) + (f.GrassData is null ? 0 : 1) + (f.Copy is null ? 0 : 1);
        if (kinds != 1) throw new ToolException($"{recipeDir}/{FileName}: '{f.File}' needs exactly one of solid, gradient, panel, tone, mesh, grassTree, grassData, copy");
        if (f.Solid is { } s) { var (w, h) = Size(s.Size, f); return SampleArt.Solid(w, h, s.Color).EncodeToPNG(); }
        if (f.Gradient is { } g) { var (w, h) = Size(g.Size, f); return SampleArt.Gradient(w, h, g.From, g.To).EncodeToPNG(); }
        if (f.Panel is { } p) { var (w, h) = Size(p.Size, f); return SampleArt.Panel(w, h, p.Radius, p.Fill, p.Edge).EncodeToPNG(); }
        if (f.Tone is { } t)
        {
            if (t.Seconds <= 0 || t.Seconds > 60 || t.Rate < 8000 || t.Rate > 96000) throw new ToolException($"'{f.File}': a tone needs 0 to 60 seconds at 8000 to 96000 Hz");
            return SampleArt.ToneWav(t.Seconds, t.Frequency, t.Rate);
        }
        if (f.Mesh is { } m) return MakeMesh(m, f);
        if (f.GrassTree is { } tree) return MakeGrassTree(tree, f, recipeDir);
        if (f.GrassData is { } data) return MakeGrassData(data, f, recipeDir, outputDir);
        var from = Path.IsPathRooted(f.Copy!) ? f.Copy! : Path.Combine(recipeDir, f.Copy!);
        if (!File.Exists(from))
            throw new ToolException($"'{f.File}' is copied from {from}, which is missing" + (f.Hint is null ? "" : "; " + f.Hint));
        return File.ReadAllBytes(from);
    }

    private static byte[] MakeMesh(MeshRecipe m, FileRecipe f)
    {
        var mesh = m.Shape switch
        {
            "quad" => Quarn.Engine.Assets.MeshShapes.Quad(),
            "plane" => Quarn.Engine.Assets.MeshShapes.Plane(),
            "cube" => Quarn.Engine.Assets.MeshShapes.Cube(),
            "sphere" => Quarn.Engine.Assets.MeshShapes.Sphere(),
            "grass" => vrok_grass.GrassBladeMesh.Make(),
            _ => throw new ToolException($"'{f.File}': mesh shape '{m.Shape}' is none of quad, plane, cube, sphere, grass"),
        };
        if (m.Uv2) mesh.uv2 = mesh.uv;
        var bytes = Quarn.Engine.Assets.MeshFormat.Write(mesh);
        Quarn.Engine.Core.EngineObject.DestroyImmediate(mesh);
        return bytes;
    }

    private static byte[] MakeGrassData(GrassDataRecipe g, FileRecipe f, string recipeDir, string outputDir)
    {
        if (string.IsNullOrEmpty(g.Tree) || Path.IsPathRooted(g.Tree) || g.Tree.Split('/', '\\').Contains(".."))
            throw new ToolException($"'{f.File}': a grass description needs \"tree\", a tree file inside the output folder or beside the recipe");
        var from = Path.Combine(outputDir, g.Tree);
        if (!File.Exists(from)) from = Path.Combine(recipeDir, g.Tree);
        if (!File.Exists(from)) throw new ToolException($"'{f.File}' holds the tree {g.Tree}, which is neither generated before it nor beside the recipe");
        var record = new vrok_grass.VrokGrassesData { tree = GrassTrees.Read(from) };
        try { return Quarn.Engine.Assets.RecordWriter.ToUtf8(record); }
        finally { Quarn.Engine.Core.EngineObject.DestroyImmediate(record); }
    }

    private static byte[] MakeGrassTree(GrassTreeRecipe g, FileRecipe f, string recipeDir)
    {
        if (string.IsNullOrEmpty(g.From)) throw new ToolException($"'{f.File}': a grass tree needs \"from\", the instance list or tree it is built from");
        var from = Path.IsPathRooted(g.From) ? g.From : Path.Combine(recipeDir, g.From);
        if (!File.Exists(from)) throw new ToolException($"'{f.File}' is built from {from}, which is missing");
        return new System.Text.UTF8Encoding(false).GetBytes(GrassTrees.Make(from, g.Thin).Xml);
    }

    private static (int, int) Size(int[] size, FileRecipe f)
    {
        if (size.Length != 2 || size[0] <= 0 || size[1] <= 0 || size[0] > 8192 || size[1] > 8192)
            throw new ToolException($"'{f.File}': size must be [width, height], each 1 to 8192");
        return (size[0], size[1]);
    }
}
