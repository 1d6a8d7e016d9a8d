namespace Calderwynfield.Common;

/// <summary>Shared animation durations (seconds) and the distance factor of the HUD pointers.</summary>
public static class GlobalConstants
{
    /// <summary>2 s: the boot scene's wait before the game scene loads; a collectable's opening delay.</summary>
    public const float AnimationDuration20 = 2f;

    /// <summary>1.5 s: the push button's show animation.</summary>
    public const float AnimationDuration15 = 1.5f;

    /// <summary>1 s: the wait before the loaded game scene may activate.</summary>
    public const float AnimationDuration10 = 1f;

    /// <summary>0.5 s: entering the axe's mini-game control; the money-change toasts.</summary>
    public const float AnimationDuration05 = 0.5f;

    /// <summary>0.2 s: the common UI fade and short delay.</summary>
    public const float AnimationDuration02 = 0.2f;

    /// <summary>Factor from world units to the metres shown by HUD pointers.</summary>
    public const float MetersCoef = 1.15f;
}
