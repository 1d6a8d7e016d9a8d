using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The chainsaw rental's announcements, which the chainsaw windows follow.</summary>
public partial class ChainsawRentalService
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A rental started (its record is written and the chainsaw equipped), with the chainsaw's id.</summary>
    public static event Action<string>? OnRentalStarted;

    /// <summary>A rental ran out and the player is to be told.</summary>
    public static event Action? OnRentalExpiredWindowRequested;

    internal static void RaiseRentalStarted(string chainsawId) => OnRentalStarted?.Invoke(chainsawId);

    internal static void RaiseRentalExpiredWindowRequested() => OnRentalExpiredWindowRequested?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnRentalStarted = null;
            OnRentalExpiredWindowRequested = null;
        });
        return true;
    }
}
