using System.Collections;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

/// <summary>Helpers that read as methods of any component.</summary>
public static class ComponentExtensions
{
    /// <summary>
    /// The delayed call as a method of a component: a routine that calls <paramref name="action"/> after
    /// <paramref name="seconds"/> of game time. The component is only the receiver.
    /// </summary>
    public static IEnumerator DoAfterSeconds(this Component component, Action action, float seconds) =>
        CWFLibrary.DelayedAction(action, seconds, CWFLibrary.ActionCantStart);

    /// <summary>As <see cref="DoAfterSeconds(Component, Action, float)"/>; released early it logs "{nameOfClass} action cant start".</summary>
    public static IEnumerator DoAfterSeconds(this Component component, Action action, float seconds, string nameOfClass) =>
        CWFLibrary.DelayedAction(action, seconds, nameOfClass + " " + CWFLibrary.ActionCantStart);
}
