/*
 * Supplies the text keys under which WorldLayout registers its sites and finds them again. One-off
 * places have constants; places that come in series have methods that join a prefix to a number or
 * a wood type. WorldLayout.Create passes these names to Add, which stores them in a dictionary
 * compared by ordinal, so case and underscores count. A repeated name throws while the map is
 * built, and Get throws for a name that was not registered.
 */
using System.Globalization;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.World;

/// <summary>The names of the map's sites.</summary>
public static class WorldSiteNames
{
    public const string PlayerSpawn = "PlayerSpawn";
    public const string ToolsShop = "ToolsShop";
    public const string ToolsShopToolStand = "ToolsShop_ToolStand";
    public const string ChainsawPedestal = "ChainsawPedestal";
    public const string Grindstone = "Grindstone";
    public const string StaminaStation = "StaminaStation";
    public const string WheelOfFortune = "WheelOfFortune";
    public const string WorldRadio = "WorldRadio";
    public const string RefuelStation = "RefuelStation";
    public const string PickupRepairStation = "PickupRepairStation";
    public const string PickupBasePoint = "PickupBasePoint";
    public const string PickupFuelPump = "PickupFuelPump";
    public const string VehicleRecoveryBounds = "VehicleRecoveryBounds";
    public const string ProcessingYard = "ProcessingYard";
    /// <summary>
    /// Also the input to StationWarehouse, so changing this text renames the station's warehouse
    /// too: "Warehouse_ProcessingStation_Debarking".
    /// </summary>
    public const string ProcessingStationDebarking = "ProcessingStation_Debarking";
    public const string ProcessingStationRectangleBeam = "ProcessingStation_RectangleBeam";
    public const string ProcessingStationBoardProduction = "ProcessingStation_BoardProduction";
    public const string ProcessingStationBoardPolishing = "ProcessingStation_BoardPolishing";
    public const string RiverStart = "RiverStart";
    public const string RiverStorageYard = "RiverStorageYard";
    public const string RiverStorageApproach = "RiverStorageApproach";
    /// <summary>
    /// Placed where the river's line crosses world X 0, at about z 55.7, not at the river's source.
    /// </summary>
    public const string RiverAmbientStart = "RiverAmbientStart";
    public const string RiverAmbientEnd = "RiverAmbientEnd";
    public const string BridgeSite = "BridgeSite";
    public const string BridgeStation = "BridgeStation";
    public const string BridgeReceiverZone = "BridgeReceiverZone";
    public const string BridgePlacementPoint = "BridgePlacementPoint";
    public const string BridgeAcceptPoint = "BridgeAcceptPoint";
    public const string TimberTruckYard = "TimberTruckYard";
    public const string TimberTruckParking = "TimberTruckParking";
    public const string HousePlot = "HousePlot";
    public const string HouseStation = "HouseStation";
    public const string HouseAcceptPoint = "HouseAcceptPoint";
    public const string HouseDoor = "HouseDoor";
    public const string HouseUnlockSign = "HouseUnlockSign";
    public const string FurnitureWorkshop = "FurnitureWorkshop";
    public const string SpecialOrderTruck = "SpecialOrderTruck";
    public const string SpecialOrderRequester = "SpecialOrderRequester";
    /// <summary>
    /// Registered without the layout's Add, which would lift the site to terrain height; this one
    /// stays at y -40.
    /// </summary>
    public const string FallThroughZone = "FallThroughZone";
    public const string TutorialGrove = "TutorialGrove";
    public const string TutorialApproachZone = "TutorialApproachZone";

    /// <summary>The site of a processing station's warehouse, named after the station's site.</summary>
    public static string StationWarehouse(string stationSite) => "Warehouse_" + stationSite;

    /// <summary>
    /// Numbered from 1 at the upstream end to RiverReceiverZoneCount.
    /// </summary>
    public static string RiverReceiverZone(int n) => "RiverReceiverZone_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbered from 1 nearest the river; slot 1 lies at z 29 and slot 4 at 25.7.
    /// </summary>
    public static string RiverStorageSlot(int n) => "RiverStorageSlot_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbered from 1 in the order of the layout's array, so inserting a spot midway renames those
    /// after it.
    /// </summary>
    public static string MoneyCase(int n) => "MoneyCase_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A spot where a collectable lies, along a path or at a forest's edge, numbered from 1.</summary>
    public static string Collectable(int n) => "Collectable_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbers 1 to 4 are the house plot's corners, 5 and 6 the spots by the plaza.
    /// </summary>
    public static string Decoration(int n) => "Decoration_" + n.ToString(CultureInfo.InvariantCulture);

    public static string SafePoint(int n) => "SafePoint_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A flat road spot the "I'm stuck" recovery puts a vehicle on, numbered from 1.</summary>
    public static string VehicleSafePoint(int n) => "VehicleSafePoint_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbered from 0, unlike the other series: point 0 is where the access path joins the loop.
    /// </summary>
    public static string TimberTruckRoutePoint(int n) => "TimberTruckRoute_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts at 1 because the path's first point is the parking place, which has its own name.
    /// </summary>
    public static string TimberTruckAccessPoint(int n) => "TimberTruckAccess_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Holds one forest per wood type; a second of the same wood would repeat the name and throw.
    /// </summary>
    public static string Forest(WoodType wood) => "Forest_" + wood;

    /// <summary>A tree of the first-play grove; the first is the one the tutorial points at.</summary>
    public static string TutorialTreeSpot(int n) => "Tree_Tutorial_" + n.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>
    /// Pads to at least three digits, so pine 7 gives "Tree_Pine_007". AddForest counts only the
    /// trees it keeps, so a changed road, pad or seed can shift the numbers.
    /// </summary>
    public static string TreeSpot(WoodType wood, int n) => $"Tree_{wood}_{n.ToString("D3", CultureInfo.InvariantCulture)}";
}
