using System.Collections;
using Calderwynfield.Engine;

namespace Calderwynfield.Tasks;

/// <summary>The task commands a developer asks for on the command line (debug commands and goal reports).</summary>
public enum TaskDebugCommand
{
    Complete,
    Skip,
    Reset,
    Report,
}

/// <summary>
/// Applies the developer's task commands once, after the task system has taken up the loaded save: the debug
/// commands of the task system, then one bus report per requested goal. Cleared by an engine reset, so the program
/// sets them after its host started.
/// </summary>
public sealed class TaskDeveloperCommands : Behaviour
{
    private static readonly List<TaskDebugCommand> Commands = new();
    private static readonly List<TaskGoalType> Reports = new();

    static TaskDeveloperCommands() => EngineReset.Register(static () =>
    {
        Commands.Clear();
        Reports.Clear();
    });

    /// <summary>The debug commands, in order.</summary>
    public static List<TaskDebugCommand> RequestedCommands => Commands;

    /// <summary>The goals to report one event of each, with no filter.</summary>
    public static List<TaskGoalType> RequestedReports => Reports;

    [SerializeField] private TaskSystem? _system;

    public void Configure(TaskSystem? system) => _system = system;

    protected override void Start()
    {
        if (Commands.Count > 0 || Reports.Count > 0)
        {
            StartCoroutine(ApplyWhenReady());
        }
    }

    private IEnumerator ApplyWhenReady()
    {
        // The loaded save is taken up in the scene's first frames.
        for (var i = 0; i < 3; i++)
        {
            yield return null;
        }

        if (_system is null || !Alive(_system))
        {
            yield break;
        }

        foreach (var command in Commands)
        {
            var done = command switch
            {
                TaskDebugCommand.Complete => _system.DebugCompleteActiveTask(),
                TaskDebugCommand.Skip => _system.DebugSkipActiveTask(),
                TaskDebugCommand.Reset => _system.DebugResetAllTasks(),
                _ => _system.DebugReportActiveGoalEvent(),
            };
            Debug.Log($"[TaskDeveloperCommands] {command}: {(done ? "done" : "nothing to do")}.", this);
        }

        foreach (var goal in Reports)
        {
            _system.EventBus?.Report(goal, null, 1);
            Debug.Log($"[TaskDeveloperCommands] Reported {goal}.", this);
        }
    }
}
