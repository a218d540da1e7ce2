namespace QuarnClient;

/// <summary>
/// The names and numbers that map descriptions, object templates and the host share: group and parent
/// names, scene layer numbers, level-of-detail heights per group and the effect-quality keys. Set once
/// when the class is first used and never changed; the scripts keep their own copies of what they need.
/// The misspelt names are the ones the authoring side and the scripts use, so they stay as they are.
/// </summary>
public static class GameConst
{
    public static readonly string SkyBoxLayerName = "sky_box";
    public static readonly string TerrainRootLayerName = "terrain_root";
    public static readonly string AnimElementLayerName = "anim_element";
    public static readonly string MapElementLayerName = "map_element";
    public static readonly string LiveSubLayerName = "live";
    public static readonly string BigSubLayerName = "big";
    public static readonly string MiddleSubLayerName = "middle";
    public static readonly string SmallSubLayerName = "small";
    public static readonly string MiniSubLayerName = "mini";
    public static readonly string GrassSubLaerName = "grasses";
    public static readonly string LightLayerName = "light";
    public static readonly string EffectLayerName = "effect";
    public static readonly string EffectExLayerName = "effect_ex";
    public static readonly string EffectLiveLayerName = "effect_live";
    public static readonly string WaterName = "water";
    public static readonly string Timeline = "timeline";
    public static readonly string NavigationLayerName = "navigation";
    /// <summary>Element groups whose name begins with this only cast shadows.</summary>
    public static readonly string ShadowLayerName = "shadows";

    // Layer numbers, not bit masks, whatever the names say.
    public static readonly int DefaultMask = 0;
    public static readonly int WaterMask = 4;
    public static readonly int MiniMask = 6;
    public static readonly int LiveMask = 7;
    public static readonly int TerrainMask = 9;
    public static readonly int EffectExMask = 10;
    public static readonly int BigMask = 12;
    public static readonly int MiddleMask = 13;
    public static readonly int SmallMask = 14;
    public static readonly int EffectMask = 15;
    /// <summary>The navigation surface.</summary>
    public static readonly int NavigactionMask = 16;
    /// <summary>Height look-ups.</summary>
    public static readonly int HeightLayerMask = 21;
    public static readonly int MonsterAreaMask = 22;
    public static readonly int BossAreaMask = 23;
    public static readonly int CrossServerAreaMask = 24;
    public static readonly int PVPAreaMask = 25;
    public static readonly int SafeAreaMask = 26;
    public static readonly int Shadow = 29;
    public static readonly int SkyBoxMask = 30;

    // Screen-relative transition heights, level 0 first; the last level stays until the object vanishes.
    public static readonly float[] TerrainLod = [0.9f, 0.7f, 0f];
    public static readonly float[] LiveLod = [0.9f, 0.7f, 0f];
    public static readonly float[] BigLod = [0.8f, 0.6f, 0f];
    public static readonly float[] MiddleLod = [0.6f, 0.4f, 0f];
    public static readonly float[] SmallLod = [0.3f, 0.2f, 0f];

    /// <summary>
    /// The heights that element groups impose on their templates' level-of-detail groups, by group name;
    /// groups without an entry ("mini", grass, shadow groups) keep the template's own heights.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float[]> LodValue = new Dictionary<string, float[]>(StringComparer.Ordinal)
    {
        [TerrainRootLayerName] = TerrainLod,
        [LiveSubLayerName] = LiveLod,
        [BigSubLayerName] = BigLod,
        [MiddleSubLayerName] = MiddleLod,
        [SmallSubLayerName] = SmallLod,
    };

    // Effect quality: the keys of an effect's detail parts, their child paths below the effect, and the grades.
    public static readonly string LowKey = "low";
    public static readonly string MidKey = "mid";
    public static readonly string HighKey = "high";
    public static readonly string LowPath = "ani/low";
    public static readonly string MidPath = "ani/middle";
    public static readonly string HighPath = "ani/high";
    /// <summary>Hides the middle and high parts.</summary>
    public static readonly int Simple = 1;
    /// <summary>Hides the high part.</summary>
    public static readonly int Good = 2;
    public static readonly int Beautiful = 3;
    public static readonly int Fantastic = 4;
}
