namespace Quarn.Engine.Tweening;

/// <summary>
/// The standard easing curves. The numbering is the usual one (Linear 1, InSine 2, ... InOutBounce 31),
/// so scripts that pass an ease as a number get the curve they mean.
/// </summary>
public enum Easing
{
    /// <summary>Not set: a tween takes the default ease (<see cref="Tween.defaultEase"/>).</summary>
    Unset = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}
