/*
 * Builds the camera, root canvas and event system that the UI hangs on, then sizes and places
 * nodes in design units of 1334 by 750. UIManager.Start creates the objects and hands the root to
 * AdaptationMgr.initUICanvasWH, which records the canvas size and settles the scaler's match. The
 * placement methods read that recorded size, so Start has to run before them. Layouts come from
 * CreateLayout and are attached separately through AddToRoot or AddToUIRoot.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// The UI camera, the UI root canvas scaled to the design size and the UI event system, all kept across
/// scene loads; builds UI layouts from UI template descriptions.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>
    /// Start passes this to the scaler and to AdaptationMgr, but the camera size and the static
    /// formulas below repeat 1334 and 750 as literals, so a new design size has to be changed in
    /// all these places.
    /// </summary>
    public static Vector2 ResolutionSize = new(1334, 750);

    public GameObject? mUIRoot;
    public Transform? mUIRootTrans;
    public Transform? mCopyUIRootTrans;
    public Camera? mCamera;
    public float mScaleFactor = 1;
    /// <summary>
    /// Full screen in design units, worked out in Start from the screen size at that moment; zero
    /// until then.
    /// </summary>
    public Vector2 mUISize;

    public GameObject? UIRoot => mUIRoot;
    public Camera? UICamera => mCamera;

    public static UIManager GetInstance() => Instance;

    public void Start()
    {
        // A repeated call does nothing while the root is alive; once the root has been destroyed,
        // the next call builds a new set.
        if (mUIRoot.Alive()) return;
        int uiLayer = LayerMask.NameToLayer("UI");

        var camObj = new GameObject("_UICamera");
        EngineObject.DontDestroyOnLoad(camObj);
        camObj.layer = uiLayer;
        mCamera = camObj.AddComponent<Camera>();
        mCamera.clearFlags = CameraClearFlags.SolidColor;
        // The mask holds a single bit, so this camera draws only objects on the UI layer; a node
        // left on another layer stays invisible to it.
        mCamera.cullingMask = 1 << uiLayer;
        mCamera.nearClipPlane = 0.1f;
        mCamera.farClipPlane = 1010f;
        mCamera.orthographic = true;
        // Half the design height at 100 design pixels to a world unit: 750 / 2 / 100 = 3.75.
        mCamera.orthographicSize = 750f * 0.5f / 100f;
        mCamera.depth = 100;
        mCamera.backgroundColor = new Color(1, 1, 1, 1);
        camObj.transform.position = new Vector3(0, 0, -10000);

        mUIRoot = new GameObject("_UIRoot", typeof(RectTransform));
        mUIRoot.layer = uiLayer;
        EngineObject.DontDestroyOnLoad(mUIRoot);
        var canvas = mUIRoot.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = mCamera;
        // Has to stay between the camera's near and far planes (0.1 and 1010), or the whole canvas
        // is clipped.
        canvas.planeDistance = 1000;
        mUIRoot.AddComponent<GraphicRaycaster>();

        // A minimised window reports a zero size; one pixel keeps every ratio finite.
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var scaler = mUIRoot.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ResolutionSize;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        // Only a first value taken from the screen; initUICanvasWH below replaces it with one
        // based on the canvas rectangle.
        scaler.matchWidthOrHeight = MatchFor(w, h);

        mUIRootTrans = mUIRoot.transform;
        mUIRootTrans.position = Vector3.Zero;
        AdaptationMgr.Instance.initUICanvasWH(mUIRootTrans as RectTransform, ResolutionSize.X, ResolutionSize.Y);

        var es = new GameObject("_EventSystem");
        EngineObject.DontDestroyOnLoad(es);
        es.AddComponent<EventSystem>();

        mScaleFactor = ScaleFactorFor(w, h);
        mUISize = FullScreenUISizeFor(w, h);

        // Cloned last, so the copy carries the configured canvas, scaler and raycaster but none of
        // the layouts attached later.
        var copy = Instantiation.Instantiate(mUIRoot);
        copy.name = "_UIRootCopy";
        EngineObject.DontDestroyOnLoad(copy);
        mCopyUIRootTrans = copy.transform;
    }

    /// <summary>The UI scale of a screen narrower than the design; 1 otherwise. Sizes below one pixel count as one.</summary>
    public static float ScaleFactorFor(float w, float h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        // The result is the screen's aspect ratio divided by the design's. For 1024 x 768: 1334 /
        // 1024 * 768 / 750 = 1.334, and its inverse is about 0.75.
        return w / h < 1334f / 750f ? 1f / (1334f / w * h / 750f) : 1f;
    }

    /// <summary>The whole screen in design units.</summary>
    public static Vector2 FullScreenUISizeFor(float w, float h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        // The side that fits tighter keeps its design length and the other grows. 2436 x 1125 is
        // wider than the design and gives 1624 x 750; 1024 x 768 is narrower and gives 1334 x
        // 1000.5.
        return w / 1334f > h / 750f ? new Vector2(w / h * 750f, 750f) : new Vector2(1334f, h / w * 1334f);
    }

    /// <summary>The root scaler's first match: height for screens wider than the design, else width.</summary>
    public static float MatchFor(float w, float h) => Math.Max(1, w) / 1334f > Math.Max(1, h) / 750f ? 1 : 0;

    public Camera? GetCamera() => mCamera;

    public void SetUICamBackgroundColor(Color c)
    {
        if (mCamera.Alive()) mCamera!.backgroundColor = c;
    }

    public void SetCameraBackground(Color c) => SetUICamBackgroundColor(c);

    /// <summary>Builds a layout from the UI template description of a loaded bundle.</summary>
    public Transform? CreateLayout(string bundleName, string assetName, out UIPrefabDesc? desc)
    {
        // A missing description yields null both as result and in desc. Otherwise Init runs before
        // the objects are created, and the new layout still has to be attached by the caller.
        desc = AssetManager.Instance.GetUIPrefabDesc(bundleName, assetName);
        if (desc is null) return null;
        desc.Init();
        return desc.CreateUIObj();
    }

    public void AddToRoot(Transform? t, Transform? root)
    {
        if (!t.Alive()) return;
        // False keeps the local position, rotation and scale, so the layout is laid out relative
        // to its new parent instead of holding its world placement.
        t!.SetParent(root, false);
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas.Alive())
        {
            // A layout with its own canvas sorts by its own order instead of the parent canvas's,
            // and needs the UI camera set on it.
            canvas!.overrideSorting = true;
            canvas.worldCamera = mCamera;
        }
    }

    public void AddToUIRoot(Transform? t) => AddToRoot(t, mUIRootTrans);

    public void GetFullScreenUISize(out float width, out float height)
    {
        width = mUISize.X;
        height = mUISize.Y;
    }

    public void GetUIScaleFactor(out float factor) => factor = mScaleFactor;
}

/// <summary>
/// Numbered column by column, top to bottom: 1 to 3 left, 4 to 6 centre, 7 to 9 right.
/// setAdaptationByType maps each value to its setter.
/// </summary>
public enum AdaptationType
{
    UpperLeft = 1, MiddleLeft = 2, LowerLeft = 3, UpperCenter = 4, MiddleCenter = 5, LowerCenter = 6,
    UpperRight = 7, MiddleRight = 8, LowerRight = 9, AllScreenSize = 10,
}

/// <summary>One placement: parent and node sizes and the pivot-corrected offsets.</summary>
public sealed class PivotInfo
{
    /// <summary>
    /// p stands for the parent and c for the node being placed; the offsets already include the
    /// pivot correction made in getChildAndParentSize.
    /// </summary>
    public float pW, pH, cW, cH, offsetX, offsetY;
}

/// <summary>Fits the root canvas's width-or-height match to the canvas size; anchor-based placement of nodes.</summary>
public sealed class AdaptationMgr : Singleton<AdaptationMgr>
{
    public float canvas_width, canvas_height, canvasWHScale;
    public float panelWidth = 1334, panelHeight = 750;
    public int liuHaiWidth = 64;

    public static AdaptationMgr GetInstance() => Instance;

    public void initUICanvasWH(RectTransform? canvasTrans, float designW, float designH)
    {
        panelWidth = designW;
        panelHeight = designH;
        // Without a live canvas the previously recorded size stays, and the ratio below is
        // computed from it; a zero height gives a ratio of 0 instead of a division by zero.
        if (canvasTrans.Alive())
        {
            var r = canvasTrans!.rect;
            canvas_width = r.width;
            canvas_height = r.height;
        }
        canvasWHScale = canvas_height > 0 ? canvas_width / canvas_height : 0;
        setMatchWidthOrHeight(canvasTrans);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "====== canvas_width={0},canvas_height={1},panelWidth={2},panelHeight={3}", canvas_width, canvas_height, panelWidth, panelHeight));
    }

    public void setMatchWidthOrHeight(RectTransform? canvasTrans)
    {
        if (!canvasTrans.Alive()) return;
        var scaler = canvasTrans!.gameObject.GetComponent<CanvasScaler>();
        if (!scaler.Alive()) return;
        // 1 matches height and 0 matches width. A 1624 x 750 canvas (2.17 against 1.78) gives 1, a
        // 1334 x 1000.5 one gives 0, and an empty canvas also gives 0.
        scaler!.matchWidthOrHeight = canvas_width > 0 && canvas_height > 0 && canvas_width / canvas_height >= panelWidth / panelHeight ? 1 : 0;
    }

    /// <summary>
    /// Needs a live node, which Place checks first. Without a live parent the recorded canvas size
    /// serves as the parent's.
    /// </summary>
    public PivotInfo getChildAndParentSize(RectTransform nodeTrans, RectTransform? parentTrans, float offsetX, float offsetY, float width, float height)
    {
        var info = new PivotInfo();
        if (parentTrans.Alive()) { info.pW = parentTrans!.rect.width; info.pH = parentTrans.rect.height; }
        else { info.pW = canvas_width; info.pH = canvas_height; }
        // A width or height of zero or less means "use the node's own"; a positive one only enters
        // the calculation and does not resize the node.
        info.cW = width > 0 ? width : nodeTrans.rect.width;
        info.cH = height > 0 ? height : nodeTrans.rect.height;
        // Moves the pivot so that the node's upper left corner lands on the offset, with y
        // pointing up. A 200 x 100 node with a centred pivot and no offset gets (100, -50).
        info.offsetX = info.cW * nodeTrans.pivot.X + offsetX;
        info.offsetY = info.cH * (nodeTrans.pivot.Y - 1) + offsetY;
        return info;
    }

    /// <summary>
    /// hz picks left, centre or right and vt top, middle or bottom, as 0, 1 or 2. The sums assume
    /// anchors at the parent's upper left corner, which are not set here. Example: a 200 x 100 node
    /// with a centred pivot, lower right in 1334 x 750, gets x = 100 + 1134 = 1234 and y = -50 -
    /// 650 = -700, so its edges meet the parent's.
    /// </summary>
    private void Place(RectTransform? node, RectTransform? parent, float ox, float oy, float w, float h, int hz, int vt)
    {
        if (!node.Alive()) return;
        var p = getChildAndParentSize(node!, parent, ox, oy, w, h);
        float hx = hz switch { 0 => 0, 1 => (p.pW - p.cW) / 2, _ => p.pW - p.cW };
        float vy = vt switch { 0 => 0, 1 => (p.cH - p.pH) / 2, _ => p.cH - p.pH };
        node!.anchoredPosition = new Vector2(p.offsetX + hx, p.offsetY + vy);
    }

    public void setUpperLeft(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 0, 0);
    public void setMiddleLeft(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 0, 1);
    public void setLowerLeft(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 0, 2);
    public void setUpperCenter(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 1, 0);
    public void setMiddleCenter(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 1, 1);
    public void setLowerCenter(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 1, 2);
    public void setUpperRight(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 2, 0);
    public void setMiddleRight(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 2, 1);
    public void setLowerRight(RectTransform? n, RectTransform? p, float ox, float oy, float w, float h) => Place(n, p, ox, oy, w, h, 2, 2);

    public void setAllScreenSize(RectTransform? n)
    {
        if (!n.Alive()) return;
        // With both anchors on one point, sizeDelta is the node's actual size, so the node covers
        // the recorded canvas size from the upper left corner, whatever its parent measures.
        n!.anchorMin = new Vector2(0, 1);
        n.anchorMax = new Vector2(0, 1);
        n.pivot = new Vector2(0, 1);
        n.sizeDelta = new Vector2(canvas_width, canvas_height);
        n.anchoredPosition = Vector2.Zero;
    }

    public void setAdaptationByType(AdaptationType type, RectTransform? node, RectTransform? parent, float offsetX, float offsetY, float width, float height, bool isSafe)
    {
        // AllScreenSize ignores parent, offsets and size; a value outside the enum leaves the node
        // untouched.
        switch (type)
        {
            case AdaptationType.UpperLeft: setUpperLeft(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.MiddleLeft: setMiddleLeft(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.LowerLeft: setLowerLeft(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.UpperCenter: setUpperCenter(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.MiddleCenter: setMiddleCenter(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.LowerCenter: setLowerCenter(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.UpperRight: setUpperRight(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.MiddleRight: setMiddleRight(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.LowerRight: setLowerRight(node, parent, offsetX, offsetY, width, height); break;
            case AdaptationType.AllScreenSize: setAllScreenSize(node); break;
        }
    }

    public void setAnchoredPosition(RectTransform? nodeTrans, float uiX, float uiY)
    {
        if (nodeTrans.Alive()) nodeTrans!.anchoredPosition = new Vector2(uiX, uiY);
    }

    public void bgAspectScreen(RectTransform? bgTrans, bool isResetPosition)
    {
        if (!bgTrans.Alive()) return;
        // The larger ratio makes the picture cover the canvas without distortion, overflowing on
        // one axis. On 1334 x 1000.5 the scale is 1.334 and the size about 1780 x 1000.5.
        float s = Math.Max(canvas_width / panelWidth, canvas_height / panelHeight);
        bgTrans!.sizeDelta = new Vector2(s * panelWidth, s * panelHeight);
        if (isResetPosition)
        {
            var lp = bgTrans.localPosition;
            // Uses the size just set: half of it right and down puts the upper left corner of a
            // node with a centred pivot on the parent's local origin, while z is kept.
            bgTrans.localPosition = new Vector3(bgTrans.sizeDelta.X / 2, -bgTrans.sizeDelta.Y / 2, lp.Z);
        }
    }

    /// <summary>
    /// Looks at the left inset only: true when the safe area starts to the right of the screen's
    /// left edge.
    /// </summary>
    public bool isSafeArea() => Screen.safeArea.x > 0;
}
