using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>The processing stations' upgrade screen: entered, and left (once per entry).</summary>
public partial class WoodStationUpgradeMiniGame
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The player entered a station's upgrade screen.</summary>
    public static event Action? OnUpgradeMiniGameEntered;

    /// <summary>The upgrade screen was left; raised only after <see cref="OnUpgradeMiniGameEntered"/> was raised for it.</summary>
    public static event Action? OnUpgradeMiniGameExited;

    internal static void RaiseUpgradeMiniGameEntered() => OnUpgradeMiniGameEntered?.Invoke();

    internal static void RaiseUpgradeMiniGameExited() => OnUpgradeMiniGameExited?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnUpgradeMiniGameEntered = null;
            OnUpgradeMiniGameExited = null;
        });
        return true;
    }
}
