namespace Calderwynfield.Common;

/// <summary>Timings shared by the boot scene and the interface, and the height factor of the HUD pointers' distance.</summary>
public static class GlobalConstants
{
    /// <summary>Seconds the boot scene waits, once the game may load, before the game scene starts loading.</summary>
    public const float GameLoadStartDelay = 2f;

    /// <summary>Seconds after the game scene starts loading before the loaded scene may activate.</summary>
    public const float GameSceneActivationDelay = 1f;

    /// <summary>Seconds a tool takes to settle into its rest pose when a mini-game takes control of it.</summary>
    public const float MiniGameToolSettleDuration = 0.5f;

    /// <summary>Seconds a money-change toast takes to fade and slide away.</summary>
    public const float MoneyToastHideDuration = 0.5f;

    /// <summary>Seconds of the common fade of windows, popups and panels.</summary>
    public const float UiFadeDuration = 0.2f;

    /// <summary>Seconds of the short wait before an interface step follows (the agreement's go-ahead, a gone branch's stage).</summary>
    public const float UiShortDelay = 0.2f;

    /// <summary>Factor on the height difference in the distance the HUD pointers show, metres per world unit.</summary>
    public const float PointerHeightFactor = 1.15f;
}
