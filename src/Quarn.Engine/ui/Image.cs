using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// Draws a sprite over the rectangle.
/// <list type="bullet">
/// <item>Simple: one quad (4 vertices), the sprite stretched, or fitted inside keeping its shape with
/// <see cref="preserveAspect"/> (the spare room goes to the sides as the pivot says).</item>
/// <item>Sliced: nine quads (36 vertices; 32 without <see cref="fillCenter"/>) from the sprite's border:
/// corners keep their size, edges stretch one way, the centre both ways; borders shrink together when
/// the rectangle is smaller than they are. A sprite without border draws as Simple.</item>
/// <item>Tiled: drawn as Sliced (as Simple without border); repetition is not done.</item>
/// <item>Filled: Horizontal and Vertical cut one quad at <see cref="fillAmount"/> from the side that
/// <see cref="fillOrigin"/> names (0 left or bottom, 1 right or top), the texture cut the same way.
/// Radial fills sweep from a centre (the rectangle's centre for 360, the middle of the origin edge for
/// 180, the origin corner for 90) by <see cref="fillAmount"/> of the full turn, clockwise or not, and
/// are drawn as a triangle fan. Nothing is drawn below a fill of 0.001; a full fill is one quad.</item>
/// </list>
/// Without a sprite it draws a plain quad in its colour. Sizes in sprite pixels become canvas units
/// through <see cref="pixelsPerUnit"/> (sprite pixels per unit over the canvas' reference pixels per unit).
/// </summary>
public class Image : ClippableGraphic, IHitFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _ppuMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    public Sprite? activeSprite => _overrideSprite.Alive() ? _overrideSprite : _sprite.Alive() ? _sprite : null;

    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    public float fillAmount { get => _fillAmount; set { float v = Math.Clamp(value, 0f, 1f); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } } }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>Scales the sliced borders (more: thinner borders).</summary>
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>Pointer hits need at least this sprite alpha at the point (0: the whole rectangle hits; above 1: never).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / (reference > 0 ? reference : 100f);
        }
    }

    public float multipliedPixelsPerUnit => pixelsPerUnit * _ppuMultiplier;

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    public override Texture mainTexture => activeSprite?.texture is { } t ? t : base.mainTexture;

    /// <summary>The sprite's size in canvas units.</summary>
    public float preferredWidth => activeSprite is { } s ? s.rect.width / pixelsPerUnit : 0f;
    public float preferredHeight => activeSprite is { } s ? s.rect.height / pixelsPerUnit : 0f;

    /// <summary>Sizes the rectangle to the sprite: its pixels over <see cref="pixelsPerUnit"/>; the anchors close on the lower-left one.</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / pixelsPerUnit, s.rect.height / pixelsPerUnit);
        SetAllDirty();
    }

    // ---- mesh ------------------------------------------------------------------------------------

    protected override void FillVertices(VertexSink vh)
    {
        var s = activeSprite;
        if (s is null)
        {
            base.FillVertices(vh);
            return;
        }
        switch (_type)
        {
            case Type.Sliced:
            case Type.Tiled:
                if (hasBorder) Sliced(vh, s);
                else Simple(vh, s);
                break;
            case Type.Filled:
                Filled(vh, s);
                break;
            default:
                Simple(vh, s);
                break;
        }
    }

    private static (Vector2 min, Vector2 max) OuterUv(Sprite s) => s.uvRect;

    /// <summary>The drawn rectangle: the whole one, or the sprite's shape fitted into it.</summary>
    private RectF DrawRect(Sprite s, bool keepAspect)
    {
        var r = GetPixelAdjustedRect();
        if (!keepAspect || s.rect.width <= 0 || s.rect.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var p = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new RectF(r.x, r.y + (r.height - h) * p.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new RectF(r.x + (r.width - w) * p.X, r.y, w, r.height);
    }

    private void Simple(VertexSink vh, Sprite s)
    {
        var r = DrawRect(s, _preserveAspect);
        var (uv0, uv1) = OuterUv(s);
        Quad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), uv0, uv1, color);
    }

    /// <summary>The sprite's borders in canvas units, shrunk together on an axis the rectangle is too small for.</summary>
    private Vector4 FittedBorders(Sprite s, RectF r)
    {
        var b = s.border / multipliedPixelsPerUnit;
        float sumX = b.X + b.Z, sumY = b.Y + b.W;
        if (sumX > 0 && r.width < sumX) { float k = MathF.Max(r.width, 0) / sumX; b.X *= k; b.Z *= k; }
        if (sumY > 0 && r.height < sumY) { float k = MathF.Max(r.height, 0) / sumY; b.Y *= k; b.W *= k; }
        return b;
    }

    private void Sliced(VertexSink vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var b = FittedBorders(s, r);
        var (o0, o1) = OuterUv(s);
        var tex = s.texture;
        float tw = tex?.width ?? s.rect.width, th = tex?.height ?? s.rect.height;
        var sr = s.rect;
        var i0 = new Vector2((sr.x + s.border.X) / tw, (sr.y + s.border.Y) / th);
        var i1 = new Vector2((sr.xMax - s.border.Z) / tw, (sr.yMax - s.border.W) / th);

        Span<float> xs = [r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax];
        Span<float> us = [o0.X, i0.X, i1.X, o1.X];
        Span<float> vs = [o0.Y, i0.Y, i1.Y, o1.Y];
        var c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                Quad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
        }
    }

    private void Filled(VertexSink vh, Sprite s)
    {
        if (_fillAmount < 0.001f) return;
        var r = DrawRect(s, _preserveAspect);
        var (uv0, uv1) = OuterUv(s);
        var c = color;
        if (_fillAmount >= 1f)
        {
            Quad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), uv0, uv1, c);
            return;
        }
        float f = _fillAmount;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = r.xMin, x1 = r.xMax, u0 = uv0.X, u1 = uv1.X;
                if (_fillOrigin == 1) { x0 = x1 - r.width * f; u0 = u1 - (uv1.X - uv0.X) * f; }
                else { x1 = x0 + r.width * f; u1 = u0 + (uv1.X - uv0.X) * f; }
                Quad(vh, new Vector2(x0, r.yMin), new Vector2(x1, r.yMax), new Vector2(u0, uv0.Y), new Vector2(u1, uv1.Y), c);
                return;
            }
            case FillMethod.Vertical:
            {
                float y0 = r.yMin, y1 = r.yMax, v0 = uv0.Y, v1 = uv1.Y;
                if (_fillOrigin == 1) { y0 = y1 - r.height * f; v0 = v1 - (uv1.Y - uv0.Y) * f; }
                else { y1 = y0 + r.height * f; v1 = v0 + (uv1.Y - uv0.Y) * f; }
                Quad(vh, new Vector2(r.xMin, y0), new Vector2(r.xMax, y1), new Vector2(uv0.X, v0), new Vector2(uv1.X, v1), c);
                return;
            }
            default:
                Radial(vh, r, uv0, uv1, c);
                return;
        }
    }

    /// <summary>
    /// A radial fill as a fan around its centre: the outline is where rays from the centre leave the
    /// rectangle, at the start angle, at every corner the sweep passes, and at the end angle.
    /// </summary>
    private void Radial(VertexSink vh, RectF r, Vector2 uv0, Vector2 uv1, Color c)
    {
        Vector2 centre;
        float start, sweep;
        float sign = _fillClockwise ? -1f : 1f;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                int o = ((_fillOrigin % 4) + 4) % 4;
                centre = o switch
                {
                    0 => new Vector2(r.xMin, r.yMin),
                    1 => new Vector2(r.xMin, r.yMax),
                    2 => new Vector2(r.xMax, r.yMax),
                    _ => new Vector2(r.xMax, r.yMin),
                };
                float opening = o switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                start = opening - sign * 45f;
                sweep = sign * 90f * _fillAmount;
                break;
            }
            case FillMethod.Radial180:
            {
                int o = ((_fillOrigin % 4) + 4) % 4;
                centre = o switch
                {
                    0 => new Vector2(r.center.X, r.yMin),
                    1 => new Vector2(r.xMin, r.center.Y),
                    2 => new Vector2(r.center.X, r.yMax),
                    _ => new Vector2(r.xMax, r.center.Y),
                };
                float opening = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                start = opening - sign * 90f;
                sweep = sign * 180f * _fillAmount;
                break;
            }
            default:
            {
                int o = ((_fillOrigin % 4) + 4) % 4;
                centre = r.center;
                start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = sign * 360f * _fillAmount;
                break;
            }
        }

        var outline = new List<Vector2> { Edge(r, centre, start) };
        // Corners strictly inside the sweep, in sweep order.
        var corners = new List<(float along, Vector2 p)>();
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)])
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            float a = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            float along = ((a - start) * sign % 360f + 360f) % 360f;
            if (along > 1e-3f && along < MathF.Abs(sweep) - 1e-3f) corners.Add((along, corner));
        }
        corners.Sort((x, y) => x.along.CompareTo(y.along));
        foreach (var (_, p) in corners) outline.Add(p);
        outline.Add(Edge(r, centre, start + sweep));

        int first = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, Uv(r, centre, uv0, uv1));
        foreach (var p in outline) vh.AddVert(new Vector3(p, 0), c, Uv(r, p, uv0, uv1));
        for (int i = 0; i < outline.Count - 1; i++) vh.AddTriangle(first, first + 1 + i, first + 2 + i);
    }

    /// <summary>Where the ray from <paramref name="from"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Edge(RectF r, Vector2 from, float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        if (MathF.Abs(dir.X) < 1e-6f) dir.X = 0;
        if (MathF.Abs(dir.Y) < 1e-6f) dir.Y = 0;
        float t = float.MaxValue;
        if (dir.X > 0) t = MathF.Min(t, (r.xMax - from.X) / dir.X);
        if (dir.X < 0) t = MathF.Min(t, (r.xMin - from.X) / dir.X);
        if (dir.Y > 0) t = MathF.Min(t, (r.yMax - from.Y) / dir.Y);
        if (dir.Y < 0) t = MathF.Min(t, (r.yMin - from.Y) / dir.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = from + dir * t;
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }

    private static Vector4 Uv(RectF r, Vector2 p, Vector2 uv0, Vector2 uv1)
    {
        float fx = r.width > 0 ? (p.X - r.xMin) / r.width : 0, fy = r.height > 0 ? (p.Y - r.yMin) / r.height : 0;
        return new Vector4(uv0.X + (uv1.X - uv0.X) * fx, uv0.Y + (uv1.Y - uv0.Y) * fy, 0, 0);
    }

    /// <summary>A quad from its lower-left to its upper-right corner: lower-left, upper-left, upper-right, lower-right.</summary>
    internal static void Quad(VertexSink vh, Vector2 p0, Vector2 p1, Vector2 t0, Vector2 t1, Color c)
    {
        int i = vh.currentVertCount;
        vh.AddVert(new Vector3(p0.X, p0.Y, 0), c, new Vector4(t0.X, t0.Y, 0, 0));
        vh.AddVert(new Vector3(p0.X, p1.Y, 0), c, new Vector4(t0.X, t1.Y, 0, 0));
        vh.AddVert(new Vector3(p1.X, p1.Y, 0), c, new Vector4(t1.X, t1.Y, 0, 0));
        vh.AddVert(new Vector3(p1.X, p0.Y, 0), c, new Vector4(t1.X, t0.Y, 0, 0));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    // ---- hits ------------------------------------------------------------------------------------

    /// <summary>With a threshold above 0 the pointer hits only where the sprite's alpha reaches it (read from the texture's pixels).</summary>
    public virtual bool AcceptsHit(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = alphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        if (threshold > 1) return false;
        var s = activeSprite;
        if (s?.texture is not Texture2D tex) return true;
        if (!RectMath.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;

        Vector2 px;
        if (_type is Type.Sliced or Type.Tiled && hasBorder)
        {
            var r = GetPixelAdjustedRect();
            var b = FittedBorders(s, r);
            px = new Vector2(
                SliceToSprite(local.X - r.xMin, r.width, b.X, b.Z, s.rect.width, s.border.X, s.border.Z),
                SliceToSprite(local.Y - r.yMin, r.height, b.Y, b.W, s.rect.height, s.border.Y, s.border.W));
        }
        else
        {
            var r = DrawRect(s, _preserveAspect);
            if (r.width <= 0 || r.height <= 0) return false;
            float fx = (local.X - r.xMin) / r.width, fy = (local.Y - r.yMin) / r.height;
            if (fx < 0 || fx > 1 || fy < 0 || fy > 1) return false;
            px = new Vector2(fx * s.rect.width, fy * s.rect.height);
        }
        int x = (int)MathF.Floor(s.rect.x + Math.Clamp(px.X, 0, s.rect.width - 0.001f));
        int y = (int)MathF.Floor(s.rect.y + Math.Clamp(px.Y, 0, s.rect.height - 0.001f));
        return tex.GetPixel(x, y).a >= threshold;
    }

    /// <summary>A distance along a sliced axis (canvas units) to sprite pixels: borders map to borders, the middle stretches.</summary>
    private static float SliceToSprite(float d, float size, float b0, float b1, float spriteSize, float sb0, float sb1)
    {
        if (d < b0) return b0 > 0 ? d / b0 * sb0 : 0;
        if (d > size - b1) return b1 > 0 ? spriteSize - (size - d) / b1 * sb1 : spriteSize;
        float mid = size - b0 - b1, spriteMid = spriteSize - sb0 - sb1;
        return sb0 + (mid > 0 ? (d - b0) / mid * spriteMid : 0);
    }
}
