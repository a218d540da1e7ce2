namespace QuarnClient;

/// <summary>The scene layers a map names; the value is the layer number.</summary>
public enum LayerName
{
    Default = 0,
    Water = 4,
    MiniElement = 6,
    LiveElement = 7,
    /// <summary>The terrain layer, spelt as the authoring side writes it.</summary>
    Terrian = 9,
    EffectEx = 10,
    BigElement = 12,
    MidElement = 13,
    SmallElement = 14,
    Effect = 15,
    Sky = 30,
    UI = 5,
    UI2 = 19,
    UI3 = 27,
    UI4 = 28,
}
