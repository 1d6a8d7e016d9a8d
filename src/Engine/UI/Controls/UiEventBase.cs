namespace Calderwynfield.Engine.UI;

/// <summary>
/// The listener list shared by the UI's events: callbacks run in the order added, a failing one is logged and the
/// rest still run, and listeners added or removed during a call take effect next time.
/// </summary>
public abstract class UiEventBase<TCall>
    where TCall : Delegate
{
    private readonly List<TCall> _listeners = new();

    /// <summary>Adds a callback (the same one may be added more than once).</summary>
    public void AddListener(TCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes one registration of the callback (nothing when absent).</summary>
    public void RemoveListener(TCall call) => _listeners.Remove(call);

    /// <summary>Removes every callback.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Number of registered callbacks.</summary>
    public int GetListenerCount() => _listeners.Count;

    /// <summary>Calls <paramref name="call"/> with each listener of a snapshot of the list, logging a listener that throws.</summary>
    protected void InvokeEach<TArg>(TArg arg, Action<TCall, TArg> call)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                call(l, arg);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
