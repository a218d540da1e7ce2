/*
 * Pins the results of two small pieces of the engine core: colour conversion and interpolation,
 * and the lookup between layer names, numbers and bit masks. The colour tests work only on values
 * they build themselves. The layer tests go through LayerBits, whose name table is static, so the
 * test that writes names into it must put the table back before others read it.
 */
using Quarn.Engine.Core;

namespace Quarn.Engine.Tests;

public class ValueTests
{
    /// <summary>
    /// Scaling is by 255 with rounding: 0.5 gives 127.5 and so 128, where truncation would give
    /// 127, while 0.499 gives 127.245 and so 127. Inputs outside 0 to 1 stop at 0 or 255 and do not
    /// wrap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.499f, 127)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(100f, 255)]
    public void ColourBytesAreRoundedAndClamped(float component, byte expected)
    {
        var bytes = new Color(component, component, component, component).ToBytes();
        Assert.Equal((expected, expected, expected, expected), bytes);
    }

    [Fact]
    public void ColourBytesRoundTrip()
    {
        // The counter is an int because a byte could never reach 256 and the loop would not end.
        for (int b = 0; b < 256; b++)
        {
            var c = Color.FromBytes((byte)b, (byte)(255 - b), (byte)b);
            Assert.Equal(((byte)b, (byte)(255 - b), (byte)b, (byte)255), c.ToBytes());
        }
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void ColourLerpClampsItsFactor(float t, float expectedRed)
    {
        var c = Color.Lerp(Color.black, Color.red, t);
        Assert.Equal(expectedRed, c.r, 6);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void LayerNamesMapToNumbersAndMasks()
    {
        try
        {
            LayerBits.SetLayerName(8, "Ground");
            LayerBits.SetLayerName(31, "Effects");

            Assert.Equal(8, LayerBits.NameToLayer("Ground"));
            Assert.Equal(5, LayerBits.NameToLayer("UI"));
            Assert.Equal(-1, LayerBits.NameToLayer("Nope"));
            Assert.Equal(-1, LayerBits.NameToLayer(""));
            Assert.Equal("Effects", LayerBits.LayerToName(31));
            Assert.Equal("", LayerBits.LayerToName(32));
            // An unknown name adds no bit, and layer 31 sets the sign bit, so this mask is a
            // negative int.
            Assert.Equal((1 << 8) | (1 << 31) | 1, LayerBits.GetMask("Ground", "Effects", "Default", "Nope"));
            Assert.Equal(0, LayerBits.GetMask());
        }
        finally
        {
            LayerBits.ResetNames();
        }
    }

    // The map layers (spelt as the maps spell them) beside the engine's own, and the navigation surface.
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("MiniElement", 6)]
    [InlineData("LiveElement", 7)]
    [InlineData("Terrian", 9)]
    [InlineData("EffectEx", 10)]
    [InlineData("BigElement", 12)]
    [InlineData("MidElement", 13)]
    [InlineData("SmallElement", 14)]
    [InlineData("Effect", 15)]
    [InlineData("NavigationColider", 16)]
    [InlineData("UI2", 19)]
    [InlineData("UI3", 27)]
    [InlineData("UI4", 28)]
    [InlineData("Sky", 30)]
    [InlineData("Terrain", -1)]
    // Not a layer of the table: code that means "every layer" by it gets -1, which as a mask is all bits.
    [InlineData("Everything", -1)]
    public void The_layer_table_names_the_map_layers(string name, int layer)
    {
        Assert.Equal(layer, LayerBits.NameToLayer(name));
        // Rows expecting -1 have no number to look up in reverse.
        if (layer >= 0) Assert.Equal(name, LayerBits.LayerToName(layer));
    }
}
