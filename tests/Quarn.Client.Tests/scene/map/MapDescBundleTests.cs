/*
 * Checks the sample map description from both ends: Lua and C# read it out of a packed bundle, and
 * a writer turns it back into JSON that has to survive another read. The constructor puts the
 * sample content in place and registers the client bindings, so a test can go straight to Load,
 * which requests the description, takes the next finished load and fetches the object. The round
 * trip packs the written JSON under a second bundle name and loads that beside the first. The last
 * check needs no bundle and sends a fresh description through writer and mapper in memory.
 */
using System.Numerics;
using System.Text.Json;
using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.Scene.Map;

/// <summary>The sample content's test map, loaded as the scripts load it, and written back out.</summary>
public sealed class MapDescBundleTests : AssetManagerTest
{
    private const string Bundle = "map/test.ab";
    /// <summary>
    /// Has to differ from the first name, since the round trip has both bundles loaded at once and
    /// looks this one up by name.
    /// </summary>
    private const string Again = "map/again.ab";
    private readonly LuaState _lua = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. The content must be
    /// in place before a load is requested, and the bindings registered before a script refers to
    /// QuarnClient.
    /// </summary>
    public MapDescBundleTests()
    {
        SampleContent.CopyTo(Packaged.Path);
        foreach (var register in ClientBindings.All) register(_lua);
    }

    protected override void OnDispose()
    {
        _lua.Dispose();
        base.OnDispose();
    }

    /// <summary>
    /// Takes whichever load finishes next, so no other request may be pending when this is called.
    /// A failed load stops the test here with the bundle's name instead of surfacing later as a
    /// null description.
    /// </summary>
    private MapDesc Load(string bundle)
    {
        Assets.LoadAssetAsync(bundle, "map_desc", false);
        Assert.True(NextFinished().Success, bundle + " did not load");
        return Assets.GetMapDesc(bundle, "map_desc")!;
    }

    [Fact]
    public void TheScriptsGetTheTestMapFromTheAssetManager()
    {
        Load(Bundle);
        _lua.SetGlobal("B", Bundle);
        // The old id is saved before the assignment, so the script returns both "test" and
        // "renamed". The last three lookups must give nil rather than raise an error, which would
        // end the script before it returned.
        var r = _lua.DoString("""
            local am = QuarnClient.AssetManager.GetInstance()
            local map = am:GetMapDesc(B, "map_desc")
            local id = map._id
            map._id = "renamed"
            local fresh = QuarnClient.MapDesc()
            return id, map._id, fresh._id == nil, am:GetMapDesc(B, "cube") == nil, am:GetMapDesc(B, "missing") == nil,
                am:GetMapDesc("no/such.ab", "map_desc") == nil
            """);
        Assert.Equal(["test", "renamed", true, true, true, true], r);
        // A second lookup from C# sees the name Lua assigned, so both sides share one loaded
        // object; a copy made per call would still say "test".
        Assert.Equal("renamed", Assets.GetMapDesc(Bundle, "map_desc")!._id);
    }

    [Fact]
    public void TheTestMapHoldsEveryKindOfRecordWithItsReferencesResolved()
    {
        var d = Load(Bundle);
        Assert.Equal((0f, 2f, -10f), (d._born_x, d._born_y, d._born_z));
        // A later entry for a layer overrides an earlier one; the default layer is left out.
        Assert.Equal([(LayerName.SmallElement, 80f), (LayerName.SmallElement, 50f)],
            d._cullDistances.Where(c => c._name == LayerName.SmallElement).Select(c => (c._name, c._distance)));
        Assert.DoesNotContain(d._cullDistances, c => c._name == LayerName.Default);
        // Order matters: the checks below pick groups by position, where 1 is "big", 4 is "live"
        // and 5 is "shadows_trees".
        Assert.Equal(["terrain_root", "big", "small", "mini", "live", "shadows_trees"], d._mapElementInfoList.Select(g => g._name));
        Assert.Equal(["effect", "effect"], d._mapEffectInfoList.Select(g => g._name));
        Assert.Equal([false, true], Assert.Single(d._mapColliderInfoList)._itemList.Select(c => c._isMeshCollider));
        Assert.Equal("timeline", Assert.Single(Assert.Single(d._mapTimelineInfoList)._itemList)._assetName);
        Assert.Equal((Bundle, "navigation"), (d._navigationAsset!._bundleName, d._navigationAsset._assetName));
        Assert.Equal(["lightmap_0", "lightmap_1"], d._lightMapList.Select(l => l._assetName));
        Assert.Equal(["shadowmask_0"], d._shadowMaskList.Select(l => l._assetName));
        Assert.All(d._assetList, a => Assert.Equal(Bundle, a._bundleName));

        var lod = d._mapElementInfoList[1]._itemList[0];
        Assert.Equal(("lod_tree", 3), (lod._assetName, lod._lightmapList.Count));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), lod._lightmapList[2]._scaleOffset);
        Assert.True(d._mapElementInfoList[4]._itemList.Single(i => i._name == "grass")._isGrass);
        Assert.Equal((true, 10), (d._mapElementInfoList[5]._itemList[0]._isStatic, d._mapEffectInfoList[1]._itemList[0]._layer));
        Assert.Equal(-2, d._mapEffectInfoList[0]._itemList[0]._layer);

        Assert.Equal((true, Quarn.Engine.Rendering.FogMode.Linear, 150f), (d._renderSettings._fog, d._renderSettings._fogMode, d._renderSettings._fogEndDistance));
        Assert.Equal(Quarn.Engine.Rendering.AmbientSource.TriColour, d._renderSettings._ambientMode);
        Assert.Equal("mat_sky", d._renderSettings._skyboxMaterial._assetName);
        // Both values differ from a fresh record's 1 and 0.65, so they must have come from the
        // file.
        Assert.Equal((2, 0.8f), (d._mainDirLightInfo._shadows, d._mainDirLightInfo._strength));
        // A rotation that was not read would be all zeros with length 0, so unit length to four
        // decimals shows that a real one arrived.
        Assert.Equal(1f, d._mainDirLightInfo._rotation.Length(), 4);
        var noise = d._cameraInfo._wSnowNoise;
        Assert.NotNull(noise);
        Assert.Equal(("snow_noise", 4, 4), (noise.name, noise.width, noise.height));
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= Quarn.Engine.Logging.LogLevel.Warning);
    }

    [Fact]
    public void TheWriterWritesTheFieldsInDeclaredOrderAndWhatItWritesReadsBackTheSame()
    {
        var first = RecordWriter.ToJson(Load(Bundle));
        using (var doc = JsonDocument.Parse(first))
        {
            var root = doc.RootElement;
            // Properties are enumerated in the order they stand in the text, so this pins order as
            // well as names. Adding or moving a field in the description means changing this list
            // too.
            Assert.Equal(["_id", "_width", "_height", "_grid_width", "_grid_height", "_born_x", "_born_y", "_born_z", "_gi_bundle", "_gi_asset",
                "_hasGrass", "_grass_bundle", "_grass_asset", "_is_new", "_cullDistances", "_assetList", "_renderSettings", "_mainDirLightInfo",
                "_cameraInfo", "_mapColliderInfoList", "_mapElementInfoList", "_mapEffectInfoList", "_mapTimelineInfoList", "_navigationAsset",
                "_lightMapList", "_shadowMaskList"], root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(["_index", "_scaleOffset", "_receiveShadow", "_mode"],
                root.GetProperty("_mapElementInfoList")[0].GetProperty("_itemList")[0].GetProperty("_lightmap").EnumerateObject().Select(p => p.Name));
            // An asset reference is written as an object with the asset's name under "$ref", while
            // an unset one stays in the output as an explicit null.
            Assert.Equal("snow_noise", root.GetProperty("_cameraInfo").GetProperty("_wSnowNoise").GetProperty("$ref").GetString());
            Assert.Equal(JsonValueKind.Null, root.GetProperty("_cameraInfo").GetProperty("_profile").ValueKind);
            Assert.Equal("Linear", root.GetProperty("_renderSettings").GetProperty("_fogMode").GetString());
            Assert.Equal(0.65f, new MapDesc()._mainDirLightInfo._strength);
        }

        // The written description replaces the source's own in a copy of the bundle, which loads as any bundle does.
        var folder = Path.Combine(Persistent.Path, "again");
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Packaged.Path, "raw", "map", "test")))
            File.Copy(f, Path.Combine(Directory.CreateDirectory(folder).FullName, Path.GetFileName(f)));
        // Has to follow the copy loop: it overwrites the copied description, whereas File.Copy
        // would throw if this file were already there.
        File.WriteAllText(Path.Combine(folder, "map_desc.json"), first);
        var manifest = Path.Combine(folder, "bundle.json");
        // The quotes in the search text limit the change to the complete value, so a longer string
        // that merely contains the bundle name stays as it is.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"map/test.ab\"", "\"" + Again + "\"", StringComparison.Ordinal));
        Directory.CreateDirectory(Path.GetDirectoryName(PackagedBundlePath(Again))!);
        var packed = BundleWriter.Pack(folder, PackagedBundlePath(Again));
        Assert.True(packed.Ok, string.Join("\n", packed.Errors));

        var again = Load(Again);
        // Bundle names held as plain strings still say "map/test.ab" in the copy, which lets the
        // two texts match in full.
        Assert.Equal(first, RecordWriter.ToJson(again));
        // Its references now point into the copy, not the bundle it was written from.
        Assert.Same(LoadedBundle.GetLoaded(Again)!.LoadAsset<Quarn.Engine.Assets.Texture2D>("snow_noise"), again._cameraInfo._wSnowNoise);
    }

    [Fact]
    public void AFreshDescriptionWritesItsDefaultsAndReadsThemBack()
    {
        var json = RecordWriter.ToJson(new MapDesc(), indented: false);
        var back = RecordMapper.Read<MapDesc>(JsonDocument.Parse(json).RootElement);
        Assert.Equal(json, RecordWriter.ToJson(back, indented: false));
        // The match relies on unindented output, and shows that an unset rotation is the zero
        // quaternion, not the identity [0,0,0,1].
        Assert.Contains("\"_rotation\":[0,0,0,0]", RecordWriter.ToJson(new MainDirLightInfo(), indented: false), StringComparison.Ordinal);
        // Six cull distances, not twelve: the list read from JSON replaces the entries a new
        // description starts with instead of adding to them.
        Assert.Equal((6, 1, 0.65f, "light.ab"), (back._cullDistances.Count, back._mainDirLightInfo._shadows, back._mainDirLightInfo._strength, back._gi_bundle));
    }
}
