/*
 * Lets the save tell the counters apart by number, so the existing values must stay as they are
 * and a new counter takes an unused one, such as 2 or 12.
 */
namespace Calderwynfield.Achievements;

/// <summary>The lasting counters behind the threshold achievements. Stored by number.</summary>
public enum AchievementCounterType
{
    TreesFelledTotal = 0,
    CarryablesSoldToTimberTruckTotal = 1,
    AxeSharpenedTotal = 10,
    KvassConsumedTotal = 11,
    DebarkingStationProcessedTotal = 20,
    RectangleBeamStationProcessedTotal = 21,
    BoardBundleStationProcessedTotal = 22,
    BoardPolishingStationProcessedTotal = 23,
    FallenTrunkCutsTotal = 30,
    FallingTreeHitsPlayerTotal = 31,
    FurnitureCraftedTotal = 40,
    ChairsCraftedTotal = 41,
}
