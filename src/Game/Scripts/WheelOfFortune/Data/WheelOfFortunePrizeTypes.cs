namespace Calderwynfield.FortuneWheel;

/// <summary>What a wheel prize does when the player takes it.</summary>
public enum WheelOfFortunePrizeTypes
{
    /// <summary>Money.</summary>
    SoftCurrency = 0,

    /// <summary>Every unlocked axe back to full condition.</summary>
    RestoreAllAxes = 1,

    /// <summary>Seconds of infinite stamina.</summary>
    InfiniteStamina = 2,

    /// <summary>A chainsaw: a rental refilled, an owned one refilled and selected, or a new rental.</summary>
    ChainsawDemoOrRefill = 3,
}
