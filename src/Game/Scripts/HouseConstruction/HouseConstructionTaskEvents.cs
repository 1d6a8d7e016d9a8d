using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house's progress as tasks and achievements hear it. Only the house service raises these, at the moments
/// and in the order it documents.
/// </summary>
public static class HouseConstructionTaskEvents
{
    static HouseConstructionTaskEvents() => EngineReset.Register(static () =>
    {
        OnConstructionUnlocked = null;
        OnStageStarted = null;
        OnResourceAdded = null;
        OnStageCompleted = null;
        OnHouseCompleted = null;
    });

    /// <summary>The first unlock, with the new current stage's id.</summary>
    public static event Action<string>? OnConstructionUnlocked;

    /// <summary>A stage became current (also at the first unlock, after <see cref="OnConstructionUnlocked"/>).</summary>
    public static event Action<string>? OnStageStarted;

    /// <summary>Progress was added: stage id, line id, units added.</summary>
    public static event Action<string, string, int>? OnResourceAdded;

    /// <summary>A stage completed.</summary>
    public static event Action<string>? OnStageCompleted;

    /// <summary>The last reward was claimed and no stage is left.</summary>
    public static event Action? OnHouseCompleted;

    internal static void RaiseConstructionUnlocked(string stageId) => OnConstructionUnlocked?.Invoke(stageId);

    internal static void RaiseStageStarted(string stageId) => OnStageStarted?.Invoke(stageId);

    internal static void RaiseResourceAdded(string stageId, string lineId, int amount) => OnResourceAdded?.Invoke(stageId, lineId, amount);

    internal static void RaiseStageCompleted(string stageId) => OnStageCompleted?.Invoke(stageId);

    internal static void RaiseHouseCompleted() => OnHouseCompleted?.Invoke();
}
