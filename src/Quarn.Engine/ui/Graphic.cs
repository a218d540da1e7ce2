using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.Tweening;

namespace Quarn.Engine.UI;

/// <summary>
/// Base of everything the UI draws. A graphic fills a <see cref="VertexSink"/> in
/// <see cref="FillVertices"/> (by default one quad over its rectangle); <see cref="Rebuild"/> fills it
/// and then runs every enabled <see cref="IVertexModifier"/> component of the object on it, in component
/// order. The result is kept and rebuilt only after <see cref="SetVerticesDirty"/> (colour, rectangle,
/// sprite, ... changes call it); <see cref="GetMesh"/> hands it to the renderer with the current material,
/// texture, alpha and clipping. A graphic belongs to its nearest enabled <see cref="Canvas"/>.
/// </summary>
public abstract class Graphic : FrameBehaviour
{
    private Color _color = Color.white;
    private Material? _material;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    private VertexSink _vh = new();
    private UIMesh? _mesh;
    private GraphicTint? _graphicTint;
    private Color _tint = Color.white;
    private Tween? _fade;

    /// <summary>The material of graphics that set none: "UI/Default" (one per world).</summary>
    public static Material defaultGraphicMaterial
    {
        get
        {
            var ui = UIRegistry.Current;
            return ui.DefaultMaterial is { IsDestroyed: false } m
                ? m
                : ui.DefaultMaterial = new Material(BuiltInShaders.Get("UI/Default")) { name = "Default UI Material" };
        }
    }

    /// <summary>A 4x4 white texture for graphics without one (one per world).</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            var ui = UIRegistry.Current;
            if (ui.WhiteTexture is { IsDestroyed: false } t) return t;
            t = new Texture2D(4, 4) { name = "UI White" };
            t.Fill(Color.white);
            t.Apply();
            return ui.WhiteTexture = t;
        }
    }

    /// <summary>Raised when the vertices, the material or the layout of the graphic were marked dirty.</summary>
    public event Action? verticesDirtied, materialDirtied, layoutDirtied;

    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material set on the graphic, or its default.</summary>
    public virtual Material material
    {
        get => _material ?? defaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material after the object's <see cref="IMaterialOverride"/> components changed it.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            foreach (var c in gameObject.GetComponents<IMaterialOverride>())
            {
                if (c is Behaviour b && !b.enabled) continue;
                try { m = c.OverrideMaterial(m) ?? m; }
                catch (Exception ex) { Logging.Log.Exception(ex); }
            }
            return m;
        }
    }

    /// <summary>The texture the graphic draws with (the material's main texture, else white).</summary>
    public virtual Texture mainTexture => _material?.mainTexture ?? whiteTexture;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool receivesHits { get; set; } = true;

    /// <summary>Shrinks (positive) or grows (negative) the hit area: left, bottom, right, top.</summary>
    public Vector4 raycastPadding { get; set; }

    public RectTransform rectTransform => UIUtil.EnsureRect(this);

    /// <summary>The nearest enabled canvas at or above the graphic.</summary>
    public Canvas? canvas => Canvas.FindFor(transform);

    public GraphicTint graphicTint => _graphicTint ??= new GraphicTint(this);

    /// <summary>The graphic's place in the drawing order within its sorting canvas (0 first); -1 when it is not drawn.</summary>
    public int depth => CanvasOrder.Build().DepthOf(this);

    /// <summary>How many times the mesh was filled (for tests and statistics).</summary>
    public int rebuildCount { get; private set; }

    internal Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        verticesDirtied?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        materialDirtied?.Invoke();
    }

    public virtual void SetLayoutDirty() => layoutDirtied?.Invoke();

    public bool isVerticesDirty => _verticesDirty;

    /// <summary>Fills the mesh now: <see cref="FillVertices"/>, then the mesh modifiers in component order.</summary>
    public virtual void Rebuild()
    {
        _vh.Clear();
        try
        {
            FillVertices(_vh);
            foreach (var c in gameObject.GetComponents<IVertexModifier>())
            {
                if (c is Behaviour b && !b.enabled) continue;
                c.ModifyVertices(_vh);
            }
        }
        catch (Exception ex)
        {
            Logging.Log.Exception(ex);
        }
        _verticesDirty = false;
        _materialDirty = false;
        rebuildCount++;
    }

    /// <summary>Fills <paramref name="vh"/> with the graphic's vertices in local space: by default one quad over the rectangle.</summary>
    protected virtual void FillVertices(VertexSink vh)
    {
        var r = GetPixelAdjustedRect();
        var c = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector4(0, 0, 0, 0));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector4(0, 1, 0, 0));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector4(1, 1, 0, 0));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector4(1, 0, 0, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The mesh (rebuilt first if dirty) with the current material, texture, alpha, clipping and stencil state.</summary>
    public UIMesh GetMesh()
    {
        if (_verticesDirty || _materialDirty) Rebuild();
        var m = _mesh ??= new UIMesh(this);
        m.vertices = _vh;
        m.localToWorld = transform.localToWorldMatrix;
        m.mainTexture = mainTexture;
        m.material = materialForRendering;
        m.alpha = UIGroup.GetGroupAlpha(transform);
        m.tint = _tint;
        var c = canvas;
        var sorting = c?.sortingCanvas;
        m.canvas = sorting;
        FillMasking(m, sorting);
        return m;
    }

    /// <summary>Clipping and stencil state; plain graphics are never masked.</summary>
    protected internal virtual void FillMasking(UIMesh m, Canvas? sortingCanvas)
    {
        m.clipping = false;
        m.culled = false;
        m.stencilDepth = 0;
        m.writesStencil = false;
        m.colorWrite = true;
    }

    /// <summary>The world-space vertices of the current mesh (rebuilt first if dirty).</summary>
    public void GetWorldVertices(List<CanvasVertex> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var mesh = GetMesh();
        var mat = mesh.localToWorld;
        foreach (var v in mesh.vertices.Vertices)
        {
            var w = v;
            w.position = Vector3.Transform(v.position, mat);
            into.Add(w);
        }
    }

    /// <summary>
    /// Whether the point may hit this graphic, as the components at and above it say
    /// (<see cref="IHitFilter"/>: canvas groups, masks, alpha thresholds), up to a canvas that
    /// overrides sorting. The rectangle test itself is the raycaster's.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        for (var t = transform; t is not null;)
        {
            bool goOn = true;
            foreach (var c in t.gameObject.GetComponents<Component>())
            {
                if (c is Canvas cv && cv.enabled && cv.overrideSorting) goOn = false;
                if (c is not IHitFilter filter) continue;
                if (c is UIGroup group)
                {
                    if (!group.enabled || ignoreParentGroups) continue;
                    if (group.ignoreParentGroups) ignoreParentGroups = true;
                }
                else if (c is Behaviour b && !b.isActiveAndEnabled)
                {
                    continue;
                }
                bool valid;
                try { valid = filter.AcceptsHit(screenPoint, eventCamera); }
                catch (Exception ex) { Logging.Log.Exception(ex); valid = false; }
                if (!valid) return false;
            }
            t = goOn ? t.parent : null;
        }
        return true;
    }

    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    public RectF GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Sizes the rectangle to the graphic's natural size (images: their sprite); nothing for plain graphics.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Fades the renderer colour (not <see cref="color"/>) to <paramref name="targetColor"/> over
    /// <paramref name="duration"/> seconds of game time (unscaled with <paramref name="ignoreTimeScale"/>);
    /// the alpha only with <paramref name="useAlpha"/>, the colour channels only with <paramref name="useRGB"/>.
    /// A new fade replaces a running one; disabling the graphic stops it where it is.
    /// </summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        if (!useRGB && !useAlpha) return;
        var from = _tint;
        var to = new Color(useRGB ? targetColor.r : from.r, useRGB ? targetColor.g : from.g, useRGB ? targetColor.b : from.b, useAlpha ? targetColor.a : from.a);
        _fade?.Kill();
        _fade = null;
        if (duration <= 0 || !isActiveAndEnabled)
        {
            _tint = to;
            return;
        }
        _fade = Tween.To(() => _tint, v => _tint = v, to, duration).SetEase(Easing.Linear).SetUpdate(ignoreTimeScale).SetLink(gameObject);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRGB: false);

    protected internal override void Awake() => UIUtil.EnsureRect(this);

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable()
    {
        _fade?.Kill();
        _fade = null;
    }

    protected internal override void OnDestroy()
    {
        _fade?.Kill();
        _fade = null;
    }

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(original, remap);
        _vh = new VertexSink();
        _mesh = null;
        _graphicTint = null;
        _fade = null;
        _verticesDirty = true;
        _materialDirty = true;
        rebuildCount = 0;
        verticesDirtied = null;
        materialDirtied = null;
        layoutDirtied = null;
    }
}
