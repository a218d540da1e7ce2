using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// The root of a UI tree (or, nested, a part of one with sorting of its own). A root canvas in a screen
/// space mode drives its rect transform: its size is the screen divided by <see cref="scaleFactor"/>
/// (the screen counted as at least 1x1 pixel, so a minimised window gives no infinite or NaN sizes), its
/// pivot the centre, placed over the screen (overlay: world units are pixels, the centre at half the
/// screen) or in front of its camera.
/// <para>
/// Order: overlay canvases draw after (and take pointer events before) camera and world canvases; among
/// the others a canvas of a deeper camera goes later. Then by sorting layer value, then
/// <see cref="sortingOrder"/>, and canvases that tie keep their hierarchy order (scene roots in order,
/// depth first). A nested canvas sorts with its root's values unless it has <see cref="overrideSorting"/>,
/// in which case it is sorted as a canvas of its own (masks do not reach into it).
/// </para>
/// </summary>
public sealed class Canvas : FrameBehaviour
{
    private CanvasSpace _renderMode = CanvasSpace.ScreenSpaceOverlay;
    private float _scaleFactor = 1f;
    private float _referencePixelsPerUnit = 100f;
    private int _sortingOrder;

    public CanvasSpace renderMode
    {
        get => _renderMode;
        set { _renderMode = value; DriveRoot(); }
    }

    /// <summary>The camera of a screen-space-camera canvas, and the event camera of a world-space one.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>How far in front of the camera a screen-space-camera canvas stands, in world units.</summary>
    public float planeDistance { get; set; } = 100f;

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    public int sortingLayerID { get; set; }

    public string sortingLayerName
    {
        get => SortLayers.NameOfId(sortingLayerID);
        set => sortingLayerID = SortLayers.IdOfName(value);
    }

    /// <summary>The drawing rank of the sorting layer (see <see cref="SortLayers.RankOfId"/>).</summary>
    public int cachedSortingLayerValue => SortLayers.RankOfId(sortingLayerID);

    /// <summary>For a nested canvas: sort by its own layer and order instead of its root's.</summary>
    public bool overrideSorting { get; set; }

    public bool pixelPerfect { get; set; }

    /// <summary>Screen pixels per canvas unit; a nested canvas uses its root's.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            return ReferenceEquals(root, this) ? _scaleFactor : root.scaleFactor;
        }
        set
        {
            float v = float.IsFinite(value) && value > 0 ? value : 1f;
            if (v == _scaleFactor) return;
            _scaleFactor = v;
            DriveRoot();
        }
    }

    /// <summary>Sprite pixels per canvas unit that count as "native" (sprite sizes); a nested canvas uses its root's.</summary>
    public float referencePixelsPerUnit
    {
        get
        {
            var root = rootCanvas;
            return ReferenceEquals(root, this) ? _referencePixelsPerUnit : root.referencePixelsPerUnit;
        }
        set => _referencePixelsPerUnit = float.IsFinite(value) && value > 0 ? value : 100f;
    }

    public RectTransform rectTransform => UIUtil.EnsureRect(this);

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => FindAbove(transform.parent) is null;

    /// <summary>The outermost enabled canvas of this tree (this one when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var top = this;
            for (var c = FindAbove(transform.parent); c is not null; c = FindAbove(c.transform.parent)) top = c;
            return top;
        }
    }

    /// <summary>The canvas whose sorting values this one uses: itself when it is a root or overrides sorting.</summary>
    public Canvas sortingCanvas
    {
        get
        {
            for (var c = this; ; )
            {
                if (c.overrideSorting) return c;
                var up = FindAbove(c.transform.parent);
                if (up is null) return c;
                c = up;
            }
        }
    }

    /// <summary>This canvas' place in the drawing order of all sorting canvases (0 first); -1 when it is not drawn.</summary>
    public int renderOrder => CanvasOrder.Build().RenderOrderOf(sortingCanvas);

    /// <summary>Overlay canvases (and camera ones without a camera) are drawn in screen pixels over everything.</summary>
    public bool isOverlay => rootCanvas.renderMode == CanvasSpace.ScreenSpaceOverlay
        || (rootCanvas.renderMode == CanvasSpace.ScreenSpaceCamera && !rootCanvas.worldCamera.Alive());

    /// <summary>The camera pointer positions go through: none for overlay, the canvas camera (or the main one for world space).</summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            if (root.isOverlay) return null;
            return root.worldCamera.Alive() ? root.worldCamera : Camera.main;
        }
    }

    /// <summary>
    /// Raised by <see cref="ForceUpdateCanvases"/> before the canvases are drawn (text rebuilds its glyphs
    /// here). The listeners belong to the current world; a new run starts with none.
    /// </summary>
    public static event Action? willRenderCanvases
    {
        add => UIRegistry.Current.WillRenderCanvases += value;
        remove => UIRegistry.Current.WillRenderCanvases -= value;
    }

    /// <summary>Brings every canvas up to date now: scale factors, root rectangles, and the pre-draw notice.</summary>
    public static void ForceUpdateCanvases()
    {
        var ui = UIRegistry.Current;
        ui.Refresh();
        ui.WillRenderCanvases?.Invoke();
    }

    /// <summary>The nearest enabled canvas at or above <paramref name="t"/>.</summary>
    public static Canvas? FindFor(Transform? t) => FindAbove(t);

    private static Canvas? FindAbove(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.GetComponents<Canvas>())
                if (c.enabled && !c.IsDestroyed) return c;
        }
        return null;
    }

    protected internal override void Awake() => UIUtil.EnsureRect(this);

    protected internal override void OnEnable()
    {
        UIRegistry.Add(UIRegistry.For(gameObject.World).Canvases, this);
        DriveRoot();
    }

    protected internal override void OnDisable() => UIRegistry.For(gameObject.World).Canvases.Remove(this);

    /// <summary>Sizes and places a root screen-space canvas over the screen; nested and world-space canvases are left alone.</summary>
    internal void DriveRoot()
    {
        if (!isActiveAndEnabled || gameObject.IsTemplate || !isRootCanvas) return;
        if (_renderMode == CanvasSpace.WorldSpace) return;
        var rt = rectTransform;
        float w = Math.Max(Screen.width, 1), h = Math.Max(Screen.height, 1);
        float s = _scaleFactor;
        var cam = _renderMode == CanvasSpace.ScreenSpaceCamera && worldCamera.Alive() ? worldCamera : null;

        Vector3 position;
        Quaternion rotation;
        float worldScale;
        if (cam is null)
        {
            position = new Vector3(w / 2, h / 2, 0);
            rotation = Quaternion.Identity;
            worldScale = s;
        }
        else
        {
            float d = planeDistance;
            float viewHeight = cam.orthographic
                ? 2f * cam.orthographicSize
                : 2f * d * MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad / 2f);
            // The canvas covers the camera's whole view; one canvas unit is s pixels of that view.
            worldScale = viewHeight / h * s;
            rotation = cam.transform.rotation;
            position = cam.transform.position + cam.transform.forward * d;
        }

        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w / s, h / s);
        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        var local = new Vector3(Div(worldScale, parentScale.X), Div(worldScale, parentScale.Y), Div(worldScale, parentScale.Z));
        if (rt.localScale != local) rt.localScale = local;
        if (!Same(rt.rotation, rotation)) rt.rotation = rotation;
        if (Vector3.DistanceSquared(rt.position, position) > 1e-10f) rt.position = position;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-7f;
}
