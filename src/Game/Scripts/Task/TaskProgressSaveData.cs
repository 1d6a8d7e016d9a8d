namespace Calderwynfield.Tasks;

/// <summary>One task's saved progress.</summary>
[Serializable]
public class TaskProgressSaveData
{
    /// <summary>The task's id.</summary>
    public string? TaskId;

    /// <summary>Where the task stands.</summary>
    public TaskSaveStatus Status;

    /// <summary>Progress towards the task's target.</summary>
    public int CurrentProgress;

    /// <summary>The reward was claimed with the multiplier.</summary>
    public bool WasRewardDoubled;

    /// <summary>An empty record.</summary>
    public TaskProgressSaveData()
    {
    }

    /// <summary>A not-started record of the task.</summary>
    public TaskProgressSaveData(string taskId) => TaskId = taskId;
}
