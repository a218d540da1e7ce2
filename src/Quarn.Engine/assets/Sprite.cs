using System.Numerics;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Assets;

/// <summary>A rectangle of a texture with a pivot and a nine-slice border, in texture pixels.</summary>
public sealed class Sprite : Core.AssetObject
{
    public Texture2D? texture { get; init; }
    /// <summary>The rectangle in the texture, in pixels from the lower-left corner.</summary>
    public RectF rect { get; init; }
    /// <summary>The pivot in pixels, relative to the rectangle's lower-left corner.</summary>
    public Vector2 pivot { get; init; }
    /// <summary>Border widths for slicing: left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; init; }
    public float pixelsPerUnit { get; init; } = 100f;

    /// <summary>Makes a sprite; <paramref name="normalizedPivot"/> is relative to the rectangle (0..1).</summary>
    public static Sprite Create(Texture2D texture, RectF rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "") =>
        new()
        {
            texture = texture,
            rect = rect,
            pivot = new Vector2(normalizedPivot.X * rect.width, normalizedPivot.Y * rect.height),
            pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit,
            border = border,
            name = name,
        };

    /// <summary>The rectangle in texture coordinates (0..1): min and max corners.</summary>
    public (Vector2 min, Vector2 max) uvRect
    {
        get
        {
            if (texture is null || texture.width == 0 || texture.height == 0) return (Vector2.Zero, Vector2.One);
            var min = new Vector2(rect.x / texture.width, rect.y / texture.height);
            var max = new Vector2(rect.xMax / texture.width, rect.yMax / texture.height);
            return (min, max);
        }
    }

    public Vector2 size => new(rect.width, rect.height);
}
