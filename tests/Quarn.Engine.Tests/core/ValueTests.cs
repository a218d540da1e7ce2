using Quarn.Engine.Core;

namespace Quarn.Engine.Tests;

public class ValueTests
{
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
            Assert.Equal((1 << 8) | (1 << 31) | 1, LayerBits.GetMask("Ground", "Effects", "Default", "Nope"));
            Assert.Equal(0, LayerBits.GetMask());
        }
        finally
        {
            LayerBits.ResetNames();
        }
    }
}
