namespace Calderwynfield.SpecialOrders;

/// <summary>Where the special orders stand in this session.</summary>
public enum SpecialOrdersRuntimeState
{
    Unavailable = 0,
    RequesterAvailable = 1,
    OrderActive = 2,
    OrderCompletedPendingReward = 3,
    OrderExpiredPendingDecision = 4,
    Cooldown = 5,
}
