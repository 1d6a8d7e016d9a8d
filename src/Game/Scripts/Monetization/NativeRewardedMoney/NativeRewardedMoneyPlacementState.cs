namespace Calderwynfield.Monetization;

/// <summary>Where the money case is in its cycle.</summary>
public enum NativeRewardedMoneyPlacementState
{
    /// <summary>A case was paid; waiting for the cooldown to run out.</summary>
    Cooldown = 0,

    /// <summary>No case showing; looking for a chance to show one.</summary>
    WaitingForAvailability = 1,

    /// <summary>The case stands at its spawn point.</summary>
    Active = 2,

    /// <summary>An advertisement for the case runs, or the payout is being made.</summary>
    RewardRequestInProgress = 3,
}
