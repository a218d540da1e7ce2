namespace Quarn.Engine.UI;

/// <summary>A glyph placed in an atlas: its pixel rectangle in the texture (bottom-up rows) and its metrics.</summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, GlyphMetrics Metrics);
