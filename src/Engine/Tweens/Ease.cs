namespace Calderwynfield.Engine;

/// <summary>How a tween's progress maps to its value: linear, or one of the classic in/out curves.</summary>
public enum Ease
{
    /// <summary>Not set: the tween takes <see cref="Tweener.DefaultEase"/>.</summary>
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,

    /// <summary>Progress follows an <see cref="AnimationCurve"/> over [0, 1] (set with SetEase(curve)).</summary>
    Curve,
}
