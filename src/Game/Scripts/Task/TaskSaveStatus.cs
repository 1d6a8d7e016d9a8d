namespace Calderwynfield.Tasks;

/// <summary>Where a task stands. Stored by number.</summary>
public enum TaskSaveStatus
{
    NotStarted = 0,
    Active = 1,
    CompletedWaitingReward = 2,
    RewardClaimed = 3,
    Skipped = 4,
}
