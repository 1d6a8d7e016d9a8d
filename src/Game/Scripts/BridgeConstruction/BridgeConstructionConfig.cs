using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The bridge: its id, its one recipe, the rewarded help by how often it was used, and the delay before the
/// passage opens. Checked whenever it is loaded: the warnings name the asset and the line.
/// </summary>
public sealed class BridgeConstructionConfig : ConfigAsset
{
    /// <summary>Stable id of the bridge; a saved record is used only when it carries the same id.</summary>
    public string BridgeId = "main_bridge";

    /// <summary>Localisation key of the bridge's title.</summary>
    public string BridgeNameLocalizationKey = "BridgeConstruction_Title";

    /// <summary>The recipe, tried from top to bottom.</summary>
    public List<BridgeConstructionRecipeLine?> RecipeLines = new();

    /// <summary>The flight of a delivered item onto the bridge.</summary>
    public HouseConstructionAcceptAnimationSettings? AcceptAnimationSettings = new();

    /// <summary>Rewarded help per use, by how often help was used.</summary>
    public List<BridgeRewardedProgressTier?> RewardedProgressTiers = new();

    /// <summary>Units per rewarded use once every tier is used up.</summary>
    public int FallbackRewardedResourceAmount = 1;

    /// <summary>Seconds between the recipe's completion and the opening of the passage.</summary>
    public float PassageOpenDelay;

    /// <summary>Switches the bridge's debug lines on.</summary>
    public bool EnableDebugLogs;

    protected override void OnValidate()
    {
        var prefix = $"[{nameof(BridgeConstructionConfig)}:{name}] ";
        if (string.IsNullOrWhiteSpace(BridgeId))
        {
            Debug.LogWarning(prefix + "BridgeId is blank; saved progress cannot be matched to this bridge.", this);
        }

        FallbackRewardedResourceAmount = Math.Max(0, FallbackRewardedResourceAmount);
        PassageOpenDelay = float.IsNaN(PassageOpenDelay) ? 0f : Math.Max(0f, PassageOpenDelay);
        RecipeLines ??= new();
        RewardedProgressTiers ??= new();

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < RecipeLines.Count; i++)
        {
            var line = RecipeLines[i];
            if (line is null)
            {
                Debug.LogWarning($"{prefix}Recipe line {i} is missing.", this);
                continue;
            }

            if (string.IsNullOrWhiteSpace(line.LineId))
            {
                Debug.LogWarning($"{prefix}Recipe line {i} has a blank LineId.", this);
            }
            else if (!seen.Add(line.LineId))
            {
                Debug.LogWarning($"{prefix}Recipe line {i} repeats the LineId '{line.LineId}'.", this);
            }

            if (line.Requirement is null)
            {
                Debug.LogWarning($"{prefix}Recipe line {i} ('{line.LineId}') has no requirement; the default one is used.", this);
                line.Requirement = new BridgeConstructionResourceRequirement();
            }

            if (line.RequiredAmount <= 0)
            {
                Debug.LogWarning($"{prefix}Recipe line {i} ('{line.LineId}') asks for {line.RequiredAmount} units; it needs 1.", this);
                line.RequiredAmount = 1;
            }
        }

        foreach (var tier in RewardedProgressTiers)
        {
            if (tier is not null)
            {
                tier.UsageCount = Math.Max(0, tier.UsageCount);
                tier.ResourceAmount = Math.Max(0, tier.ResourceAmount);
            }
        }
    }
}
