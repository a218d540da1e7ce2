/*
 * Pins the constants that the client shares with the map data: layer numbers, group names, quality
 * keys and paths, and level-of-detail heights. The expected values are written out as literals, or
 * taken from LayerName where GameConst and that enum have to agree. Sequences are compared by
 * position, so a changed order fails just as a changed value does.
 */
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

public sealed class GameConstTests
{
    /// <summary>
    /// The constants are layer numbers in spite of Mask in their names: WaterMask is 4, not the bit
    /// 1 &lt;&lt; 4. The field's name travels along only for the failure message.
    /// </summary>
    public static readonly TheoryData<string, int, LayerName> SharedLayers = new()
    {
        { nameof(GameConst.DefaultMask), GameConst.DefaultMask, LayerName.Default },
        { nameof(GameConst.WaterMask), GameConst.WaterMask, LayerName.Water },
        { nameof(GameConst.MiniMask), GameConst.MiniMask, LayerName.MiniElement },
        { nameof(GameConst.LiveMask), GameConst.LiveMask, LayerName.LiveElement },
        { nameof(GameConst.TerrainMask), GameConst.TerrainMask, LayerName.Terrian },
        { nameof(GameConst.EffectExMask), GameConst.EffectExMask, LayerName.EffectEx },
        { nameof(GameConst.BigMask), GameConst.BigMask, LayerName.BigElement },
        { nameof(GameConst.MiddleMask), GameConst.MiddleMask, LayerName.MidElement },
        { nameof(GameConst.SmallMask), GameConst.SmallMask, LayerName.SmallElement },
        { nameof(GameConst.EffectMask), GameConst.EffectMask, LayerName.Effect },
        { nameof(GameConst.SkyBoxMask), GameConst.SkyBoxMask, LayerName.Sky },
    };

    [Theory]
    [MemberData(nameof(SharedLayers))]
    public void TheVocabularysLayersAreTheMapsLayerNumbers(string field, int layer, LayerName name) =>
        Assert.True((int)name == layer, $"{field} is {layer}, {name} is {(int)name}");

    [Fact]
    public void TheOtherLayersAndTheLayerNamesDeclaredOrderAreAsTheAuthoringSideUsesThem()
    {
        Assert.Equal([16, 21, 22, 23, 24, 25, 26, 29],
            new[] { GameConst.NavigactionMask, GameConst.HeightLayerMask, GameConst.MonsterAreaMask, GameConst.BossAreaMask,
                GameConst.CrossServerAreaMask, GameConst.PVPAreaMask, GameConst.SafeAreaMask, GameConst.Shadow });
        // Sorting by metadata token gives the declared order, which reflection does not promise by
        // itself. Enum.GetNames would sort by value and put UI (5) between Water (4) and
        // MiniElement (6). The Static flag leaves out the enum's instance field that holds its
        // value.
        Assert.Equal(["Default", "Water", "MiniElement", "LiveElement", "Terrian", "EffectEx", "BigElement", "MidElement",
            "SmallElement", "Effect", "Sky", "UI", "UI2", "UI3", "UI4"],
            typeof(LayerName).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
                .OrderBy(f => f.MetadataToken).Select(f => f.Name));
        // The numbers stand in the same order as the names above, so the fifth, Terrian, is 9 and
        // the twelfth, UI, is 5.
        Assert.Equal([0, 4, 6, 7, 9, 10, 12, 13, 14, 15, 30, 5, 19, 27, 28],
            typeof(LayerName).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
                .OrderBy(f => f.MetadataToken).Select(f => (int)f.GetValue(null)!));
    }

    [Fact]
    public void OnlyFiveGroupsImposeLevelOfDetailHeightsEachEndingAtZero()
    {
        Assert.Equal(["terrain_root", "live", "big", "middle", "small"], GameConst.LodValue.Keys);
        Assert.Equal([[0.9f, 0.7f, 0f], [0.9f, 0.7f, 0f], [0.8f, 0.6f, 0f], [0.6f, 0.4f, 0f], [0.3f, 0.2f, 0f]], GameConst.LodValue.Values);
        // A group missing from the table keeps the heights of its templates when an element is
        // loaded, so adding one of these names would change how its elements switch levels.
        foreach (var name in new[] { GameConst.MiniSubLayerName, GameConst.GrassSubLaerName, GameConst.ShadowLayerName, "shadows_trees" })
            Assert.False(GameConst.LodValue.ContainsKey(name), name);
    }

    [Fact]
    public void NamesAndEffectQualityKeepTheirSharedSpelling()
    {
        Assert.Equal(["sky_box", "terrain_root", "anim_element", "map_element", "live", "big", "middle", "small", "mini", "grasses",
            "light", "effect", "effect_ex", "effect_live", "water", "timeline", "navigation", "shadows"],
            new[] { GameConst.SkyBoxLayerName, GameConst.TerrainRootLayerName, GameConst.AnimElementLayerName, GameConst.MapElementLayerName,
                GameConst.LiveSubLayerName, GameConst.BigSubLayerName, GameConst.MiddleSubLayerName, GameConst.SmallSubLayerName,
                GameConst.MiniSubLayerName, GameConst.GrassSubLaerName, GameConst.LightLayerName, GameConst.EffectLayerName,
                GameConst.EffectExLayerName, GameConst.EffectLiveLayerName, GameConst.WaterName, GameConst.Timeline,
                GameConst.NavigationLayerName, GameConst.ShadowLayerName });
        // The middle quality is "mid" as a key but "ani/middle" as a path, so the path cannot be
        // built from the key.
        Assert.Equal(("low", "mid", "high", "ani/low", "ani/middle", "ani/high", 1, 2, 3, 4),
            (GameConst.LowKey, GameConst.MidKey, GameConst.HighKey, GameConst.LowPath, GameConst.MidPath, GameConst.HighPath,
                GameConst.Simple, GameConst.Good, GameConst.Beautiful, GameConst.Fantastic));
    }
}
