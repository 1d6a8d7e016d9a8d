namespace Calderwynfield.SpecialOrders;

/// <summary>The state of one special order, as stored.</summary>
public enum SpecialOrderState
{
    None = 0,
    Active = 1,
    CompletedPendingReward = 2,
    ExpiredPendingDecision = 3,
    Finished = 4,
}
