/*
 * Keys the buff sums by type; member names also become part of saved buff ids and title
 * localisation keys.
 */
namespace Calderwynfield.Buffs;

/// <summary>What a player buff improves.</summary>
public enum HouseConstructionBuffType
{
    /// <summary>
    /// Grants refuse this value and loads drop entries carrying it.
    /// </summary>
    None = 0,
    MovementSpeed = 1,
    AxeDamage = 2,
    TimberTruckSellPrice = 3,
    WoodProcessingStationSpeed = 4,
    StaminaCostReduction = 5,
    PickupFuelEfficiency = 6,
    ShoulderCarryCapacity = 7,
    ChainsawFuelEfficiency = 8,
    AxeConditionWearReduction = 9,
    CarryWeightSpeedPenaltyReduction = 10,
    SpecialOrderReputation = 11,
}
