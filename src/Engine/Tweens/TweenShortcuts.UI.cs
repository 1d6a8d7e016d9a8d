using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine;

public static partial class TweenShortcuts
{
    /// <summary>Fades the group's alpha. Fades of windows shown while the game is paused want SetUpdate(true).</summary>
    public static ValueTween<float> DOFade(this CanvasGroup g, float end, float duration) =>
        Tweener.To(() => g.alpha, v => g.alpha = v, end, duration).SetTarget(g);

    /// <summary>Fades the image's colour alpha, keeping its red, green and blue.</summary>
    public static ValueTween<float> DOFade(this Image i, float end, float duration) =>
        Tweener.To(() => i.color.a, v => i.color = i.color.WithAlpha(v), end, duration).SetTarget(i);

    /// <summary>Tweens the image's colour, alpha included.</summary>
    public static ValueTween<Color> DOColor(this Image i, Color end, float duration) =>
        Tweener.To(() => i.color, v => i.color = v, end, duration).SetTarget(i);

    /// <summary>Tweens the image's fill amount.</summary>
    public static ValueTween<float> DOFillAmount(this Image i, float end, float duration) =>
        Tweener.To(() => i.fillAmount, v => i.fillAmount = v, end, duration).SetTarget(i);

    /// <summary>Moves the anchored position.</summary>
    public static ValueTween<Vector2> DOAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        Tweener.To(() => r.anchoredPosition, v => r.anchoredPosition = v, end, duration).SetTarget(r);

    /// <summary>Moves the anchored X only.</summary>
    public static ValueTween<float> DOAnchorPosX(this RectTransform r, float end, float duration) =>
        Tweener.To(() => r.anchoredPosition.X, v => r.anchoredPosition = r.anchoredPosition with { X = v }, end, duration).SetTarget(r);

    /// <summary>Moves the anchored Y only.</summary>
    public static ValueTween<float> DOAnchorPosY(this RectTransform r, float end, float duration) =>
        Tweener.To(() => r.anchoredPosition.Y, v => r.anchoredPosition = r.anchoredPosition with { Y = v }, end, duration).SetTarget(r);

    /// <summary>Tweens the size delta.</summary>
    public static ValueTween<Vector2> DOSizeDelta(this RectTransform r, Vector2 end, float duration) =>
        Tweener.To(() => r.sizeDelta, v => r.sizeDelta = v, end, duration).SetTarget(r);

    /// <summary>Scales the rectangle's object; the tween targets the rectangle, so its DOKill stops it.</summary>
    public static ValueTween<Vector3> DOScale(this RectTransform r, Vector3 end, float duration) =>
        Tweener.To(() => r.localScale, v => r.localScale = v, end, duration).SetTarget(r);

    /// <summary>Scales the rectangle's object to the same scale on every axis.</summary>
    public static ValueTween<Vector3> DOScale(this RectTransform r, float end, float duration) =>
        r.DOScale(new Vector3(end), duration);

    /// <summary>Punches the rectangle's scale and settles back exactly on the scale it had.</summary>
    public static ValueTween<Vector3> DOPunchScale(this RectTransform r, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Tweener.Punch(() => r.localScale, v => r.localScale = v, punch, duration, vibrato, elasticity).SetTarget(r);
}
