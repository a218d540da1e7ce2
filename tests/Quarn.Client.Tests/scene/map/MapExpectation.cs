using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quarn.Engine.Rendering;

namespace Quarn.Client.Tests.Scene.Map;

/// <summary>
/// What the committed test map should look like through a camera, worked out from its content files
/// alone: the description's fog, height fog, ambient and main light, the materials' colours, the
/// lightmaps' and shadow masks' colours, the sky material and the level-of-detail template. The colours
/// follow the lit scene shader's model (albedo times ambient plus light, or times the lightmap; then the
/// distance fog and the height fog); nothing here asks the assembly what it did.
/// </summary>
internal sealed class MapExpectation
{
    private readonly string _folder;
    private readonly JsonElement _desc;
    private readonly Dictionary<string, string> _assetFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> _solidColours = new(StringComparer.Ordinal);

    public MapExpectation(string bundleSourceFolder, Vector3 cameraPosition)
    {
        _folder = bundleSourceFolder;
        CameraPosition = cameraPosition;
        _desc = Read("map_desc.json");
        foreach (var a in Read("bundle.json").GetProperty("assets").EnumerateArray())
            _assetFiles[a.GetProperty("name").GetString()!] = a.GetProperty("file").GetString()!;
        foreach (var f in Read("generate.json").GetProperty("files").EnumerateArray())
            if (f.TryGetProperty("solid", out var solid))
                _solidColours[f.GetProperty("file").GetString()!] = Hex(solid.GetProperty("color").GetString()!);
    }

    public Vector3 CameraPosition { get; }

    // ---- the description's values ----

    private JsonElement Settings => _desc.GetProperty("_renderSettings");
    private JsonElement CameraInfo => _desc.GetProperty("_cameraInfo");
    private JsonElement LightInfo => _desc.GetProperty("_mainDirLightInfo");

    private bool HeightFogOn => CameraInfo.GetProperty("_useHeightFog").GetBoolean() && CameraInfo.GetProperty("_hfEnabled").GetBoolean();

    /// <summary>The colour fog fades to: the camera's height fog publishes its own colour for the scene's fog while it is on.</summary>
    public Vector3 FogColour => Rgb(HeightFogOn ? CameraInfo.GetProperty("_hfColor") : Settings.GetProperty("_fogColor"));

    /// <summary>The element item named <paramref name="name"/> in any group.</summary>
    public JsonElement Item(string name)
    {
        foreach (var g in _desc.GetProperty("_mapElementInfoList").EnumerateArray())
            foreach (var it in g.GetProperty("_itemList").EnumerateArray())
                if (it.GetProperty("_name").GetString() == name) return it;
        throw new InvalidOperationException("the test map has no element " + name);
    }

    public Vector3 Position(string item) => Vec3(Item(item).GetProperty("_position"));

    public Vector3 Scale(string item) => Vec3(Item(item).GetProperty("_scale"));

    /// <summary>The <c>_Color</c> of a material asset of the bundle.</summary>
    public Vector3 MaterialColour(string asset) => Rgb(Read(_assetFiles[asset]).GetProperty("colors").GetProperty("_Color"));

    /// <summary>The albedo of a template whose drawer has one material (the cube).</summary>
    public Vector3 TemplateColour(string template) => MaterialColour(FirstMaterial(Read(_assetFiles[template])));

    // ---- colours ----

    /// <summary>A surface lit by the ambient light and the main light, then fogged at its distance.</summary>
    public Vector3 Lit(Vector3 albedo, Vector3 normal, Vector3 world)
    {
        var n = Vector3.Normalize(normal);
        var lighting = Ambient(n) + LightColour * MathF.Max(0, Vector3.Dot(n, TowardLight));
        return Fogged(albedo * lighting, world);
    }

    /// <summary>
    /// A surface lit by lightmap <paramref name="index"/> of the description's list; where that lightmap
    /// has a shadow mask, the main light adds through the mask's red channel.
    /// </summary>
    public Vector3 Lightmapped(Vector3 albedo, int index, Vector3 normal, Vector3 world)
    {
        var maps = _desc.GetProperty("_lightMapList");
        var masks = _desc.GetProperty("_shadowMaskList");
        var lighting = TextureColour(maps[index].GetProperty("_assetName").GetString()!);
        if (index < masks.GetArrayLength())
        {
            float mask = TextureColour(masks[index].GetProperty("_assetName").GetString()!).X;
            lighting += LightColour * MathF.Max(0, Vector3.Dot(Vector3.Normalize(normal), TowardLight)) * mask;
        }
        return Fogged(albedo * lighting, world);
    }

    /// <summary>The sky material's gradient in a view direction (the sky takes no fog).</summary>
    public Vector3 Sky(Vector3 direction)
    {
        var colours = Read(_assetFiles[Settings.GetProperty("_skyboxMaterial").GetProperty("_assetName").GetString()!]).GetProperty("colors");
        var d = Vector3.Normalize(direction);
        var horizon = Rgb(colours.GetProperty("_SkyHorizon"));
        return d.Y >= 0
            ? Vector3.Lerp(horizon, Rgb(colours.GetProperty("_SkyTop")), d.Y)
            : Vector3.Lerp(horizon, Rgb(colours.GetProperty("_SkyBottom")), -d.Y);
    }

    /// <summary>
    /// What lies behind the objects along a view ray: the top of the "ground" element (lit by its
    /// lightmap) where the ray meets it, else the sky.
    /// </summary>
    public Vector3 Background(Ray ray)
    {
        var ground = Item("ground");
        var centre = Vec3(ground.GetProperty("_position"));
        var half = Vec3(ground.GetProperty("_scale")) / 2;
        float top = centre.Y + half.Y;
        if (ray.direction.Y < 0)
        {
            var hit = ray.GetPoint((top - ray.origin.Y) / ray.direction.Y);
            if (MathF.Abs(hit.X - centre.X) <= half.X && MathF.Abs(hit.Z - centre.Z) <= half.Z)
                return Lightmapped(TemplateColour(ground.GetProperty("_assetName").GetString()!),
                    ground.GetProperty("_lightmap").GetProperty("_index").GetInt32(), Vector3.UnitY, hit);
        }
        return Sky(ray.direction);
    }

    private Vector3 LightColour => LightInfo.GetProperty("_hasLight").GetBoolean()
        ? Rgb(LightInfo.GetProperty("_color")) * LightInfo.GetProperty("_intensity").GetSingle()
        : Vector3.Zero;

    /// <summary>The unit direction toward the light: against the way its rotation turns the forward axis.</summary>
    private Vector3 TowardLight
    {
        get
        {
            var q = LightInfo.GetProperty("_rotation");
            var rotation = Quaternion.Normalize(new Quaternion(F(q[0]), F(q[1]), F(q[2]), F(q[3])));
            return -Vector3.Transform(Vector3.UnitZ, rotation);
        }
    }

    private Vector3 Ambient(Vector3 n)
    {
        float intensity = Settings.GetProperty("_intensity").GetSingle();
        var sky = Rgb(Settings.GetProperty("_skyColor")) * intensity;
        var equator = Rgb(Settings.GetProperty("_equatorColor")) * intensity;
        var ground = Rgb(Settings.GetProperty("_groundColor")) * intensity;
        return Settings.GetProperty("_ambientMode").GetString() switch
        {
            "TriColour" => Vector3.Lerp(equator, n.Y >= 0 ? sky : ground, MathF.Abs(n.Y)),
            "Flat" => sky,
            "Sky" => Vector3.Lerp(ground, sky, n.Y * 0.5f + 0.5f),
            var other => throw new InvalidOperationException("ambient mode " + other + " is not modelled here"),
        };
    }

    /// <summary>The distance fog, then the height fog, both toward <see cref="FogColour"/>.</summary>
    public Vector3 Fogged(Vector3 colour, Vector3 world)
    {
        var fog = FogColour;
        if (Settings.GetProperty("_fog").GetBoolean())
        {
            if (Settings.GetProperty("_fogMode").GetString() != "Linear") throw new InvalidOperationException("only linear fog is modelled here");
            float start = Settings.GetProperty("_fogStartDistance").GetSingle(), end = Settings.GetProperty("_fogEndDistance").GetSingle();
            float keep = Math.Clamp((end - Vector3.Distance(world, CameraPosition)) / MathF.Max(end - start, 1e-5f), 0, 1);
            colour = Vector3.Lerp(fog, colour, keep);
        }
        if (HeightFogOn) colour = Vector3.Lerp(colour, fog, HeightFogAmount(world));
        return colour;
    }

    // Density falls off exponentially above the base height; the amount is that density integrated along
    // the ray from the start distance to the point.
    private float HeightFogAmount(Vector3 world)
    {
        var c = CameraInfo;
        float density = c.GetProperty("_hfDensity").GetSingle(), falloff = MathF.Max(c.GetProperty("_hfFalloff").GetSingle(), 1e-4f);
        float height = c.GetProperty("_hfHeight").GetSingle() + (c.GetProperty("_hfBaseCamera").GetBoolean() ? CameraPosition.Y : 0);
        float startDistance = c.GetProperty("_hfDistance").GetSingle();
        var ray = world - CameraPosition;
        float dist = ray.Length();
        float along = dist - startDistance;
        if (along <= 0) return 0;
        var start = CameraPosition + ray * (startDistance / MathF.Max(dist, 1e-5f));
        float atStart = density * MathF.Exp(MathF.Min(-falloff * (start.Y - height), 80f));
        float k = falloff * (world.Y - start.Y);
        float mean = MathF.Abs(k) > 1e-3f ? (1 - MathF.Exp(-k)) / k : 1 - 0.5f * k;
        return Math.Clamp(1 - MathF.Exp(-atStart * mean * along), 0, 1);
    }

    // ---- the level-of-detail template ----

    /// <summary>The template's own transition heights, nearest level first.</summary>
    public float[] LevelHeights(string template) =>
        [.. Read(_assetFiles[template]).GetProperty("components")[0].GetProperty("fields").GetProperty("levels").EnumerateArray()
            .Select(l => l.GetProperty("screenRelativeTransitionHeight").GetSingle())];

    /// <summary>The albedo of level <paramref name="level"/>'s first drawer.</summary>
    public Vector3 LevelColour(string template, int level)
    {
        var root = Read(_assetFiles[template]);
        string path = root.GetProperty("components")[0].GetProperty("fields").GetProperty("levels")[level]
            .GetProperty("drawers")[0].GetProperty("$node").GetString()!;
        return MaterialColour(FirstMaterial(Node(root, path)));
    }

    /// <summary>
    /// The largest side of the box around every level's drawers (unit cubes placed by their transforms),
    /// in the template's own space: the size the group measures on screen.
    /// </summary>
    public float LevelGroupSize(string template)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Walk(JsonElement node, Vector3 offset)
        {
            var t = node.TryGetProperty("transform", out var tr) ? tr : default;
            var p = offset + (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("localPosition", out var lp) ? Vec3(lp) : Vector3.Zero);
            var s = t.ValueKind == JsonValueKind.Object && t.TryGetProperty("localScale", out var ls) ? Vec3(ls) : Vector3.One;
            if (node.TryGetProperty("components", out var comps) && comps.EnumerateArray().Any(c => c.GetProperty("type").GetString() == "MeshDrawer"))
            {
                min = Vector3.Min(min, p - s / 2);
                max = Vector3.Max(max, p + s / 2);
            }
            if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Walk(c, p);
        }
        foreach (var c in Read(_assetFiles[template]).GetProperty("children").EnumerateArray()) Walk(c, Vector3.Zero);
        var extent = max - min;
        return MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
    }

    /// <summary>
    /// The level a perspective camera shows of a group of <paramref name="size"/> at <paramref name="centre"/>:
    /// the first whose height its share of the picture's height reaches; -1 (none) below the last.
    /// </summary>
    public int LevelAt(float[] heights, float size, Vector3 centre, float fieldOfView)
    {
        float share = size / (2 * Vector3.Distance(centre, CameraPosition) * MathF.Tan(fieldOfView * MathF.PI / 360));
        for (int i = 0; i < heights.Length; i++)
            if (share >= heights[i]) return i;
        return -1;
    }

    // ---- reading ----

    private JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, file))).RootElement.Clone();

    private Vector3 TextureColour(string asset) => _solidColours[_assetFiles[asset]];

    private static string FirstMaterial(JsonElement node) =>
        node.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "MeshDrawer")
            .GetProperty("fields").GetProperty("sharedMaterials")[0].GetProperty("$ref").GetString()!;

    private static JsonElement Node(JsonElement root, string path)
    {
        var node = root;
        foreach (var part in path.Split('/'))
            node = node.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == part);
        return node;
    }

    private static float F(JsonElement e) => e.GetSingle();

    private static Vector3 Vec3(JsonElement e) => new(F(e[0]), F(e[1]), F(e[2]));

    private static Vector3 Rgb(JsonElement e) => new(F(e[0]), F(e[1]), F(e[2]));

    private static Vector3 Hex(string s) =>
        new(byte.Parse(s.AsSpan(1, 2), NumberStyles.HexNumber) / 255f, byte.Parse(s.AsSpan(3, 2), NumberStyles.HexNumber) / 255f,
            byte.Parse(s.AsSpan(5, 2), NumberStyles.HexNumber) / 255f);
}
