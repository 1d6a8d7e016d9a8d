namespace Calderwynfield.Engine;

/// <summary>
/// The one place static state is cleared. Engine modules and game types that keep static registries, caches or
/// events register a reset action once; every new host calls them all, so nothing leaks between runs or tests.
/// </summary>
public static class EngineReset
{
    private static readonly List<Action> Actions = new();

    /// <summary>Registers an action to run at every engine reset. Registering the same delegate twice is a no-op.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Actions)
        {
            if (!Actions.Contains(reset))
            {
                Actions.Add(reset);
            }
        }
    }

    /// <summary>Runs every registered reset action, in registration order. A failing action is logged and skipped.</summary>
    internal static void RunAll()
    {
        Action[] snapshot;
        lock (Actions)
        {
            snapshot = Actions.ToArray();
        }

        foreach (var action in snapshot)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
