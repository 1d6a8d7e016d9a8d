using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The axe controller's announcement of a swing that has fully finished (after its recovery).</summary>
public partial class AxeController
{
    private static readonly bool SwingEventResetRegistered = RegisterSwingEventReset();

    /// <summary>A swing has fully finished; a held action button starts the next one a little later.</summary>
    public static event Action? OnSwingFinished;

    /// <summary>Raises <see cref="OnSwingFinished"/>.</summary>
    internal static void RaiseSwingFinished() => OnSwingFinished?.Invoke();

    private static bool RegisterSwingEventReset()
    {
        EngineReset.Register(static () => OnSwingFinished = null);
        return true;
    }
}
