/*
 * Pins the values that map records hold before anything is assigned, then shows that loading a
 * sparse file leaves them standing. Fresh builds new records and V flattens related fields into
 * one line of text, so the theory only has to compare two strings per row. Separate facts check
 * that two descriptions do not share their default lists, and that a bundle whose JSON names a few
 * keys loads with the rest at their defaults. A changed default therefore has to be updated in the
 * table and, for some fields, in the loading test as well.
 */
using System.Numerics;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Scene.Map;

/// <summary>What a map description holds when its file leaves things out: the records' own defaults.</summary>
public sealed class MapDescRecordTests : AssetManagerTest
{
    private const string Bundle = "map/bare.ab";

    /// <summary>
    /// Filled once, when the class is initialised. The rows carry finished strings instead of
    /// records, so no case can alter what another one sees.
    /// </summary>
    public static readonly TheoryData<string, string, string> FreshValues = Fresh();

    /// <summary>The values as one culture-free line ("none" for absent values).</summary>
    private static string V(params object?[] values) => string.Join(" | ", values.Select(v => v switch
    {
        null => "none",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString(),
    }));

    /// <summary>
    /// Null is written as "none" but an empty string as nothing, so the unset grass names appear as
    /// blanks between separators. Invariant formatting keeps 0.65 from becoming 0,65 under some
    /// cultures. Enums print their names unless cast to int first, which is why layers read as
    /// words and the fog mode as 0.
    /// </summary>
    private static TheoryData<string, string, string> Fresh()
    {
        var d = new MapDesc();
        var element = new MapElementItem();
        var effect = new MapEffectItem();
        var collider = new MapColliderItem();
        var timeline = new MapTimelineItem();
        var rs = d._renderSettings;
        var light = d._mainDirLightInfo;
        var cam = d._cameraInfo;
        // The cull distance row nests V: each pair becomes text such as "BigElement | 200", and
        // ToArray lets the strings spread over the params argument, giving one flat line for six
        // pairs. Without it the whole query would count as a single value. A rotation W of 0 tells
        // the zero quaternion from the identity, whose W is 1.
        return new()
        {
            { "map id", V(d._id), "none" },
            { "map size and grid", V(d._width, d._height, d._grid_width, d._grid_height), "0 | 0 | 0 | 0" },
            { "spawn point", V(d._born_x, d._born_y, d._born_z), "0 | 0 | 0" },
            { "global illumination", V(d._gi_bundle, d._gi_asset), "light.ab | GlobalGI" },
            { "grass and the new flag", V(d._hasGrass, d._grass_bundle, d._grass_asset, d._is_new), "False |  |  | False" },
            { "cull distances", V(d._cullDistances.Select(c => V(c._name, c._distance)).ToArray()),
                "BigElement | 200 | MidElement | 100 | SmallElement | 50 | MiniElement | 30 | Effect | 50 | EffectEx | 100" },
            { "lists", V(d._assetList.Count, d._mapColliderInfoList.Count, d._mapElementInfoList.Count, d._mapEffectInfoList.Count,
                d._mapTimelineInfoList.Count, d._lightMapList.Count, d._shadowMaskList.Count), "0 | 0 | 0 | 0 | 0 | 0 | 0" },
            { "navigation and run-time fields", V(d._navigationAsset, d._camera, d._staticList), "none | none | none" },
            { "render settings", V(rs._fog, (int)rs._fogMode, rs._fogEndDistance, rs._reflectionMode, rs._cubemap, rs._hasSkybox, rs._intensity,
                (int)rs._ambientMode, rs._skyboxMaterial._bundleName, rs._skyColor.a), "False | 0 | 0 | 0 | none | False | 0 | 0 | none | 0" },
            { "main light", V(light._hasLight, light._intensity, light._color.a, light._rotation.W, light._shadows, light._strength),
                "False | 0 | 0 | 0 | 1 | 0.65" },
            { "camera", V(cam._hasPPV, cam._profile, cam._hasPPL, cam._layerMask, cam._useHeightFog, cam._hfHeight, cam._useWeather,
                cam._wSnowNoise, cam._wPerview), "False | none | False | 0 | False | 0 | False | none | 0" },
            { "lightmap info", V(new MapLightmapInfo()._index, new MapLightmapInfo()._scaleOffset, new MapLightmapInfo()._receiveShadow, new MapLightmapInfo()._mode),
                "-1 | <0, 0, 0, 0> | False | 0" },
            { "element item", V(element._groupID, element._name, element._bundleName, element._isGrass, element._scale, element._rotation.W,
                element._isStatic, element._lightmap?._index, element._lightmapList.Count), "0 | none | none | False | <0, 0, 0> | 0 | False | -1 | 0" },
            { "effect item", V(effect._name, effect._bundle, effect._scale, effect._layer), "none | none | <0, 0, 0> | -2" },
            { "collider item", V(collider._isMeshCollider, collider._bundleName, collider._scale, collider._rotation.W), "False | none | <0, 0, 0> | 0" },
            { "timeline item", V(timeline._bundleName, timeline._assetName, timeline._scale), "none | none | <0, 0, 0>" },
            { "groups", V(new MapElementInfo()._name, new MapElementInfo()._itemList.Count, new MapEffectInfo()._itemList.Count,
                new MapColliderInfo()._itemList.Count, new MapTimelineInfo()._itemList.Count), "none | 0 | 0 | 0 | 0" },
            { "layer distance", V(new LayerDistance()._name, new LayerDistance()._distance), "Default | 0" },
            { "asset pair", V(new MapAssetInfo()._bundleName, new MapAssetInfo()._assetName), "none | none" },
        };
    }

    /// <summary>
    /// The comparison is exact, down to spacing and the order of values. The first string takes no
    /// part in it and only labels the row in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(FreshValues))]
    public void AFreshRecordStartsWithTheDescriptionsDefaults(string what, string actual, string expected) =>
        Assert.True(expected == actual, $"{what}: {actual} instead of {expected}");

    [Fact]
    public void EveryRecordGetsItsOwnDefaultLists()
    {
        var a = new MapDesc();
        var b = new MapDesc();
        // Changed before the list is cleared, while entry 0 still exists. The two steps catch
        // different kinds of sharing: a shared list would leave b with a count of 0, and shared
        // entries would show 1 instead of 200.
        a._cullDistances[0]._distance = 1;
        a._cullDistances.Clear();
        Assert.Equal(6, b._cullDistances.Count);
        Assert.Equal(200, b._cullDistances[0]._distance);
        var item = new MapElementItem();
        // Both overloads append to the same list, one building the entry from loose values and the
        // other taking a finished one, so the entries must come out in call order.
        item.AddLightmapInfo(2, new Vector4(1, 2, 3, 4), true, 3);
        item.AddLightmapInfo(MapLightmapInfo.CreateLightmapInfo(5, Vector4.One, false, 1));
        Assert.Equal([(2, new Vector4(1, 2, 3, 4), true, 3), (5, Vector4.One, false, 1)],
            item._lightmapList.Select(l => (l._index, l._scaleOffset, l._receiveShadow, l._mode)));
        // Checked after another item has received two entries, so a list shared between items
        // would show up here.
        Assert.Empty(new MapElementItem()._lightmapList);
        Assert.Empty(new GameObject("way").AddComponent<QuarnClient.Extension.PathPointInfo>().relationPointList);
    }

    [Fact]
    public void AFileThatLeavesMostKeysOutKeepsTheDefaultsOfWhatItOmits()
    {
        var s = Source(Bundle);
        // Each nested record is given just one or two keys, so the checks below cover defaults
        // inside records that are present as well as records that are absent altogether.
        s.AddJson("map_desc", "MapDesc", new
        {
            _id = "bare",
            _mainDirLightInfo = new { _hasLight = true },
            _mapElementInfoList = new object[] { new { _name = "big", _itemList = new object[] { new { _assetName = "tree" } } } },
            _mapEffectInfoList = new object[] { new { _name = "effect", _itemList = new object[] { new { _bundle = "fx.ab" } } } },
            _renderSettings = new { _fog = true },
        });
        // The bundle must be packed before the load is requested, as the load reads what this puts
        // in place.
        PackPackaged(s);
        Assets.LoadAssetAsync(Bundle, "map_desc", false);
        Assert.True(NextFinished().Success);
        var d = Assets.GetMapDesc(Bundle, "map_desc")!;

        Assert.Equal("bare", d._id);
        Assert.Equal(6, d._cullDistances.Count);
        Assert.Equal(("light.ab", "GlobalGI", ""), (d._gi_bundle, d._gi_asset, d._grass_bundle));
        // Only _hasLight was in the file. Shadows 1 and strength 0.65 survive because reading a
        // partial record fills in the given keys and leaves the others alone.
        Assert.Equal((true, 1, 0.65f, default(Quaternion)),
            (d._mainDirLightInfo._hasLight, d._mainDirLightInfo._shadows, d._mainDirLightInfo._strength, d._mainDirLightInfo._rotation));
        Assert.Equal((true, false, 0f), (d._renderSettings._fog, d._renderSettings._hasSkybox, d._renderSettings._fogEndDistance));
        // The two omitted records end differently: the camera record exists from the start, while
        // the navigation asset stays null until a file supplies one, so its users must allow for
        // null.
        Assert.NotNull(d._cameraInfo);
        Assert.Null(d._navigationAsset);
        var item = Assert.Single(Assert.Single(d._mapElementInfoList)._itemList);
        // The omitted lightmap is a real object with index -1, not null, whereas the omitted
        // bundle name is null and the scale is zero rather than one.
        Assert.Equal(("tree", null, -1, 0, Vector3.Zero), (item._assetName, item._bundleName, item._lightmap!._index, item._lightmapList.Count, item._scale));
        // Items created while reading a list get their defaults too, here layer -2.
        Assert.Equal(-2, Assert.Single(Assert.Single(d._mapEffectInfoList)._itemList)._layer);
        // Leaving keys out is legitimate input and must not be reported as a warning.
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
    }
}
