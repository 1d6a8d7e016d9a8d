namespace Calderwynfield.HouseConstruction;

/// <summary>Why the current stage cannot be finished for money or helped by an advertisement now.</summary>
public enum HouseConstructionMonetizationUnavailableReason
{
    None = 0,
    ConstructionLocked = 1,
    NoActiveStage = 2,
    HouseCompleted = 3,
    StageAlreadyCompleted = 4,
    RecipeAlreadyClosed = 5,
    RewardedUnavailable = 6,
    PendingRewardClaim = 7,

    /// <summary>An item is flying to the stage (a reservation is held).</summary>
    StageBusy = 8,
}
