using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The repair of one kind of vehicle: how many paid stages turn the wreck into a drivable vehicle.</summary>
public sealed class VehicleRepairConfig : ConfigAsset
{
    /// <summary>The number of repair stages of the vehicle (never negative).</summary>
    public int RepairStageCount = 8;

    protected override void OnValidate() => RepairStageCount = Math.Max(RepairStageCount, 0);
}
