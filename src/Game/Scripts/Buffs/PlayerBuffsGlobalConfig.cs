using Calderwynfield.Engine;

namespace Calderwynfield.Buffs;

/// <summary>
/// The buffs' shared tuning: the floor of every reduction multiplier (a cost never drops below that share of its
/// base) and the decimals the windows show.
/// </summary>
public sealed class PlayerBuffsGlobalConfig : ConfigAsset
{
    /// <summary>Stamina costs never drop below this share of the base.</summary>
    public float MinStaminaCostMultiplier = 0.1f;

    /// <summary>Floor of the pickup's fuel cost multiplier.</summary>
    public float MinPickupFuelCostMultiplier = 0.1f;

    /// <summary>Floor of the chainsaw's fuel cost multiplier.</summary>
    public float MinChainsawFuelCostMultiplier = 0.1f;

    /// <summary>Floor of a station's processing duration multiplier.</summary>
    public float MinStationDurationMultiplier = 0.1f;

    /// <summary>Floor of the axe's wear multiplier.</summary>
    public float MinAxeWearMultiplier = 0.1f;

    /// <summary>Floor of the carried-weight slowdown multiplier.</summary>
    public float MinCarryWeightPenaltyMultiplier = 0.1f;

    /// <summary>Decimals of percent values in the windows.</summary>
    public int PercentDecimalPlaces;

    /// <summary>Decimals of fractional flat values in the windows.</summary>
    public int FlatFloatDecimalPlaces = 1;

    /// <summary>Logs each added and loaded buff.</summary>
    public bool EnableDebugLogs;
}
