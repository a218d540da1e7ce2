using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>
/// A label: lays its text out in its rectangle with a <see cref="TextMeshBuilder"/> and draws the glyphs
/// from its font's atlas. The generator works in canvas pixels (<see cref="pixelsPerUnit"/>, the canvas
/// scale factor), so glyphs are drawn at the size they appear on screen; the mesh is in local units.
/// The mesh keeps the generator's vertex numbering (<see cref="vertexLayout"/>: by default four vertices
/// for every character of <see cref="text"/>, markup included), which widgets built on labels rely on.
/// The mesh is rebuilt when a setting changes and when the font's atlas moves its glyphs.
/// </summary>
public class Text : ClippableGraphic
{
    private Font? _font;
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private TextAlign _alignment = TextAlign.UpperLeft;
    private LineWrap _horizontalOverflow = LineWrap.Wrap;
    private LineOverflow _verticalOverflow = LineOverflow.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private TextVertexLayout _vertexLayout = TextVertexLayout.EveryCharacter;
    private TextMeshBuilder? _generator;
    private TextMeshBuilder? _layoutGenerator;
    private bool _tracking;
    private CanvasVertex[] _quad = new CanvasVertex[4];

    public Font? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            SetAllDirty();
        }
    }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The size in canvas units (the em size of the glyphs).</summary>
    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(0, value));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAlign alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public LineWrap horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public LineOverflow verticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Distance between baselines as a multiple of the line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    public bool supportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Chooses the largest size between <see cref="resizeTextMinSize"/> and <see cref="resizeTextMaxSize"/> that fits the rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public int resizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, Math.Max(1, value));
    }

    public int resizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Math.Max(1, value));
    }

    /// <summary>Kept for descriptions that set it; glyphs are always aligned by their advance.</summary>
    public bool alignByGeometry { get; set; }

    /// <summary>How the mesh numbers its vertices (see <see cref="TextMeshBuilder"/>): every character, or markup skipped.</summary>
    public TextVertexLayout vertexLayout
    {
        get => _vertexLayout;
        set => Set(ref _vertexLayout, value);
    }

    /// <summary>The generator of the drawn mesh (its vertices are in canvas pixels, relative to the pivot).</summary>
    public TextMeshBuilder meshBuilder => _generator ??= new TextMeshBuilder();

    /// <summary>A second generator for size queries, so measuring does not disturb the drawn layout.</summary>
    public TextMeshBuilder layoutMeshBuilder => _layoutGenerator ??= new TextMeshBuilder();

    /// <summary>The font's glyph atlas (white while there is no usable font).</summary>
    public override Texture mainTexture => _font?.texture ?? base.mainTexture;

    /// <summary>Canvas pixels per local unit: the canvas scale factor (1 outside a canvas).</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            float s = c is null ? 1f : c.scaleFactor;
            return s > 0 && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>Width of the text on one line per explicit break (no wrapping), in local units.</summary>
    public virtual float preferredWidth =>
        layoutMeshBuilder.GetPreferredWidth(_text, GetLayoutSettings(Vector2.Zero)) / pixelsPerUnit;

    /// <summary>Height of the text wrapped to the current width, in local units.</summary>
    public virtual float preferredHeight =>
        layoutMeshBuilder.GetPreferredHeight(_text, GetLayoutSettings(new Vector2(GetPixelAdjustedRect().width, 0))) / pixelsPerUnit;

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The generator settings for a rectangle size (local units).</summary>
    public TextLayoutSettings GetLayoutSettings(Vector2 extents) => new()
    {
        font = _font,
        color = color,
        fontSize = _fontSize,
        lineSpacing = _lineSpacing,
        richText = _richText,
        scaleFactor = pixelsPerUnit,
        fontStyle = _fontStyle,
        textAlign = _alignment,
        resizeTextForBestFit = _bestFit,
        resizeTextMinSize = _minSize,
        resizeTextMaxSize = _maxSize,
        verticalOverflow = _verticalOverflow,
        horizontalOverflow = _horizontalOverflow,
        generationExtents = extents,
        pivot = rectTransform.pivot,
        vertexLayout = _vertexLayout,
    };

    /// <summary>The corner, edge middle or centre of a rectangle that an alignment anchors text to.</summary>
    public static Vector2 GetAlignPivot(TextAlign anchor) =>
        new((int)anchor % 3 * 0.5f, 1f - (int)anchor / 3 * 0.5f);

    /// <summary>How far the pixel-adjusted reference point of the rectangle and alignment lies from the point itself, in local units.</summary>
    public Vector2 GetRoundingOffset()
    {
        var r = GetPixelAdjustedRect();
        var p = GetAlignPivot(_alignment);
        var refPoint = new Vector2(r.x + r.width * p.X, r.y + r.height * p.Y);
        return PixelAdjustPoint(refPoint) - refPoint;
    }

    protected override void FillVertices(VertexSink vh)
    {
        vh.Clear();
        if (_font is null || !_font.IsAlive) return;
        var extents = GetPixelAdjustedRect().size;
        var gen = meshBuilder;
        if (!gen.Populate(_text, GetLayoutSettings(extents))) return;

        float unitsPerPixel = 1f / pixelsPerUnit;
        var offset = GetRoundingOffset();
        var verts = gen.verts;
        int count = verts.Count & ~3;
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            v.position = new Vector3(v.position.X * unitsPerPixel + offset.X, v.position.Y * unitsPerPixel + offset.Y, v.position.Z * unitsPerPixel);
            _quad[i & 3] = v;
            if ((i & 3) == 3) vh.AddQuad(_quad);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!_tracking)
        {
            Font.textureRebuilt += OnFontTextureRebuilt;
            _tracking = true;
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        StopTracking();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        StopTracking();
    }

    private void StopTracking()
    {
        if (!_tracking) return;
        Font.textureRebuilt -= OnFontTextureRebuilt;
        _tracking = false;
    }

    /// <summary>The font's atlas grew or started over: texture coordinates moved, so lay out again.</summary>
    protected virtual void OnFontTextureRebuilt(Font changed)
    {
        if (!ReferenceEquals(changed, _font) || IsDestroyed) return;
        _generator?.Invalidate();
        SetVerticesDirty();
    }

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(original, remap);
        _generator = null;
        _layoutGenerator = null;
        _quad = new CanvasVertex[4];
        _tracking = false;
    }
}
