using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The staged repair of one vehicle: its configuration and how many stages a full repair takes.</summary>
public class VehicleRepair : Behaviour
{
    [SerializeField] private VehicleRepairConfig? _repairConfig;

    public VehicleRepairConfig? RepairConfig
    {
        get => _repairConfig;
        set => _repairConfig = value;
    }

    /// <summary>The configuration's stage count; 0 without a configuration; never negative.</summary>
    public int TotalStageCount => _repairConfig is null ? 0 : Math.Max(_repairConfig.RepairStageCount, 0);
}
