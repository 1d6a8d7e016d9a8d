using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>One repair stage: its internal name and the icon of the part the repair window shows.</summary>
[Serializable]
public sealed class VehicleRepairStageDefinition
{
    /// <summary>Internal name of the stage, for set-up and debugging.</summary>
    public string DebugName = string.Empty;

    /// <summary>The part's icon.</summary>
    public Sprite? Icon;
}
