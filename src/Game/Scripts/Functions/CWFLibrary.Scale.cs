using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    private const float PopPeak = 1.1f;

    /// <summary>
    /// A button pop: the local scale rises to 1.1 × its rest scale in half of <paramref name="time"/> and falls back
    /// in the other half, ending on the rest scale exactly. The rest scale is (1, 1, 1) when
    /// <paramref name="oneAsNormal"/>, so a pop cut short by another never leaves the button enlarged.
    /// </summary>
    public static IEnumerator PopScale(Transform transform, float time, bool oneAsNormal) =>
        Pop(transform, time, oneAsNormal ? PopKind.ToOne : PopKind.ToCurrent, delay: null);

    /// <summary>Waits <paramref name="delay"/>, then pops as <see cref="PopScale"/>, reading the scale after the wait.</summary>
    public static IEnumerator PopScaleDelay(Transform transform, float time, float delay, bool oneAsNormal) =>
        Pop(transform, time, oneAsNormal ? PopKind.ToOne : PopKind.ToCurrent, delay);

    /// <summary>Swells the local scale to 1.1 × itself, then shrinks it to zero, where it stays.</summary>
    public static IEnumerator PopScaleToZero(Transform transform, float time) => Pop(transform, time, PopKind.ToZero, delay: null);

    /// <summary>Waits <paramref name="delay"/>, then pops as <see cref="PopScaleToZero"/>.</summary>
    public static IEnumerator PopScaleToZeroDelay(Transform transform, float time, float delay) => Pop(transform, time, PopKind.ToZero, delay);

    /// <summary>
    /// Grows the local scale from zero to 1.1 × its final scale, then settles on the final scale: the current
    /// scale, or (1, 1, 1) when the current one is (almost) zero.
    /// </summary>
    public static IEnumerator PopScaleFromZero(Transform transform, float time) => Pop(transform, time, PopKind.FromZero, delay: null);

    /// <summary>Waits <paramref name="delay"/>, then pops as <see cref="PopScaleFromZero"/>.</summary>
    public static IEnumerator PopScaleFromZeroDelay(Transform transform, float time, float delay) => Pop(transform, time, PopKind.FromZero, delay);

    /// <summary>Scales uniformly from the local scale's X at the start to <paramref name="targetScale"/>.</summary>
    public static IEnumerator DOScale(Transform objectToRotate, float targetScale, float time) =>
        FloatProperty(objectToRotate, () => objectToRotate.localScale.X, s => objectToRotate.localScale = new Vector3(s, s, s), targetScale, time);

    /// <summary>Scales the local scale linearly to <paramref name="to"/>.</summary>
    public static IEnumerator LocalScale(Transform transform, Vector3 to, float time)
    {
        if (!Alive(transform))
        {
            yield break;
        }

        var start = transform.localScale;
        var progress = TimedProgress.Begin(time);
        while (progress.P < 1f && Alive(transform))
        {
            transform.localScale = Mix(start, to, progress.Advance(GameDeltaTime));
            yield return null;
        }
    }

    private enum PopKind
    {
        ToOne,
        ToCurrent,
        ToZero,
        FromZero,
    }

    private static IEnumerator Pop(Transform transform, float time, PopKind kind, float? delay)
    {
        if (delay is { } wait)
        {
            yield return Wait(wait);
        }

        if (!Alive(transform))
        {
            yield break;
        }

        var current = transform.localScale;
        var rest = kind switch
        {
            PopKind.ToOne => Vector3.One,
            PopKind.FromZero => current.LengthSquared() > 0.01f ? current : Vector3.One,
            _ => current,
        };
        var peak = rest * PopPeak;
        var riseFrom = kind == PopKind.FromZero ? Vector3.Zero : rest;
        var fallTo = kind == PopKind.ToZero ? Vector3.Zero : rest;
        var progress = TimedProgress.Begin(time * 0.5f);

        while (progress.P < 1f)
        {
            if (!Alive(transform))
            {
                yield break;
            }

            transform.localScale = Mix(riseFrom, peak, progress.Advance(GameDeltaTime));
            yield return null;
        }

        if (!Alive(transform))
        {
            yield break;
        }

        // The fall starts from the scale as it is at the turn (normally the peak), except for the plain pop,
        // which always falls from its own peak back to its rest scale.
        var fallFrom = kind is PopKind.ToZero or PopKind.FromZero ? transform.localScale : peak;
        progress.P = 0f;
        while (progress.P < 1f)
        {
            if (!Alive(transform))
            {
                yield break;
            }

            transform.localScale = Mix(fallFrom, fallTo, progress.Advance(GameDeltaTime));
            yield return null;
        }

        if (kind == PopKind.FromZero && Alive(transform))
        {
            transform.localScale = rest;
        }
    }
}
