namespace Calderwynfield.Tree;

/// <summary>Where a single-tree regrow stands, from the request to the reload. The numbers are stable.</summary>
public enum TreeRegrowOperationState
{
    Idle = 0,
    RequestingReward = 1,
    RewardGranted = 2,
    WaitingForConfirmation = 3,
    Saving = 4,
    Reloading = 5,
}
