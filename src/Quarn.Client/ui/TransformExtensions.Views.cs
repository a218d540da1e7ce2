using Quarn.Engine.Core;
using Quarn.Engine.Tweening;
using Quarn.Engine.UI;

namespace QuarnClient;

// The text, sprite, fade and click helpers that the start-up views use.
public static partial class TransformExtensions
{
    // ---- text -----------------------------------------------------------------------------------

    /// <summary>Sets the label's text only when it differs, so an unchanged text costs no mesh rebuild.</summary>
    public static void SetText(Transform t, string str)
    {
        if (t.GetComponent<Text>() is { } label && label.text != str) label.text = str;
    }

    /// <summary>The label's text, or the empty text without one (never nil).</summary>
    public static string GetText(Transform t) => t.GetComponent<Text>()?.text ?? "";

    // ---- sprite ---------------------------------------------------------------------------------

    public static void SetSprite(Transform t, string bundleName, string spName) => SetSprite(t, bundleName, spName, false, false);

    public static void SetSprite(Transform t, string bundleName, string spName, bool nativeSize) => SetSprite(t, bundleName, spName, nativeSize, false);

    /// <summary>
    /// Gives the image the sprite of an already loaded bundle; an unknown bundle or sprite leaves the
    /// image as it is. resetPivot takes the sprite's own pixel pivot over as the element's pivot.
    /// </summary>
    public static void SetSprite(Transform t, string bundleName, string spName, bool nativeSize, bool resetPivot)
    {
        if (t.GetComponent<Image>() is not { } image) return;
        var sprite = AssetManager.GetInstance().GetSprite(bundleName, spName);
        if (sprite is null) return;
        image.sprite = sprite;
        if (nativeSize) image.SetNativeSize();
        if (resetPivot && t is RectTransform r)
        {
            var size = r.sizeDelta;
            r.pivot = tempVec2 = new System.Numerics.Vector2(sprite.pivot.X / size.X, sprite.pivot.Y / size.Y);
        }
    }

    // ---- fade -----------------------------------------------------------------------------------

    /// <summary>
    /// Fades the object's canvas group, or without one its graphic's alpha (colour kept). Without either
    /// the tween runs but changes nothing. Snapping is accepted and has no effect.
    /// </summary>
    public static Tween DOAlphaF(Transform t, float a, float duration, bool snapping)
    {
        if (t.GetComponent<UIGroup>() is { } group)
            return Tween.To(() => group.alpha, v => group.alpha = v, a, duration).SetTarget(group);
        if (t.GetComponent<Graphic>() is { } g)
            return Tween.To(() => g.color.a, v =>
            {
                tempColorF = g.color;
                tempColorF.a = v;
                g.color = tempColorF;
            }, a, duration).SetTarget(g);
        float idle = 0f;
        return Tween.To(() => idle, v => idle = v, a, duration);
    }

    public static Tween DOAlphaF(Transform t, float a, float duration, bool snapping, Easing ease) =>
        DOAlphaF(t, a, duration, snapping).SetEase(ease);

    // ---- click listener -------------------------------------------------------------------------

    /// <summary>
    /// Sets the click callback (a later call replaces it). An object that draws nothing gets an
    /// invisible graphic first, so that pointer raycasts find it over its whole rect.
    /// </summary>
    public static void AddClickEventListener(Transform t, ClickEventTriggerListener.EventPosDelegate? action)
    {
        if (t.GetComponent<Graphic>() is null) t.gameObject.AddComponent<NoDrawingRayCast>();
        ClickEventTriggerListener.Get(t).onClick = action;
    }

    /// <summary>Clears the click callback; adds no listener.</summary>
    public static void RemoveClickEventListener(Transform t)
    {
        if (t.GetComponent<ClickEventTriggerListener>() is { onClick: not null } l) l.onClick = null;
    }
}
