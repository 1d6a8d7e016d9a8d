using System.Numerics;

namespace Calderwynfield.Engine;

public static partial class Tweener
{
    // Punch and shake paths are short; this bounds the stack buffers that build them.
    private const int MaxPathSegments = 256;

    /// <summary>
    /// A punch: the value springs by <paramref name="punch"/> from where it is and settles back exactly on it.
    /// The duration splits into n = max(2, ⌊vibrato × duration⌋) segments whose lengths grow as 1, 2, … n; the
    /// first goes to +punch, the next ones alternately to −punch′ × elasticity and +punch′ (punch′ shrinking by
    /// punch / n each segment), the last back to the start; every segment eases out.
    /// </summary>
    internal static ValueTween<T> Punch<T>(Func<T> getter, Action<T> setter, Vector3 punch, float duration, int vibrato,
        float elasticity) where T : struct
    {
        var tween = ValueTween<T>.Create(getter, setter, default, duration);
        var n = SegmentCount(vibrato, tween.DurationSeconds);
        elasticity = Mathf.Clamp01(elasticity);
        Span<Vector3> offsets = stackalloc Vector3[n];
        Span<float> marks = stackalloc float[n];
        var total = n * (n + 1) / 2f;
        var acc = 0f;
        for (var i = 0; i < n; i++)
        {
            acc += i + 1;
            marks[i] = i == n - 1 ? 1f : acc / total;
            if (i == 0)
            {
                offsets[i] = punch;
            }
            else if (i == n - 1)
            {
                offsets[i] = Vector3.Zero;
            }
            else
            {
                var shrunk = punch * (1f - (float)i / n);
                offsets[i] = (i & 1) == 1 ? -shrunk * elasticity : shrunk;
            }
        }

        tween.SetPath(offsets, marks);
        return Launch(tween);
    }

    /// <summary>
    /// A shake: n = max(2, ⌊vibrato × duration⌋) equal segments to random offsets within <paramref name="strength"/>
    /// per axis (fading towards the end when <paramref name="fadeOut"/>), the last back exactly on the start.
    /// </summary>
    internal static ValueTween<T> Shake<T>(Func<T> getter, Action<T> setter, Vector3 strength, float duration, int vibrato,
        bool fadeOut) where T : struct
    {
        var tween = ValueTween<T>.Create(getter, setter, default, duration);
        var n = SegmentCount(vibrato, tween.DurationSeconds);
        Span<Vector3> offsets = stackalloc Vector3[n];
        Span<float> marks = stackalloc float[n];
        for (var i = 0; i < n; i++)
        {
            marks[i] = i == n - 1 ? 1f : (i + 1f) / n;
            var fade = fadeOut ? 1f - (float)i / n : 1f;
            offsets[i] = i == n - 1 ? Vector3.Zero : Rng.onUnitSphere * strength * fade;
        }

        tween.SetPath(offsets, marks);
        return Launch(tween);
    }

    private static int SegmentCount(int vibrato, float duration)
    {
        // The small bias keeps products such as 10 × 0.3 from landing just under a whole number.
        var n = (int)MathF.Floor(Math.Max(0, vibrato) * duration + 1e-4f);
        return Math.Clamp(n, 2, MaxPathSegments);
    }
}
