/*
 * Reshapes a tween's progress within a loop into the fraction its Render works with.
 * Tween.ApplyEase calls Evaluate unless the tween has a curve set. Evaluate settles both ends and
 * the unset ease first, so the formulas in the switch only see values strictly between 0 and 1.
 * The only state read is Tweener.DefaultEase, looked up at call time. Back and elastic eases leave
 * [0, 1] on the way, so callers must accept such results.
 */
namespace Calderwynfield.Engine;

/// <summary>The ease functions: progress in [0, 1] to eased progress, exactly 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 0.3f;
    private const float ElasticPeriodInOut = 0.45f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> in [0, 1]. Values outside are clamped. <see cref="Ease.Unset"/>
    /// reads as the default ease; <see cref="Ease.Curve"/> without a curve reads as linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negated test so that NaN also lands here; t <= 0f would let it through to
        // the formulas.
        if (!(t > 0f))
        {
            return 0f;
        }

        // Not just clamping: InExpo would give about 0.001 at 0 and OutExpo about 0.999 at 1, so
        // the ends are returned directly.
        if (t >= 1f)
        {
            return 1f;
        }

        // The default may itself be Unset, which would otherwise fall to the linear case, so
        // OutQuad backs it up.
        if (ease == Ease.Unset)
        {
            ease = Tweener.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweener.DefaultEase;
        }

        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            // Upper half at t = 0.75: (-0.5)^3 = -0.125, plus 2, halved, gives 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : Half(Pow(2f * t - 2f, 3), 2f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * Pow(t - 1f, 4);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f + Pow(t - 1f, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : Half(Pow(2f * t - 2f, 5), 2f);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f);
            // Negative while t is below about 0.63; at 0.5 it gives about -0.088.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { var u = t - 1f; return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f; }
            case Ease.InOutBack:
            {
                const float s = BackOvershootInOut;
                if (t < 0.5f)
                {
                    var u = 2f * t;
                    return 0.5f * (u * u * ((s + 1f) * u - s));
                }

                var v = 2f * t - 2f;
                return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
            }
            case Ease.InElastic:
            {
                // A quarter-period shift puts the sine at -1 when u = 0, so the negated curve
                // arrives at 1.
                const float s = ElasticPeriod / 4f;
                var u = t - 1f;
                return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / ElasticPeriod));
            }
            case Ease.OutElastic:
            {
                const float s = ElasticPeriod / 4f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / ElasticPeriod) + 1f;
            }
            case Ease.InOutElastic:
            {
                const float s = ElasticPeriodInOut / 4f;
                // Runs from -1 to 1; both branches give 0.5 at u = 0, so the halves join without a
                // jump.
                var u = 2f * t - 1f;
                var w = (u - s) * (2f * MathF.PI) / ElasticPeriodInOut;
                return u < 0f
                    ? -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin(w)
                    : MathF.Pow(2f, -10f * u) * MathF.Sin(w) * 0.5f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            // Linear, Curve and undefined enum values end here.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that each peak at 1 where they meet. This relies on n being d squared: at t =
    /// 1/d the first arc gives n / d² = 1. The later arcs bottom out at 0.75, 0.9375 and 0.984375.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Multiplies n times, so odd powers keep a negative base's sign, which the upper halves need;
    /// n of 0 or less gives 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    // (x + add) / 2, the upper half of the symmetric in/out curves.
    private static float Half(float x, float add) => 0.5f * (x + add);
}
