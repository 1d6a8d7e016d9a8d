using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.BridgeConstruction;

/// <summary>What the bridge and the house services share about their life in a scene: one enabled service each, and the save events.</summary>
internal static class ConstructionServiceHooks
{
    /// <summary>Another enabled service already holds the single place.</summary>
    internal static bool IsHeldByAnother(Behaviour? instance, Behaviour candidate) =>
        instance is not null && !ReferenceEquals(instance, candidate) && EngineObject.Alive(instance) && instance.isActiveAndEnabled;

    /// <summary>The save system's live document, or none without a save system.</summary>
    internal static SaveData? LiveDocument() => SaveSystem.Instance is { } save && EngineObject.Alive(save) ? save.Data : null;

    /// <summary>Follows the save system's load and prepare-save events.</summary>
    internal static void Attach(Action<SaveData> load, Action prepare)
    {
        SaveSystem.OnLoadSave += load;
        SaveSystem.OnPrepareSave += prepare;
    }

    /// <summary>Stops following them.</summary>
    internal static void Detach(Action<SaveData> load, Action prepare)
    {
        SaveSystem.OnLoadSave -= load;
        SaveSystem.OnPrepareSave -= prepare;
    }
}
