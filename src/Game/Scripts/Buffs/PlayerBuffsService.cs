using Calderwynfield.Engine;

namespace Calderwynfield.Buffs;

/// <summary>
/// The player's granted buffs, summed by type, and the getters the rest of the game reads: percent buffs act on
/// the multipliers, flat buffs on the shoulder's carry capacity bonus. Without buffs every multiplier is 1 and the
/// bonus 0; readers use the same values while the service does not exist.
/// </summary>
public sealed class PlayerBuffsService : Behaviour
{
    /// <summary>A percent value of 10 is a fraction of 0.1.</summary>
    public const float PercentToNormalizedMultiplier = 0.01f;

    /// <summary>Floor of a reduction multiplier without a configuration.</summary>
    public const float DefaultMinReductionMultiplier = 0.1f;

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [NonSerialized] private readonly List<PlayerBuffSaveData> _buffs = new();
    [NonSerialized] private readonly Dictionary<HouseConstructionBuffType, float> _percentValuesByType = new();
    [NonSerialized] private readonly Dictionary<HouseConstructionBuffType, float> _flatValuesByType = new();

    /// <summary>Raised with the new buff after one was granted.</summary>
    public static event Action<PlayerBuffSaveData>? OnBuffAdded;

    /// <summary>Raised after the buffs changed.</summary>
    public static event Action<PlayerBuffsService>? OnBuffsChanged;

    /// <summary>The granted buffs, in grant order.</summary>
    public IReadOnlyList<PlayerBuffSaveData> Buffs => _buffs;

    public bool HasAnyBuffs => _buffs.Count > 0;

    /// <summary>The buff service of the game scene, or none while the scene has none.</summary>
    public static PlayerBuffsService? Instance { get; private set; }

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>"{source type}_{source id}_{buff type}", a blank part written "Unknown".</summary>
    public static string BuildBuffId(string? sourceType, string? sourceId, HouseConstructionBuffType buffType) =>
        $"{(string.IsNullOrWhiteSpace(sourceType) ? "Unknown" : sourceType)}_{(string.IsNullOrWhiteSpace(sourceId) ? "Unknown" : sourceId)}_{buffType}";

    /// <summary>A buff with that id exists; false for a blank id.</summary>
    public bool HasBuff(string? buffId) =>
        !string.IsNullOrWhiteSpace(buffId) && _buffs.Any(b => string.Equals(b.BuffId, buffId, StringComparison.Ordinal));

    /// <summary>Grants a buff once per source; refused for the type <c>None</c>, a blank source id or an id already granted.</summary>
    public bool TryAddBuff(HouseConstructionBuffType buffType, float value, PlayerBuffValueFormat valueFormat, string? sourceType, string? sourceId)
    {
        if (buffType == HouseConstructionBuffType.None || string.IsNullOrWhiteSpace(sourceId))
        {
            return false;
        }

        var id = BuildBuffId(sourceType, sourceId, buffType);
        if (HasBuff(id))
        {
            return false;
        }

        var buff = new PlayerBuffSaveData
        {
            BuffId = id, BuffType = buffType, Value = value, ValueFormat = valueFormat, SourceType = sourceType, SourceId = sourceId,
        };
        _buffs.Add(buff);
        Recalculate();
        OnBuffAdded?.Invoke(buff);
        OnBuffsChanged?.Invoke(this);
        return true;
    }

    /// <summary>1 + the summed movement-speed percentage.</summary>
    public float GetMovementSpeedMultiplier() => 1f + Percent(HouseConstructionBuffType.MovementSpeed);

    /// <summary>1 + the summed axe-damage percentage (a negative sum counts as 0).</summary>
    public float GetAxeDamageMultiplier() => 1f + Percent(HouseConstructionBuffType.AxeDamage);

    /// <summary>The share of axe wear that remains: 1 − the summed wear reduction, kept between 0.1 and 1.</summary>
    public float GetAxeConditionWearMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.AxeConditionWearReduction, DefaultMinReductionMultiplier);

    /// <summary>The share of chainsaw fuel burnt per tick that remains: 1 − the summed efficiency, kept between 0.1 and 1.</summary>
    public float GetChainsawFuelCostMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.ChainsawFuelEfficiency, DefaultMinReductionMultiplier);

    /// <summary>1 + the summed timber-truck sell-price percentage as a fraction (1 when the sum is at or below 0).</summary>
    public float GetTimberTruckSellPriceMultiplier() => 1f + Percent(HouseConstructionBuffType.TimberTruckSellPrice);

    /// <summary>The share of a processing station's working time that remains: 1 − the summed station-speed percentages, kept between 0.1 and 1.</summary>
    public float GetWoodProcessingDurationMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.WoodProcessingStationSpeed, DefaultMinReductionMultiplier);

    /// <summary>The summed flat carry capacity bonus, rounded half to even, never below 0.</summary>
    public int GetShoulderCarryCapacityBonus() =>
        Math.Max(0, (int)MathF.Round(_flatValuesByType.GetValueOrDefault(HouseConstructionBuffType.ShoulderCarryCapacity), MidpointRounding.ToEven));

    /// <summary>The share of the pickup's fuel cost that remains: 1 − the summed fuel-efficiency percentages, kept between 0.1 and 1.</summary>
    public float GetPickupFuelCostMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.PickupFuelEfficiency, DefaultMinReductionMultiplier);

    /// <summary>The share of the carried-weight slowdown that remains: 1 − the summed reduction, kept between 0.1 and 1.</summary>
    public float GetCarryWeightSpeedPenaltyMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.CarryWeightSpeedPenaltyReduction, DefaultMinReductionMultiplier);

    /// <summary>1 + the summed special-order reputation as a fraction (never below 1): the reward of new special orders.</summary>
    public float GetSpecialOrderRewardMultiplier() => 1f + Percent(HouseConstructionBuffType.SpecialOrderReputation);

    /// <summary>1 + the same summed reputation: the time limit of new special orders.</summary>
    public float GetSpecialOrderDurationMultiplier() => 1f + Percent(HouseConstructionBuffType.SpecialOrderReputation);

    /// <summary>1 − the summed percentage of a type as a fraction, kept between the floor (clamped to 0..1) and 1.</summary>
    public float GetReductionMultiplier(HouseConstructionBuffType buffType, float minMultiplier) =>
        Math.Clamp(1f - Percent(buffType), Math.Clamp(minMultiplier, 0f, 1f), 1f);

    private float Percent(HouseConstructionBuffType type) => Math.Max(0f, _percentValuesByType.GetValueOrDefault(type));

    private void Recalculate()
    {
        _percentValuesByType.Clear();
        _flatValuesByType.Clear();
        foreach (var buff in _buffs)
        {
            if (buff.BuffType == HouseConstructionBuffType.None)
            {
                continue;
            }

            if (buff.ValueFormat == PlayerBuffValueFormat.Percent)
            {
                _percentValuesByType[buff.BuffType] = _percentValuesByType.GetValueOrDefault(buff.BuffType) + buff.Value * PercentToNormalizedMultiplier;
            }
            else
            {
                _flatValuesByType[buff.BuffType] = _flatValuesByType.GetValueOrDefault(buff.BuffType) + buff.Value;
            }
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnBuffAdded = null;
            OnBuffsChanged = null;
            Instance = null;
        });
        return true;
    }
}
