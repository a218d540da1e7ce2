/*
 * Checks the TGA encoder in two ways. Small pictures are compared byte for byte: an 18 byte
 * header, the pixel data, then a 26 byte footer. Larger random pictures go through StbImageSharp
 * and are compared pixel by pixel, which would catch a misreading of the format shared by the
 * encoder and the expected tables. Pixel sizes of 3 and 4 bytes are encoded, while 1, 2 and 5 must
 * throw.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using QuarnClient;
using StbImageSharp;

namespace Quarn.Client.Tests.Render;

/// <summary>The TGA writer's bytes, and pictures of every kind decoded back by an independent reader.</summary>
public sealed class EncodeToTGAExtensionTests
{
    /// <summary>
    /// Only red varies, so the arguments alone decide where runs begin and end. Pixels are stored
    /// blue first: Row(9) becomes 20, 10, 9, 255.
    /// </summary>
    private static Texture2D Row(params byte[] greys)
    {
        var t = new Texture2D(greys.Length, 1);
        for (int x = 0; x < greys.Length; x++) t.SetPixel(x, 0, Color.FromBytes(greys[x], 10, 20, 255));
        return t;
    }

    /// <summary>
    /// In the RLE rows a packet starts with its pixel count minus one, and the high bit marks a
    /// run. Five equal pixels give 0x80 | 4 = 0x84 and one stored pixel; a leading 2 means three
    /// raw pixels follow.
    /// </summary>
    public static TheoryData<string, Texture2D, int, Compression, byte[]> Files => new()
    {
        // what, picture, bytes per pixel, compression, the pixel data (between the header and the footer)
        { "2 x 2 plain", new Texture2D(2, 2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]), 4, Compression.None,
            [3, 2, 1, 4, 7, 6, 5, 8, 11, 10, 9, 12, 15, 14, 13, 16] },
        { "five equal: one run", Row(9, 9, 9, 9, 9), 4, Compression.RLE, [0x84, 20, 10, 9, 255] },
        { "only the last two equal: raw three, raw one", Row(1, 2, 3, 3), 4, Compression.RLE,
            [2, 20, 10, 1, 255, 20, 10, 2, 255, 20, 10, 3, 255, 0, 20, 10, 3, 255] },
        { "a run then a lone pixel", Row(7, 7, 7, 8), 3, Compression.RLE, [0x82, 20, 10, 7, 0, 20, 10, 8] },
        { "one pixel", Row(5), 4, Compression.RLE, [0, 20, 10, 5, 255] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheFileHasTheHeaderThePixelsAndTheFooter(string what, Texture2D picture, int bpp, Compression compression, byte[] data)
    {
        var file = picture.EncodeToTGA(bpp, compression);
        // Image type 10 is run-length true colour and 2 is uncompressed. Width and height are
        // stored low byte first. The closing zero puts the origin at the bottom left, matching the
        // texture's row order.
        byte[] header = [0, 0, (byte)(compression == Compression.RLE ? 10 : 2), 0, 0, 0, 0, 0, 0, 0, 0, 0,
            (byte)picture.width, (byte)(picture.width >> 8), (byte)picture.height, (byte)(picture.height >> 8), (byte)(bpp * 8), 0];
        Assert.True(header.SequenceEqual(file[..18]), what + ": header " + BitConverter.ToString(file[..18]));
        Assert.True(data.SequenceEqual(file[18..^26]), what + ": pixels " + BitConverter.ToString(file[18..^26]));
        // The footer opens with two four-byte offsets, both zero because no extension or developer
        // area is written.
        Assert.Equal(new byte[8], file[^26..^18]);
        Assert.Equal("TRUEVISION-XFILE.\0"u8.ToArray(), file[^18..]);
    }

    [Fact]
    public void APlainTwoByTwoPictureIsSixtyBytes() =>
        Assert.Equal(60, new Texture2D(2, 2).EncodeToTGA(4, Compression.None).Length);

    [Fact]
    public void LongRunsAreCutAtOneHundredAndTwentyEightPixels()
    {
        // The count has seven bits, so 0xFF is the longest possible run.
        var file = new Texture2D(300, 1).EncodeToTGA(4, Compression.RLE);
        // 128 + 128 + 44 transparent black pixels.
        Assert.Equal([0xFF, 0, 0, 0, 0, 0xFF, 0, 0, 0, 0, 0x80 | 43, 0, 0, 0, 0], file[18..^26]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void OtherPixelSizesAreRefused(int bpp) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(2, 2).EncodeToTGA(bpp, Compression.None));

    [Theory]
    [InlineData(Compression.None, 4, 1)]
    [InlineData(Compression.RLE, 4, 2)]
    [InlineData(Compression.None, 3, 3)]
    [InlineData(Compression.RLE, 3, 4)]
    public void RandomPicturesDecodeBackToTheirPixels(Compression compression, int bpp, int seed)
    {
        // A fixed seed makes a failing picture come back on the next run.
        var random = new Random(seed);
        // Sizes that make packets cross rows, and runs of repeated pixels among noise.
        int w = random.Next(1, 300), h = random.Next(1, 40);
        var bytes = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // The first pixel has no predecessor to copy, hence the check on i.
            if (i > 0 && random.Next(3) == 0) Array.Copy(bytes, (i - 1) * 4, bytes, i * 4, 4);
            else random.NextBytes(bytes.AsSpan(i * 4, 4));
        }
        var picture = new Texture2D(w, h, bytes);

        var decoded = ImageResult.FromMemory(picture.EncodeToTGA(bpp, compression), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        // The reader gives the top row first; the texture keeps the bottom row first.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // With h = 3, texture row 0 is compared with decoded row 2.
                int s = (y * w + x) * 4, d = ((h - 1 - y) * w + x) * 4;
                // Three-byte pixels lose their alpha, which the reader fills in as 255.
                var want = (bytes[s], bytes[s + 1], bytes[s + 2], bpp == 4 ? bytes[s + 3] : (byte)255);
                var got = (decoded.Data[d], decoded.Data[d + 1], decoded.Data[d + 2], decoded.Data[d + 3]);
                Assert.True(want == got, $"({x},{y}): {got} instead of {want}");
            }
    }
}
