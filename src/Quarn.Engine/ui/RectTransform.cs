using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.UI;

/// <summary>
/// The transform of UI elements: a rectangle placed relative to the parent's rectangle.
/// <para>
/// Anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>) are fractions of the parent's rectangle;
/// the rectangle's size is the anchors' span of the parent's size plus <see cref="sizeDelta"/>, and the
/// <see cref="pivot"/> (a fraction of the own rectangle) sits at the anchor reference point (the anchors
/// blended by the pivot) moved by <see cref="anchoredPosition"/>. So in the parent's space:
/// <c>localPosition.xy = parentRect.min + parentRect.size * lerp(anchorMin, anchorMax, pivot) + anchoredPosition</c>
/// and in the own space <c>rect = (-pivot * size, size)</c>. Without a rect-transform parent the parent's
/// rectangle counts as empty at the origin (size = sizeDelta, anchoredPosition = localPosition).
/// </para>
/// <para>
/// The anchored position is what is kept: when the parent's rectangle, the anchors or the pivot change,
/// the local position follows; placing the transform directly (position, localPosition, a reparent that
/// keeps the world placement) sets the anchored position that gives that place. Rectangles are kept up to
/// date eagerly; when one changes, the transform raises <see cref="dimensionsChanged"/> and calls
/// <see cref="FrameBehaviour.OnRectTransformDimensionsChange"/> on its live behaviours, and the children
/// follow.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private RectF _rect = new(-50f, -50f, 100f, 100f);
    private bool _reparentKeepsWorld;

    /// <summary>Raised after the rectangle's size or offset from the pivot changed.</summary>
    public event Action<RectTransform>? dimensionsChanged;

    /// <summary>The rectangle in the transform's own space, relative to the pivot.</summary>
    public RectF rect => _rect;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Relayout(); } }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Relayout(); } }
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            PlaceFromAnchors();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, localPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            SetLocalPositionDerived(new Vector3(lp.X, lp.Y, value.Z));
            PlaceFromAnchors();
        }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Relayout(); } }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Relayout(); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Relayout();
        }
    }

    /// <summary>Makes the size along <paramref name="axis"/> exactly <paramref name="size"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect(out _).size;
        var sd = _sizeDelta;
        float span = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        float ps = i == 0 ? parentSize.X : parentSize.Y;
        if (i == 0) sd.X = size - ps * span;
        else sd.Y = size - ps * span;
        sizeDelta = sd;
    }

    /// <summary>
    /// Anchors the rectangle to one edge of the parent, <paramref name="inset"/> away from it, with
    /// <paramref name="size"/> along that edge's axis.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool far = edge is Edge.Top or Edge.Right;
        float a = far ? 1f : 0f;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        float p = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = far ? -inset - size * (1f - p) : inset + size * p;
        if (axis == 0) { amin.X = a; amax.X = a; sd.X = size; ap.X = pos; }
        else { amin.Y = a; amax.Y = a; sd.Y = size; ap.Y = pos; }
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        Relayout();
    }

    /// <summary>The rectangle's corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The rectangle's corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Recomputes the rectangle and the place from the anchors now (they are kept current anyway).</summary>
    public void ForceUpdateRectTransforms() => Relayout();

    // ---- the layout itself -----------------------------------------------------------------------

    private RectF ParentRect(out bool has)
    {
        if (parent is RectTransform prt)
        {
            has = true;
            return prt._rect;
        }
        has = false;
        return default;
    }

    private Vector2 AnchorReference(RectF pr, bool has)
    {
        if (!has) return Vector2.Zero;
        var blend = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x, pr.y) + pr.size * blend;
    }

    private RectF ComputeRect()
    {
        var pr = ParentRect(out bool has);
        var size = has ? pr.size * (_anchorMax - _anchorMin) + _sizeDelta : _sizeDelta;
        return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Puts the local position where the anchored position says, under the current parent rectangle.</summary>
    private void PlaceFromAnchors()
    {
        var pr = ParentRect(out bool has);
        var p = AnchorReference(pr, has) + _anchoredPosition;
        var lp = localPosition;
        SetLocalPositionDerived(new Vector3(p.X, p.Y, lp.Z));
    }

    /// <summary>Something the rectangle depends on changed: place, size, notices, then the children.</summary>
    private void Relayout()
    {
        PlaceFromAnchors();
        UpdateRect();
    }

    private void UpdateRect()
    {
        var r = ComputeRect();
        if (r == _rect) return;
        _rect = r;
        NotifyDimensions();
        foreach (var c in Children)
            if (c is RectTransform crt) crt.Relayout();
    }

    private void NotifyDimensions()
    {
        dimensionsChanged?.Invoke(this);
        var go = gameObject;
        if (go.IsTemplate) return;
        foreach (var c in go.GetComponents<FrameBehaviour>())
        {
            if (!c.isActiveAndEnabled) continue;
            try { c.OnRectTransformDimensionsChange(); }
            catch (Exception ex) { Logging.Log.Exception(ex); }
        }
    }

    protected override void OnLocalPositionSet()
    {
        var pr = ParentRect(out bool has);
        var lp = localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(pr, has);
    }

    public override void SetParent(Transform? newParent, bool worldPositionStays)
    {
        bool was = _reparentKeepsWorld;
        _reparentKeepsWorld = worldPositionStays;
        try { base.SetParent(newParent, worldPositionStays); }
        finally { _reparentKeepsWorld = was; }
    }

    protected override void OnParentChanged()
    {
        if (_reparentKeepsWorld) OnLocalPositionSet();
        else PlaceFromAnchors();
        UpdateRect();
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        OnLocalPositionSet();
        _rect = new RectF(float.NaN, 0, 0, 0);
        UpdateRect();
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        dimensionsChanged = null;
    }
}
