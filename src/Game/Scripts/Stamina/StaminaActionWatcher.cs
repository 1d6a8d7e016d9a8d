namespace Calderwynfield.Stamina;

/// <summary>One watcher of an action's affordability: the last answer it was told and whom to tell.</summary>
public sealed class StaminaActionWatcher
{
    public StaminaActionWatcher(StaminaAction action, bool lastAvailability, System.Action<bool> callback)
    {
        Action = action;
        LastAvailability = lastAvailability;
        Callback = callback;
    }

    public StaminaAction Action { get; }

    public bool LastAvailability { get; set; }

    public System.Action<bool> Callback { get; }
}
