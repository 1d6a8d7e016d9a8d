namespace Calderwynfield.Engine.UI;

/// <summary>A list of callbacks a control raises (a click, a value change). A failing listener is logged and the rest still run.</summary>
public class UiEvent : UiEventBase<Action>
{
    /// <summary>Calls every listener, in the order added; listeners added or removed during the call take effect next time.</summary>
    public void Invoke() => InvokeEach(0, static (l, _) => l());
}

/// <summary>A list of callbacks with one argument.</summary>
public class UiEvent<T> : UiEventBase<Action<T>>
{
    /// <summary>Calls every listener with <paramref name="value"/>, in the order added.</summary>
    public void Invoke(T value) => InvokeEach(value, static (l, v) => l(v));
}
