using System.Diagnostics.CodeAnalysis;
using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>Fades the UI text's alpha to <paramref name="target"/> (time before target).</summary>
    public static IEnumerator TextAlphaToValue(Text s, float time, float target) =>
        AlphaTo(s, GraphicColor(s), target, time, AlphaTest.UpToOne);

    /// <summary>Waits <paramref name="delay"/>, then fades as <see cref="TextAlphaToValue"/> from the alpha the text has by then.</summary>
    public static IEnumerator TextAlphaToValueDelay(Text s, float time, float target, float delay) =>
        AlphaTo(s, GraphicColor(s), target, time, AlphaTest.UpToOne, delay);

    /// <summary>Fades the UI image's alpha to <paramref name="target"/> (target before time).</summary>
    public static IEnumerator ChangeImageAlpha(Image s, float target, float time) =>
        AlphaTo(s, GraphicColor(s), target, time, AlphaTest.BelowOne);

    /// <summary>Waits <paramref name="delay"/>, then fades as <see cref="ChangeImageAlpha"/> from the alpha the image has by then.</summary>
    public static IEnumerator ChangeImageAlphaDelay(Image s, float target, float time, float delay) =>
        AlphaTo(s, GraphicColor(s), target, time, AlphaTest.BelowOne, delay);

    /// <summary>Fades the UI image out while its alpha is above 0.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator alphaToZero(Image s, float time) => AlphaTo(s, GraphicColor(s), 0f, time, AlphaTest.WhileAbove);

    /// <summary>Waits <paramref name="delay"/>, then fades as <see cref="alphaToZero"/>.</summary>
    public static IEnumerator ImageAlphaToZero(Image s, float time, float delay) =>
        AlphaTo(s, GraphicColor(s), 0f, time, AlphaTest.WhileAbove, delay);

    /// <summary>Fades the raw image down to <paramref name="limit"/> while its alpha is above it.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator alphaToZeroRaw(RawImage s, float time, float limit) =>
        AlphaTo(s, GraphicColor(s), limit, time, AlphaTest.WhileAbove);

    /// <summary>Fades the raw image in while its alpha is below 1.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator alphaToOneRaw(RawImage s, float time) => AlphaTo(s, GraphicColor(s), 1f, time, AlphaTest.WhileBelow);

    /// <summary>Fades the sprite out while its alpha is above 0.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator alphaToZeroSprite(SpriteRenderer s, float time) => AlphaTo(s, SpriteColor(s), 0f, time, AlphaTest.WhileAbove);

    /// <summary>Fades the sprite in while its alpha is below 1.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator alphaToOneSprite(SpriteRenderer s, float time) => AlphaTo(s, SpriteColor(s), 1f, time, AlphaTest.WhileBelow);

    /// <summary>Raises the sprite's alpha to <paramref name="dest"/> while it is below; a sprite already above is left alone.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator alphaToFloatSprite(SpriteRenderer s, float dest, float time) =>
        AlphaTo(s, SpriteColor(s), dest, time, AlphaTest.WhileBelow);

    /// <summary>Waits <paramref name="delay"/>, then fades the UI text out while its alpha is above 0.</summary>
    public static IEnumerator TextAlphaToZero(Text s, float time, float delay) =>
        AlphaTo(s, GraphicColor(s), 0f, time, AlphaTest.WhileAbove, delay);

    /// <summary>Fades the UI text in while its alpha is below 1.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator alphaToOneText(Text s, float time) => AlphaTo(s, GraphicColor(s), 1f, time, AlphaTest.WhileBelow);

    /// <summary>Waits <paramref name="delay"/>, then sets the image's whole colour from <paramref name="from"/> (not its own) linearly to <paramref name="to"/>.</summary>
    public static IEnumerator ColorToColor(Image s, Color from, Color to, float time, float delay)
    {
        yield return Wait(delay);
        var progress = TimedProgress.Begin(time);
        while (progress.P <= 1f && Alive(s))
        {
            s.color = Mix(from, to, progress.Advance(GameDeltaTime));
            yield return null;
        }
    }

    /// <summary>
    /// Moves the image's fill amount linearly to <paramref name="am"/> until within 0.001 of it; a fill that starts
    /// that close is left unchanged.
    /// </summary>
    public static IEnumerator DOFillAmount(Image img, float am, float time) =>
        FloatPropertyUntilNear(img, () => img.fillAmount, v => img.fillAmount = v, am, time, 0.001f);

    /// <summary>The continue tests of the alpha members.</summary>
    internal enum AlphaTest
    {
        /// <summary>While p ≤ 1.</summary>
        UpToOne,

        /// <summary>While p &lt; 1.</summary>
        BelowOne,

        /// <summary>While the alpha is above the end alpha.</summary>
        WhileAbove,

        /// <summary>While the alpha is below the end alpha.</summary>
        WhileBelow,
    }

    internal readonly record struct ColorAccess(Func<Color> Read, Action<Color> Write);

    private static ColorAccess GraphicColor(Graphic g) => new(() => g.color, c => g.color = c);

    private static ColorAccess SpriteColor(SpriteRenderer s) => new(() => s.color, c => s.color = c);

    /// <summary>
    /// The game-clock alpha fade: the start alpha is read when the routine first runs (after its wait), and each
    /// write takes the target's colour as it is then and changes only its alpha.
    /// </summary>
    internal static IEnumerator AlphaTo(EngineObject? target, ColorAccess color, float to, float time, AlphaTest test, float? delay = null)
    {
        if (delay is { } wait)
        {
            yield return Wait(wait);
        }

        if (!Alive(target))
        {
            yield break;
        }

        var start = color.Read().a;
        var progress = TimedProgress.Begin(time);
        while (Alive(target) && GoesOn(test, progress.P, color.Read().a, to))
        {
            var alpha = Mix(start, to, progress.Advance(GameDeltaTime));
            color.Write(color.Read().WithAlpha(alpha));
            yield return null;
        }
    }

    private static bool GoesOn(AlphaTest test, float p, float alpha, float to) => test switch
    {
        AlphaTest.UpToOne => p <= 1f,
        AlphaTest.BelowOne => p < 1f,
        AlphaTest.WhileAbove => alpha > to,
        _ => alpha < to,
    };
}
