using Calderwynfield.Managers;

namespace Calderwynfield.Vehicles;

/// <summary>The pickup's configuration files under Data/Config/Vehicles.</summary>
public static class PickupAssets
{
    /// <summary>The text key of the pickup's name.</summary>
    public const string PickupNameKey = "Vehicle_Pickup";

    /// <summary>The pickup's type as the interface names it.</summary>
    public static readonly ConfigFile<VehicleDefinition> DefinitionFile = ConfigFile.Of<VehicleDefinition>(
        "Vehicles/PickupDefinition", d => d.LocalName = PickupNameKey);

    /// <summary>The pickup's repair stages and their stored prices.</summary>
    public static readonly ConfigFile<VehicleRepairConfig> RepairConfigFile = ConfigFile.Of<VehicleRepairConfig>(
        "Vehicles/PickupRepairConfig", c => c.RecalculateRepairPrices());

    /// <summary>The pickup's skins, in gallery order: the default paint first.</summary>
    public static readonly IReadOnlyList<ConfigFile<VehicleSkinConfig>> SkinFiles =
    [
        ConfigFile.Of<VehicleSkinConfig>("Vehicles/Skins/PickupSkinDefault"),
        ConfigFile.Of<VehicleSkinConfig>("Vehicles/Skins/PickupSkinForest"),
        ConfigFile.Of<VehicleSkinConfig>("Vehicles/Skins/PickupSkinSunset"),
        ConfigFile.Of<VehicleSkinConfig>("Vehicles/Skins/PickupSkinSand"),
        ConfigFile.Of<VehicleSkinConfig>("Vehicles/Skins/PickupSkinGraphite"),
    ];

    /// <summary>The pickup's tank: capacity, refuel price and use per metre.</summary>
    public static readonly ConfigFile<VehicleFuelConfig> FuelConfigFile = ConfigFile.Of<VehicleFuelConfig>("Vehicles/PickupFuelConfig");

    /// <summary>The pickup's steering and pedal response, push and recovery limits.</summary>
    public static readonly ConfigFile<VehicleDrivingConfig> DrivingConfigFile = ConfigFile.Of<VehicleDrivingConfig>("Vehicles/PickupDrivingConfig");

    /// <summary>The low-beam hours of the pickup's lamps.</summary>
    public static readonly ConfigFile<VehicleLightingConfig> LightingConfigFile = ConfigFile.Of<VehicleLightingConfig>("Vehicles/PickupLightingConfig");
}
