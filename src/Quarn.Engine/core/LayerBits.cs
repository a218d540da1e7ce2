namespace Quarn.Engine.Core;

/// <summary>
/// The 32 scene layers and their names. Besides the engine's own layers the table names the layers the
/// game's maps sort their scene into (element sizes, terrain, effects, sky, the extra UI layers) and the
/// navigation surface that ground probes cast against.
/// </summary>
public static class LayerBits
{
    private static readonly string[] Names = new string[32];

    static LayerBits() => ResetNames();

    public static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[6] = "MiniElement";
        Names[7] = "LiveElement";
        Names[9] = "Terrian";
        Names[10] = "EffectEx";
        Names[12] = "BigElement";
        Names[13] = "MidElement";
        Names[14] = "SmallElement";
        Names[15] = "Effect";
        Names[16] = "NavigationColider";
        Names[19] = "UI2";
        Names[27] = "UI3";
        Names[28] = "UI4";
        Names[30] = "Sky";
    }

    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name ?? "";
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is < 0 or > 31 ? "" : Names[layer];

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
