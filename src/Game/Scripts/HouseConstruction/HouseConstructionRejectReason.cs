/*
 * Distinguishes which of the matcher's ordered checks failed first; accepted results carry None.
 */
namespace Calderwynfield.HouseConstruction;

/// <summary>Why the house refused an item.</summary>
public enum HouseConstructionRejectReason
{
    None = 0,
    ConstructionLocked = 1,
    NoActiveStage = 2,
    HouseCompleted = 3,
    InvalidCarryable = 4,
    NotConstructionResource = 5,
    NoMatchingRecipeLine = 6,
    /// <summary>
    /// Reserved units count as well: 5 required, 3 delivered and 2 reserved leave 0.
    /// </summary>
    MatchingLineAlreadyCompleted = 7,
    StageAlreadyCompleted = 8,
    /// <summary>
    /// The item's id is still in the consumer's accept flow, so its delivery may yet roll back.
    /// </summary>
    CarryableAlreadyConsumed = 9,
    CarryableLocked = 10,
}
