namespace Calderwynfield.Tasks;

/// <summary>One goal event: what happened, an optional filter (a station type, a recipe) and an amount of at least 1.</summary>
public readonly record struct TaskEventData
{
    public TaskEventData(TaskGoalType goalType, string? filterId, int progressAmount)
    {
        GoalType = goalType;
        FilterId = filterId;
        ProgressAmount = Math.Max(1, progressAmount);
    }

    public TaskGoalType GoalType { get; }

    /// <summary>May be null or empty.</summary>
    public string? FilterId { get; }

    /// <summary>At least 1.</summary>
    public int ProgressAmount { get; }
}
