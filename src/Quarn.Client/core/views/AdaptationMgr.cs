/*
 * Positions and sizes UI nodes against a measured canvas and a design size, both kept as fields of
 * the singleton. initUICanvasWH has to run first: it stores both sizes and sets the scaler's
 * blend, and until then the canvas size is 0, which parentless placement, full-screen sizing and
 * background scaling would use. The nine corner, edge and centre setters, called directly or
 * through setAdaptationByType, all go through Place, which takes its sizes and pivot shift from
 * getChildAndParentSize. Positions count from the parent's upper left corner with Y pointing up,
 * so moving down is negative.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>Fits the root canvas's width-or-height match to the canvas size; anchor-based placement of nodes.</summary>
public sealed class AdaptationMgr : Singleton<AdaptationMgr>
{
    public float canvas_width, canvas_height, canvasWHScale;
    public float panelWidth = 1334, panelHeight = 750;
    public int liuHaiWidth = 64;

    public static AdaptationMgr GetInstance() => Instance;

    /// <summary>
    /// When the canvas is not alive, the canvas size measured earlier stays and only the design
    /// size changes. The fields must be filled before setMatchWidthOrHeight, which compares them.
    /// </summary>
    public void initUICanvasWH(RectTransform? canvasTrans, float designW, float designH)
    {
        panelWidth = designW;
        panelHeight = designH;
        if (canvasTrans.Alive())
        {
            var r = canvasTrans!.rect;
            canvas_width = r.width;
            canvas_height = r.height;
        }
        // Guards the ratio against a canvas without height, which gives 0.
        canvasWHScale = canvas_height > 0 ? canvas_width / canvas_height : 0;
        setMatchWidthOrHeight(canvasTrans);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "====== canvas_width={0},canvas_height={1},panelWidth={2},panelHeight={3}", canvas_width, canvas_height, panelWidth, panelHeight));
    }

    public void setMatchWidthOrHeight(RectTransform? canvasTrans)
    {
        if (!canvasTrans.Alive()) return;
        var scaler = canvasTrans!.gameObject.GetComponent<ResolutionScaler>();
        if (!scaler.Alive()) return;
        // The blend is all or nothing: 1 when the canvas is at least as wide in proportion as the
        // design, else 0, also for an unmeasured canvas. With the default 1334 x 750 (about
        // 1.779), 2400 x 1080 (2.22) gives 1 and 1920 x 1080 (1.778) just gives 0.
        scaler!.fitBlend = canvas_width > 0 && canvas_height > 0 && canvas_width / canvas_height >= panelWidth / panelHeight ? 1 : 0;
    }

    /// <summary>
    /// A width or height of zero or less means the node's own rect size; without a live parent the
    /// canvas size stands in.
    /// </summary>
    public PivotInfo getChildAndParentSize(RectTransform nodeTrans, RectTransform? parentTrans, float offsetX, float offsetY, float width, float height)
    {
        var info = new PivotInfo();
        if (parentTrans.Alive()) { info.pW = parentTrans!.rect.width; info.pH = parentTrans.rect.height; }
        else { info.pW = canvas_width; info.pH = canvas_height; }
        info.cW = width > 0 ? width : nodeTrans.rect.width;
        info.cH = height > 0 ? height : nodeTrans.rect.height;
        // Shifts from the child's upper left corner to its pivot, so callers can think in corners.
        // A pivot Y of 1 adds nothing, a pivot Y of 0 moves down by the whole height.
        info.offsetX = info.cW * nodeTrans.pivot.X + offsetX;
        info.offsetY = info.cH * (nodeTrans.pivot.Y - 1) + offsetY;
        return info;
    }

    /// <summary>
    /// Assumes the node is anchored at the parent's upper left; the anchors are not changed here. A
    /// 200 x 100 node with a centred pivot, centred in a 1000 x 600 parent without offsets, gets X
    /// = 100 + 400 = 500 and Y = -50 - 250 = -300, the parent's centre.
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
        // Both anchors share one point, so sizeDelta below is the full size and not a difference
        // from the parent's.
        n!.anchorMin = new Vector2(0, 1);
        n.anchorMax = new Vector2(0, 1);
        n.pivot = new Vector2(0, 1);
        n.sizeDelta = new Vector2(canvas_width, canvas_height);
        n.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// AllScreenSize ignores parent, offsets and sizes; a type not listed leaves the node as it is.
    /// </summary>
    public void setAdaptationByType(AdaptationType type, RectTransform? node, RectTransform? parent, float offsetX, float offsetY, float width, float height, bool isSafe)
    {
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
        // The larger ratio makes the background cover the canvas and keep the design's
        // proportions, overflowing on one axis. A 1000 x 500 design on a 1500 x 500 canvas gives s
        // = 1.5 and a size of 1500 x 750.
        float s = Math.Max(canvas_width / panelWidth, canvas_height / panelHeight);
        bgTrans!.sizeDelta = new Vector2(s * panelWidth, s * panelHeight);
        if (isResetPosition)
        {
            var lp = bgTrans.localPosition;
            // With a centred pivot this puts the upper left corner on the parent's local origin; Z
            // is kept.
            bgTrans.localPosition = new Vector3(bgTrans.sizeDelta.X / 2, -bgTrans.sizeDelta.Y / 2, lp.Z);
        }
    }

    /// <summary>
    /// Looks only at the left edge: an inset at another side alone gives false.
    /// </summary>
    public bool isSafeArea() => Screen.safeArea.x > 0;
}
