using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>
    /// Fades the canvas group's alpha linearly to <paramref name="targetAlpha"/> on the real clock, so it runs on
    /// while the game is paused, then sets <paramref name="targetAlpha"/> exactly.
    /// </summary>
    public static IEnumerator DOFade(CanvasGroup canvasGroup, float targetAlpha, float time) =>
        RealClockFade(canvasGroup, () => canvasGroup.alpha, a => canvasGroup.alpha = a, targetAlpha, time);

    /// <summary>As <see cref="DOFade"/>; a group that does not exist ends the routine at once.</summary>
    public static IEnumerator DOFadeCanvasGroup(CanvasGroup canvasGroup, float targetAlpha, float time) =>
        DOFade(canvasGroup, targetAlpha, time);

    /// <summary>
    /// Fades the image's alpha as <see cref="DOFade"/> on the real clock; every write keeps the red, green and
    /// blue the image has at that moment.
    /// </summary>
    public static IEnumerator DOFadeImage(Image image, float targetAlpha, float time) =>
        RealClockFade(image, () => image.color.a, a => image.color = image.color.WithAlpha(a), targetAlpha, time);

    private static IEnumerator RealClockFade(EngineObject? target, Func<float> read, Action<float> write, float to, float time)
    {
        if (!Alive(target))
        {
            yield break;
        }

        var start = read();
        var progress = TimedProgress.Begin(time);
        while (Alive(target))
        {
            if (progress.P > 1f)
            {
                write(to);
                yield break;
            }

            write(Mix(start, to, progress.Advance(RealDeltaTime)));
            yield return null;
        }
    }
}
