using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Quarn.Engine.UI;

/// <summary>Horizontal and vertical measures of one glyph at one pixel size, in pixels (y grows upwards).</summary>
/// <param name="Advance">How far the pen moves after the glyph.</param>
/// <param name="BitmapLeft">Left edge of the glyph's bitmap relative to the pen.</param>
/// <param name="BitmapTop">Top edge of the glyph's bitmap above the baseline.</param>
/// <param name="BitmapWidth">Width of the coverage bitmap.</param>
/// <param name="BitmapHeight">Height of the coverage bitmap.</param>
/// <param name="Present">False when the font has no glyph for the character (its fallback shape is used).</param>
public readonly record struct GlyphMetrics(float Advance, int BitmapLeft, int BitmapTop, int BitmapWidth, int BitmapHeight, bool Present);
