using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// One stage of the house: its id, name, recipe, reward and buff, and its overrides of the house's rewarded help
/// and completion price. Checked whenever it is loaded; the check generates every line's id.
/// </summary>
public sealed class HouseConstructionStageConfig : ConfigAsset
{
    /// <summary>Stable id of the stage; the save keys on it.</summary>
    public string StageId = string.Empty;

    /// <summary>Localisation key of the stage's name.</summary>
    public string StageNameLocalizationKey = string.Empty;

    /// <summary>What the stage needs.</summary>
    public List<HouseConstructionRecipeLine?> RecipeLines = new();

    /// <summary>One-off soft-currency reward of the stage.</summary>
    public int SoftCurrencyReward;

    /// <summary>Permanent buff granted when the reward is claimed.</summary>
    public HouseConstructionStageBuffData? CompletionBuff = new();

    /// <summary>The reward may be doubled by a rewarded advertisement.</summary>
    public bool RewardedX2Enabled = true;

    /// <summary>Use <see cref="RewardedResourceAmountOverride"/> instead of the house's amount.</summary>
    public bool UseRewardedResourceAmountOverride;

    /// <summary>Units one rewarded help adds in this stage.</summary>
    public int RewardedResourceAmountOverride;

    /// <summary>Use <see cref="CompletionPriceMultiplierOverride"/> instead of the house's multiplier.</summary>
    public bool UseCompletionPriceMultiplierOverride;

    /// <summary>Price multiplier of this stage.</summary>
    public float CompletionPriceMultiplierOverride = 1f;

    /// <summary>A line of that id exists; a blank id finds nothing.</summary>
    public bool HasRecipeLine(string? lineId) => TryGetRecipeLine(lineId, out _);

    /// <summary>The first line of that id; a blank id finds nothing.</summary>
    public bool TryGetRecipeLine(string? lineId, out HouseConstructionRecipeLine? line)
    {
        line = null;
        if (string.IsNullOrWhiteSpace(lineId) || RecipeLines is null)
        {
            return false;
        }

        foreach (var candidate in RecipeLines)
        {
            if (candidate is not null && string.Equals(candidate.LineId, lineId, StringComparison.Ordinal))
            {
                line = candidate;
                return true;
            }
        }

        return false;
    }

    /// <summary>The override when it is on, else the house's amount (0 without it); never below 0.</summary>
    public int GetEffectiveRewardedResourceAmount(HouseConstructionConfig? rootConfig) =>
        Math.Max(0, UseRewardedResourceAmountOverride ? RewardedResourceAmountOverride : rootConfig?.RewardedResourceAmount ?? 0);

    /// <summary>The override when it is on, else the house's multiplier (0 without it); 0 or below gives 0.</summary>
    public float GetEffectiveCompletionPriceMultiplier(HouseConstructionConfig? rootConfig)
    {
        var value = UseCompletionPriceMultiplierOverride ? CompletionPriceMultiplierOverride : rootConfig?.CompletionPriceMultiplier ?? 0f;
        return value > 0f ? value : 0f;
    }

    protected override void OnValidate()
    {
        SoftCurrencyReward = Math.Max(0, SoftCurrencyReward);
        RewardedResourceAmountOverride = Math.Max(0, RewardedResourceAmountOverride);
        if (!(CompletionPriceMultiplierOverride > 0f))
        {
            CompletionPriceMultiplierOverride = 0f;
        }

        RecipeLines ??= new();
        var prefix = $"[{nameof(HouseConstructionStageConfig)}:{name}] ";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < RecipeLines.Count; i++)
        {
            var line = RecipeLines[i];
            if (line is null)
            {
                Debug.LogWarning($"{prefix}Recipe line {i} is missing.", this);
                continue;
            }

            line.RequiredAmount = Math.Max(1, line.RequiredAmount);
            line.LineId = HouseConstructionLineIds.Generate(name, StageId, i, line);
            if (!seen.Add(line.LineId))
            {
                Debug.LogWarning($"{prefix}Recipe line {i} repeats the id '{line.LineId}' of an earlier line.", this);
            }
        }
    }
}
