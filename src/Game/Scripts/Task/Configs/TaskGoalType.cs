namespace Calderwynfield.Tasks;

/// <summary>What a goal event counts. Grouped in tens by feature; the numbers are stored in task configurations, so they are fixed.</summary>
public enum TaskGoalType
{
    /// <summary>No goal; never reported.</summary>
    None = 0,

    /// <summary>One successful axe hit on a standing tree (or on any tree in mini-chop mode).</summary>
    AxeHitTree = 10,

    /// <summary>One tree felled.</summary>
    FellAnyTree = 20,

    /// <summary>One pine felled.</summary>
    FellPineTree = 21,

    /// <summary>One birch felled.</summary>
    FellBirchTree = 22,

    /// <summary>One maple felled.</summary>
    FellMapleTree = 23,

    /// <summary>One spruce felled.</summary>
    FellSpruceTree = 24,

    /// <summary>One oak felled.</summary>
    FellOakTree = 25,

    /// <summary>One joint of a fallen trunk broken.</summary>
    CutFallenTrunkPart = 30,

    /// <summary>One branch broken off.</summary>
    BreakBranch = 31,

    /// <summary>One wood-processing station opened; the filter is the station type's name.</summary>
    UnlockStationByType = 40,

    /// <summary>One station upgraded by one level; the filter is the station type's name.</summary>
    UpgradeStationByType = 41,

    /// <summary>One run finished on a debarking station.</summary>
    ProcessOnDebarkingStation = 42,

    /// <summary>One run finished on a rectangle-beam station.</summary>
    ProcessOnRectangleBeamStation = 43,

    /// <summary>One run finished on a board-production station.</summary>
    ProcessOnBoardProductionStation = 44,

    /// <summary>One run finished on a polishing station.</summary>
    ProcessOnPolishingStation = 45,

    /// <summary>One item accepted by a timber truck.</summary>
    SellAnyItemToTruck = 50,

    /// <summary>One raw log accepted by a truck.</summary>
    SellLogToTruck = 51,

    /// <summary>One debarked log accepted by a truck.</summary>
    SellDebarkedLogToTruck = 52,

    /// <summary>One boards bundle accepted by a truck.</summary>
    SellBoardToTruck = 53,

    /// <summary>One polished boards bundle accepted by a truck.</summary>
    SellPolishedBoardToTruck = 54,

    /// <summary>One rectangular beam accepted by a truck.</summary>
    SellBeamToTruck = 55,

    /// <summary>One furniture item accepted by a truck.</summary>
    SellFurnitureToTruck = 56,

    /// <summary>One repair stage of a vehicle completed.</summary>
    RepairPickupStage = 60,

    /// <summary>A vehicle's repair completed.</summary>
    RepairPickupFully = 61,

    /// <summary>One item newly registered in the pickup's cargo bed.</summary>
    LoadItemIntoPickupCargo = 62,

    /// <summary>One refuelling at a refuel station.</summary>
    RefuelPickup = 63,

    /// <summary>One axe upgrade.</summary>
    UpgradeAnyAxe = 70,

    /// <summary>One axe newly unlocked.</summary>
    BuyAnyNewAxe = 71,

    /// <summary>One axe-sharpening mini-game completed.</summary>
    SharpenAxe = 72,

    /// <summary>One stamina refill at the kvass station.</summary>
    DrinkKvass = 80,

    /// <summary>One piece of furniture crafted; the filter is the recipe id.</summary>
    CraftFurniture = 90,

    /// <summary>One addition of house construction progress.</summary>
    ContributeResourceToHouse = 100,

    /// <summary>The house completed.</summary>
    CompleteHouseConstruction = 101,

    /// <summary>One decoration bought.</summary>
    UnlockAnyHouseDecor = 110,

    /// <summary>One furniture piece placed.</summary>
    PlaceFurnitureAtHome = 120,

    /// <summary>One addition of bridge construction progress.</summary>
    ContributeResourceToBridge = 130,

    /// <summary>The bridge completed.</summary>
    CompleteBridgeConstruction = 131,

    /// <summary>One wheel-of-fortune prize collected.</summary>
    SpinFortuneWheel = 140,
}
