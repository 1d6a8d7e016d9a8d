using Calderwynfield.Engine;

namespace Calderwynfield.Tasks;

/// <summary>
/// The task system's announcements for analytics. The number is the task's position in the task sequence from 1,
/// or −1 for a task that is not in it.
/// </summary>
public sealed partial class TaskSystem
{
    private static readonly bool AnalyticsEventsResetRegistered = RegisterAnalyticsEventsReset();

    /// <summary>A task became the active task (after the general activation event).</summary>
    public static event Action<int, TaskConfig>? OnTaskStartedAnalytics;

    /// <summary>The active task was completed, before its reward is claimed (after the general completion event).</summary>
    public static event Action<int, TaskConfig>? OnTaskCompletedAnalytics;

    /// <summary>Raises <see cref="OnTaskStartedAnalytics"/>.</summary>
    internal static void RaiseTaskStartedAnalytics(int number, TaskConfig task) => OnTaskStartedAnalytics?.Invoke(number, task);

    /// <summary>Raises <see cref="OnTaskCompletedAnalytics"/>.</summary>
    internal static void RaiseTaskCompletedAnalytics(int number, TaskConfig task) => OnTaskCompletedAnalytics?.Invoke(number, task);

    private static bool RegisterAnalyticsEventsReset()
    {
        EngineReset.Register(static () =>
        {
            OnTaskStartedAnalytics = null;
            OnTaskCompletedAnalytics = null;
        });
        return true;
    }
}
