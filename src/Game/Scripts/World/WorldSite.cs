using System.Numerics;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.World;

/// <summary>What a place on the map is for; features look their places up by kind and name.</summary>
public enum WorldSiteKind
{
    PlayerSpawn,
    PlayerSafePoint,
    ToolsShop,
    ToolStand,
    TimberTruckYard,
    TimberTruckRoute,
    TimberTruckParking,
    TimberTruckAccess,
    ProcessingYard,
    Warehouse,
    RiverStart,
    RiverStorageYard,
    RiverReceiverZone,
    RiverStorageApproach,
    RiverStorageSlot,
    RiverAmbientPoint,
    BridgeSite,
    HousePlot,
    FurnitureWorkshop,
    StaminaStation,
    RefuelStation,
    PickupRepairStation,
    PickupBasePoint,
    ChainsawPedestal,
    WheelOfFortune,
    WorldRadio,
    MoneyCaseSpot,
    DecorationSpot,
    SpecialOrderTruck,
    SpecialOrderRequester,
    ForestGroup,
    TreeSpot,
    FallThroughZone,
    ProcessingStation,
    TutorialGrove,
    TutorialApproachZone,
    PickupFuelPump,
    VehicleSafePoint,
    Grindstone,
    CollectableSpot,
    BridgeStation,
    BridgeReceiverZone,
    BridgePlacementPoint,
    BridgeAcceptPoint,
    HouseStation,
    HouseAcceptPoint,
    HouseDoor,
    HouseUnlockSign,
}

/// <summary>
/// One named place: a pose on the ground and the footprint it needs (half sizes along its own x and z).
/// A site's position is on the terrain surface, except the fall-through zone, which lies under it.
/// </summary>
public sealed record WorldSite(string Name, WorldSiteKind Kind, Vector3 Position, float YawDegrees, Vector2 HalfSize)
{
    /// <summary>The wood type of a forest group or tree spot, else <see cref="WoodType.None"/>.</summary>
    public WoodType Wood { get; init; } = WoodType.None;

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawDegrees * (MathF.PI / 180f));
}
