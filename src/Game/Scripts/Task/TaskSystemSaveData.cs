namespace Calderwynfield.Tasks;

/// <summary>The save document's record of the tasks: the active task and every task's progress.</summary>
[Serializable]
public class TaskSystemSaveData
{
    /// <summary>Id of the task that was active when saved; none when no task was.</summary>
    public string? CurrentTaskId;

    /// <summary>Every task's progress.</summary>
    public List<TaskProgressSaveData> Tasks = new();
}
