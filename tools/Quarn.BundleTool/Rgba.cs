/*
 * Holds a colour as four bytes, parsed from recipe text, blended by integer arithmetic and stored
 * into pixel arrays in R, G, B, A order.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Quarn.BundleTool;

/// <summary>An 8-bit RGBA colour, written "#RRGGBB" or "#RRGGBBAA" in recipes.</summary>
[JsonConverter(typeof(RgbaJsonConverter))]
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static Rgba Parse(string text)
    {
        var s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            // Six digits get an opaque alpha: 1B2A49 becomes 1B2A49FF.
            if (s.Length == 6) v = (v << 8) | 0xFF;
            return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new ToolException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    /// <summary>From <paramref name="a"/> at 0 to <paramref name="b"/> at 255.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, int k) => new(Mix(a.R, b.R, k), Mix(a.G, b.G, k), Mix(a.B, b.B, k), Mix(a.A, b.A, k));

    /// <summary>
    /// Adding 127 with the difference's sign rounds to nearest in both directions: 0 to 10 at 128
    /// is 1407 / 255 = 5, and 255 gives exactly b.
    /// </summary>
    private static byte Mix(byte a, byte b, int k) => (byte)(a + ((b - a) * k + (b >= a ? 127 : -127)) / 255);

    public void Put(byte[] pixels, int at)
    {
        pixels[at] = R;
        pixels[at + 1] = G;
        pixels[at + 2] = B;
        pixels[at + 3] = A;
    }
}
