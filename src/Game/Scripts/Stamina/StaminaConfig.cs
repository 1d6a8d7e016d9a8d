using Calderwynfield.Engine;

namespace Calderwynfield.Stamina;

/// <summary>
/// The stamina tuning: regeneration, the maximum and its fatigue floor, the station's refill price and sound, the
/// thresholds of the two tutorials and of the infinite-stamina offer, the cost rows of the actions and the
/// multiplier every cost passes through.
/// </summary>
public class StaminaConfig : ConfigAsset
{
    /// <summary>Stamina regained per second (at least 0).</summary>
    public float RegenRate = 0.25f;

    /// <summary>Stamina share of the current maximum at or below which the rest tutorial is asked for (0..1).</summary>
    public float StaminaTutorialThreshold = 0.1f;

    /// <summary>Seconds after the last paid action before regeneration starts (at least 0).</summary>
    public float RegenDelay = 2f;

    /// <summary>Maximum stamina without fatigue (at least 0.01).</summary>
    public float MaxStamina = 1f;

    /// <summary>Floor of the current maximum (at least 0.01).</summary>
    public float MinMaxStamina = 0.2f;

    /// <summary>Soft-currency price of removing all fatigue at the station (at least 0).</summary>
    public int RefillPrice = 25;

    /// <summary>Played by the station on a refill.</summary>
    public AudioClip? RefillSound;

    /// <summary>Fatigue share above which the stamina panel offers infinite stamina for an advertisement (0..1).</summary>
    public float RewardedInfiniteStaminaFatigueThreshold = 0.3f;

    /// <summary>Length of that spell, seconds (at least 1).</summary>
    public float RewardedInfiniteStaminaDurationSeconds = 300f;

    /// <summary>Play time, seconds, before the stamina panel offers infinite stamina at all (at least 0).</summary>
    public int RewardedInfiniteStaminaMinimumPlaytimeSeconds = 1200;

    /// <summary>Every stamina and fatigue cost is multiplied by this (at least 0).</summary>
    public float CostMultiplier = 1f / 3f;

    /// <summary>Fatigue share at or above which the refill tutorial is asked for (0..1).</summary>
    public float RefillTutorialFatigueThreshold = 0.25f;

    /// <summary>The cost rows; an action without a row is free.</summary>
    public List<StaminaActionData> Actions = new();

    protected override void OnValidate()
    {
        RegenRate = Math.Max(RegenRate, 0f);
        StaminaTutorialThreshold = Math.Clamp(StaminaTutorialThreshold, 0f, 1f);
        RegenDelay = Math.Max(RegenDelay, 0f);
        MaxStamina = Math.Max(MaxStamina, 0.01f);
        MinMaxStamina = Math.Max(MinMaxStamina, 0.01f);
        RefillPrice = Math.Max(RefillPrice, 0);
        RewardedInfiniteStaminaFatigueThreshold = Math.Clamp(RewardedInfiniteStaminaFatigueThreshold, 0f, 1f);
        RewardedInfiniteStaminaDurationSeconds = Math.Max(RewardedInfiniteStaminaDurationSeconds, 1f);
        RewardedInfiniteStaminaMinimumPlaytimeSeconds = Math.Max(RewardedInfiniteStaminaMinimumPlaytimeSeconds, 0);
        CostMultiplier = Math.Max(CostMultiplier, 0f);
        RefillTutorialFatigueThreshold = Math.Clamp(RefillTutorialFatigueThreshold, 0f, 1f);
        foreach (var row in Actions)
        {
            if (row is not null)
            {
                row.StaminaCost = Math.Max(row.StaminaCost, 0f);
                row.FatigueCost = Math.Max(row.FatigueCost, 0f);
            }
        }
    }
}
