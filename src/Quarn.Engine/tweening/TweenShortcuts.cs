/*
 * Builds tweens from a getter and setter over one property and tags them with the component they
 * change. The getter runs when the tween starts up, so a tween appended to a sequence begins where
 * the previous one left the property; the setter then runs on each render. Two top-level tweens
 * writing the same property don't cancel each other: both run each frame, and the one made later
 * writes last.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tweening;

/// <summary>
/// Tweens of the usual properties. Each targets the component it changes (so <see cref="DOKill"/> and
/// <see cref="Tween.KillTarget"/> find it, and destroying the component kills it) and starts from the
/// value the property has when the tween starts.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// The target is the component itself, not its game object, so a kill through a transform
    /// misses a fade made on a graphic beside it.
    /// </summary>
    private static Tween On(this Tween t, Component c) => t.SetTarget(c);

    // ---- transforms ------------------------------------------------------------------------------

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.position, v => t.position = v, endValue, duration).On(t);

    /// <summary>
    /// Writes all three axes, so it overwrites a single-axis move running on the same transform if
    /// it was made later.
    /// </summary>
    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).On(t);

    /// <summary>
    /// The setter reads the position again on each write and replaces only X, so a DOLocalMoveY
    /// running alongside keeps its effect.
    /// </summary>
    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, endValue, duration).On(t);

    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, endValue, duration).On(t);

    /// <summary>
    /// Works in world space: Y and Z are taken as they stand at each write, so they still follow a
    /// moving parent.
    /// </summary>
    public static Tween DOMoveX(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.position.X, v => t.position = t.position with { X = v }, endValue, duration).On(t);

    public static Tween DOMoveY(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.position.Y, v => t.position = t.position with { Y = v }, endValue, duration).On(t);

    /// <summary>
    /// The end value is absolute, not a factor: from scale 2 to an end value of 3 it finishes at 3,
    /// not 6.
    /// </summary>
    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, endValue, duration).On(t);

    /// <summary>Scales evenly to <paramref name="endValue"/> on all three axes.</summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    /// <summary>Turns (the shortest way) to the world rotation of the Euler angles <paramref name="endValue"/>.</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.rotation, v => t.rotation = v, MathUtil.Euler(endValue), duration).On(t);

    /// <summary>
    /// The angles become one quaternion before the tween runs, so full turns are lost: from no
    /// rotation, 360 degrees on one axis doesn't move, and 270 turns 90 the other way.
    /// </summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localRotation, v => t.localRotation = v, MathUtil.Euler(endValue), duration).On(t);

    // ---- rect transforms -------------------------------------------------------------------------

    public static Tween DOAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration).On(t);

    public static Tween DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        Tween.To(() => t.anchoredPosition.X, v => t.anchoredPosition = t.anchoredPosition with { X = v }, endValue, duration).On(t);

    public static Tween DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        Tween.To(() => t.anchoredPosition.Y, v => t.anchoredPosition = t.anchoredPosition with { Y = v }, endValue, duration).On(t);

    public static Tween DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tween.To(() => t.sizeDelta, v => t.sizeDelta = v, endValue, duration).On(t);

    // ---- graphics and groups ---------------------------------------------------------------------

    /// <summary>Fades <see cref="Graphic.color"/>'s alpha.</summary>
    public static Tween DOFade(this Graphic g, float endValue, float duration) =>
        Tween.To(() => g.color.a, v => { var c = g.color; c.a = v; g.color = c; }, endValue, duration).On(g);

    /// <summary>
    /// Drives alpha along with red, green and blue, so it competes with a DOFade on the same
    /// graphic.
    /// </summary>
    public static Tween DOColor(this Graphic g, Color endValue, float duration) =>
        Tween.To(() => g.color, v => g.color = v, endValue, duration).On(g);

    public static Tween DOFade(this UIGroup g, float endValue, float duration) =>
        Tween.To(() => g.alpha, v => g.alpha = v, endValue, duration).On(g);

    // ---- control ---------------------------------------------------------------------------------

    /// <summary>Kills the tweens that target this component; returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tween.KillTarget(target, complete);
}
