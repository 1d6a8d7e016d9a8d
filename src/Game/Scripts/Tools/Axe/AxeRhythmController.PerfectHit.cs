using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The rhythm's announcement of a perfect swing.</summary>
public partial class AxeRhythmController
{
    private static readonly bool PerfectHitEventResetRegistered = RegisterPerfectHitEventReset();

    /// <summary>A tap landed in the perfect window.</summary>
    public static event Action? OnPerfectHit;

    internal static void RaisePerfectHit() => OnPerfectHit?.Invoke();

    private static bool RegisterPerfectHitEventReset()
    {
        EngineReset.Register(static () => OnPerfectHit = null);
        return true;
    }
}
