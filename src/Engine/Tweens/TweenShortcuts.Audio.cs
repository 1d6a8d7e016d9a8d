namespace Calderwynfield.Engine;

public static partial class TweenShortcuts
{
    /// <summary>Fades the source's volume. Volume fades of menus and pauses usually want SetUpdate(true).</summary>
    public static ValueTween<float> DOFade(this AudioSource s, float end, float duration) =>
        Tweener.To(() => s.volume, v => s.volume = v, end, duration).SetTarget(s);
}
