using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// Helpers the scripts call as methods of a transform: one call instead of several engine calls. The
/// binding answers true and the results (output parameters after them), or false and the failure's
/// text; a nil or destroyed receiver fails there. A missing component makes a setter do nothing and a
/// getter answer zeros, unless a helper says it adds the component. Main thread only.
/// </summary>
public static partial class TransformExtensions
{
    // Shared scratch so that no helper allocates; one call at a time on the main thread.
    private static Vector2 tempVec2;
    private static Vector3 tempVec3;
    private static Color tempColorF;

    /// <summary>Logged when a pivot-relative move has no UI parent to measure from.</summary>
    public const string NoParentText = "没有父节点，设置位置失败";

    // ---- transform family -----------------------------------------------------------------------

    public static void SetVisible(Transform t, bool visible)
    {
        var go = t.gameObject;
        if (go.activeSelf != visible) go.SetActive(visible);
    }

    public static void SetScale(Transform t, float x, float y, float z)
    {
        tempVec3 = new Vector3(x, y, z);
        t.localScale = tempVec3;
    }

    public static void GetScale(Transform t, out float x, out float y, out float z)
    {
        var s = t.localScale;
        (x, y, z) = (s.X, s.Y, s.Z);
    }

    public static void SetPosition(Transform t, float x, float y, float z)
    {
        tempVec3 = new Vector3(x, y, z);
        t.localPosition = tempVec3;
    }

    public static void GetPosition(Transform t, out float x, out float y, out float z)
    {
        var p = t.localPosition;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void SetPositionX(Transform t, float val)
    {
        tempVec3 = t.localPosition;
        tempVec3.X = val;
        t.localPosition = tempVec3;
    }

    public static void SetPositionY(Transform t, float val)
    {
        tempVec3 = t.localPosition;
        tempVec3.Y = val;
        t.localPosition = tempVec3;
    }

    public static void SetPositionZ(Transform t, float val)
    {
        tempVec3 = t.localPosition;
        tempVec3.Z = val;
        t.localPosition = tempVec3;
    }

    public static void SetGlobalPosition(Transform t, float x, float y, float z)
    {
        tempVec3 = new Vector3(x, y, z);
        t.position = tempVec3;
    }

    public static void GetGlobalPosition(Transform t, out float x, out float y, out float z)
    {
        var p = t.position;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void SetRotation(Transform t, float x, float y, float z) => t.localRotation = MathUtil.Euler(x, y, z);

    public static void GetRotation(Transform t, out float x, out float y, out float z) => (x, y, z) = Wrap(MathUtil.ToEuler(t.localRotation));

    public static void SetGlobalRotation(Transform t, float x, float y, float z) => t.rotation = MathUtil.Euler(x, y, z);

    public static void GetGlobalRotation(Transform t, out float x, out float y, out float z) => (x, y, z) = Wrap(MathUtil.ToEuler(t.rotation));

    public static void SetLookDir(Transform t, float x, float y, float z) =>
        t.localRotation = MathUtil.LookRotation(new Vector3(x, y, z), Vector3.UnitY);

    public static void SetLookAt(Transform t, float x, float y, float z) => t.LookAt(new Vector3(x, y, z), Vector3.UnitY);

    public static void ResetPRS(Transform t)
    {
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }

    /// <summary>Parents <paramref name="obj"/> under <paramref name="t"/> keeping its local values (its world pose moves with the new parent).</summary>
    public static bool AddChild(Transform t, Transform obj)
    {
        obj.SetParent(t, false);
        return true;
    }

    /// <summary>Parents <paramref name="obj"/> under the descendant of <paramref name="t"/> at the slash-separated path; false when there is none.</summary>
    public static bool AddChild(Transform t, Transform obj, string name)
    {
        var target = t.Find(name);
        if (target is null) return false;
        obj.SetParent(target, false);
        return true;
    }

    /// <summary>Destroys every direct child's object; destruction happens at the end of the frame, so all children present now go.</summary>
    public static void ClearAllChild(Transform t)
    {
        foreach (var child in t.GetChildren().ToArray())
            EngineObject.Destroy(child.gameObject);
    }

    public static int SetLayer(Transform t, int layer)
    {
        int previous = t.gameObject.layer;
        t.gameObject.layer = layer;
        return previous;
    }

    public static int SetLayer(Transform t, int layer, bool changeChildren)
    {
        int previous = t.gameObject.layer;
        t.gameObject.layer = layer;
        if (changeChildren) SetLayerBelow(t, layer);
        return previous;
    }

    private static void SetLayerBelow(Transform t, int layer)
    {
        foreach (var child in t.GetChildren())
        {
            child.gameObject.layer = layer;
            SetLayerBelow(child, layer);
        }
    }

    // The three pivot setters take the receiver itself as a rect transform: on a plain transform they fail.
    public static void SetPivotX(Transform t, float x)
    {
        var r = AsRect(t);
        tempVec2 = r.pivot;
        tempVec2.X = x;
        r.pivot = tempVec2;
    }

    public static void SetPivotY(Transform t, float y)
    {
        var r = AsRect(t);
        tempVec2 = r.pivot;
        tempVec2.Y = y;
        r.pivot = tempVec2;
    }

    public static void SetPivot(Transform t, float x, float y)
    {
        tempVec2 = new Vector2(x, y);
        AsRect(t).pivot = tempVec2;
    }

    private static RectTransform AsRect(Transform t) =>
        t as RectTransform ?? throw new InvalidCastException($"{t.name} is not a UI element (no rect transform)");

    // ---- rect family (looks the rect up; nothing without one) -----------------------------------

    private static RectTransform? Rect(Transform t) => t as RectTransform ?? t.GetComponent<RectTransform>();

    public static void SetUIPosition(Transform t, float x, float y)
    {
        if (Rect(t) is { } r) r.anchoredPosition = tempVec2 = new Vector2(x, y);
    }

    public static void GetUIPosition(Transform t, out float x, out float y)
    {
        var p = Rect(t)?.anchoredPosition ?? Vector2.Zero;
        (x, y) = (p.X, p.Y);
    }

    public static void SetUIPosition3D(Transform t, float x, float y, float z)
    {
        if (Rect(t) is { } r) r.anchoredPosition3D = tempVec3 = new Vector3(x, y, z);
    }

    public static void SetUIAnchorMin(Transform t, float x, float y)
    {
        if (Rect(t) is { } r) r.anchorMin = tempVec2 = new Vector2(x, y);
    }

    public static void SetUIAnchorMax(Transform t, float x, float y)
    {
        if (Rect(t) is { } r) r.anchorMax = tempVec2 = new Vector2(x, y);
    }

    public static void SetUISize(Transform t, float x, float y)
    {
        if (Rect(t) is { } r) r.sizeDelta = tempVec2 = new Vector2(x, y);
    }

    /// <summary>The rect's actual width and height, not its size delta.</summary>
    public static void GetUISize(Transform t, out float width, out float height)
    {
        var r = Rect(t);
        (width, height) = r is null ? (0f, 0f) : (r.rect.width, r.rect.height);
    }

    public static void SetUIPivot(Transform t, float x, float y)
    {
        if (Rect(t) is { } r) r.pivot = tempVec2 = new Vector2(x, y);
    }

    /// <summary>
    /// The position of the element's point at normalised (pivotPosX, pivotPosY), measured from its
    /// parent's point at normalised (parentPivotPosX, parentPivotPosY); (0, 0) without a UI parent.
    /// </summary>
    public static void GetRectTransformPos(RectTransform t, float pivotPosX, float pivotPosY, float parentPivotPosX, float parentPivotPosY,
        out float realPosX, out float realPosY)
    {
        if (t.parent is not RectTransform parent)
        {
            (realPosX, realPosY) = (0f, 0f);
            return;
        }
        float pw = parent.rect.width, ph = parent.rect.height;
        float w = t.rect.width, h = t.rect.height;
        var offsetMin = t.offsetMin;
        var anchorMin = t.anchorMin;
        realPosX = offsetMin.X + pw * anchorMin.X - pw * parentPivotPosX + w * pivotPosX;
        realPosY = offsetMin.Y + ph * anchorMin.Y - ph * parentPivotPosY + h * pivotPosY;
    }

    public static void GetRectTransformPos(RectTransform t, out float realPosX, out float realPosY)
    {
        var parentPivot = (t.parent as RectTransform)?.pivot ?? Vector2.Zero;
        GetRectTransformPos(t, t.pivot.X, t.pivot.Y, parentPivot.X, parentPivot.Y, out realPosX, out realPosY);
    }

    public static void SetRectTransformPos(RectTransform t, float newPosX, float newPosY, float pivotPosX, float pivotPosY, float parentPivotPosX, float parentPivotPosY)
    {
        GetRectTransformPos(t, pivotPosX, pivotPosY, parentPivotPosX, parentPivotPosY, out float x, out float y);
        t.anchoredPosition += new Vector2(newPosX - x, newPosY - y);
    }

    public static void SetRectTransformPos(RectTransform t, float newPosX, float newPosY)
    {
        if (t.parent is not RectTransform parent)
        {
            Log.Info(NoParentText);
            return;
        }
        SetRectTransformPos(t, newPosX, newPosY, t.pivot.X, t.pivot.Y, parent.pivot.X, parent.pivot.Y);
    }

    /// <summary>Resizes the element so that its point at normalised (pivotPosX, pivotPosY) stays where it is.</summary>
    public static void SetRectTransformSize(RectTransform t, float newSizeX, float newSizeY, float pivotPosX, float pivotPosY)
    {
        float dw = newSizeX - t.rect.width, dh = newSizeY - t.rect.height;
        t.offsetMin -= new Vector2(dw * pivotPosX, dh * pivotPosY);
        t.offsetMax += new Vector2(dw * (1f - pivotPosX), dh * (1f - pivotPosY));
    }

    public static void SetRectTransformSize(RectTransform t, float newSizeX, float newSizeY) =>
        SetRectTransformSize(t, newSizeX, newSizeY, t.pivot.X, t.pivot.Y);

    // ---- sorting family -------------------------------------------------------------------------

    public static void SetSortingOrder(Transform t, int sortingOrder, bool includeInactive)
    {
        // Renderers outside the UI do not exist in the engine yet; a canvas is what carries the order.
        if (t.GetComponent<Canvas>() is { } canvas) canvas.sortingOrder = sortingOrder;
    }

    public static void SetSortingOrder(Transform t, int sortingOrder) => SetSortingOrder(t, sortingOrder, false);

    public static void SetSortingOrderOff(Transform t, int sortingOrder, bool includeInactive)
    {
        if (t.GetComponent<Canvas>() is { } canvas) canvas.sortingOrder += sortingOrder;
    }

    public static void SetSortingLayer(Transform t, int layerID)
    {
        if (t.GetComponent<Canvas>() is { } canvas) canvas.sortingLayerID = layerID;
    }

    public static int GetParentCanvasSortingOrder(Transform t) => GetNeastComponentInParent<Canvas>(t)?.sortingOrder ?? 0;

    /// <summary>The script form: a component of any kind, which is the object's own first one, its transform.</summary>
    public static Component? GetNeastComponentInParent(Transform t) => t;

    /// <summary>
    /// The nearest component of a kind on the object or its ancestors. An inactive object still finds
    /// one (the engine's own search in parents skips inactive objects).
    /// </summary>
    public static T? GetNeastComponentInParent<T>(Transform t) where T : Component
    {
        if (t.gameObject.activeInHierarchy) return t.GetComponentInParent<T>();
        for (var p = t; p is not null; p = p.parent)
            if (p.GetComponent<T>() is { } c) return c;
        return null;
    }

    private static (float, float, float) Wrap(Vector3 e) => (Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }
}
