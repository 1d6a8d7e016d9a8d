using Calderwynfield.Engine;

namespace Calderwynfield.Tasks;

/// <summary>How a task may be met: only by events after it comes up, or also by a state already reached.</summary>
public enum TaskCompletionPolicy
{
    /// <summary>Only goal events after activation count.</summary>
    FreshAction = 0,

    /// <summary>The task is also skipped when its goal state is already reached as it comes up.</summary>
    StateCheck = 1,
}

/// <summary>A task: its id, title, goal, target and reward.</summary>
public partial class TaskConfig
{
    /// <summary>The task's stable unique id; the save refers to the task by it.</summary>
    public string TaskId = string.Empty;

    /// <summary>Localisation key of the title in the task panel.</summary>
    public string TitleLocalizationKey = string.Empty;

    /// <summary>A readable name for logs.</summary>
    public string DebugName = string.Empty;

    public TaskGoalType GoalType;

    public TaskCompletionPolicy CompletionPolicy = TaskCompletionPolicy.FreshAction;

    /// <summary>Goal units that complete the task; below 1 counts as 1.</summary>
    public int TargetProgress = 1;

    /// <summary>The base reward in soft currency.</summary>
    public int RewardSoftCurrency;

    /// <summary>Whether the five-fold claim after an advertisement is offered.</summary>
    public bool AllowRewardMultiplierAd;

    /// <summary>When not blank, only goal events with this filter (ordinal) count.</summary>
    public string? FilterId;

    /// <summary>The target raised to at least 1.</summary>
    public int Target => Math.Max(1, TargetProgress);

    protected override void OnValidate()
    {
        TargetProgress = Math.Max(1, TargetProgress);
        if (string.IsNullOrWhiteSpace(TaskId) || string.IsNullOrWhiteSpace(TitleLocalizationKey))
        {
            Debug.LogWarning($"[TaskConfig] Task '{name}' has a blank id or title key.");
        }
    }
}
