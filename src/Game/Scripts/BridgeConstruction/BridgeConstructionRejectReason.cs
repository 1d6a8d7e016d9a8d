/*
 * Tells a caller which of the matcher's checks refused an item; None is the value carried by an
 * accepted match.
 */
namespace Calderwynfield.BridgeConstruction;

/// <summary>Why the bridge refused an item.</summary>
public enum BridgeConstructionRejectReason
{
    None = 0,
    MissingService = 1,
    MissingConfig = 2,
    BridgeCompleted = 3,
    InvalidCarryable = 4,
    CarryableAlreadyReserved = 5,
    CarryableLocked = 6,
    NotBridgeResource = 7,
    NoMatchingRecipeLine = 8,
    MatchingLineAlreadyCompleted = 9,
}
