using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>The house: its stages in build order, and the defaults of the paid completion and the rewarded help.</summary>
public sealed class HouseConstructionConfig : ConfigAsset
{
    /// <summary>The stages in build order.</summary>
    public List<HouseConstructionStageConfig?> Stages = new();

    /// <summary>Base multiplier of the paid completion price.</summary>
    public float CompletionPriceMultiplier = 5f;

    /// <summary>Units one rewarded help adds, unless a stage overrides it.</summary>
    public int RewardedResourceAmount = 1;

    /// <summary>Switches the service's debug and warning lines on.</summary>
    public bool EnableDebugLogs;

    /// <summary>The first stage of that id (missing entries skipped); a blank id finds nothing.</summary>
    public bool TryGetStageById(string? stageId, out HouseConstructionStageConfig? stage)
    {
        stage = null;
        var index = GetStageIndex(stageId);
        if (index < 0)
        {
            return false;
        }

        stage = Stages[index];
        return true;
    }

    public HouseConstructionStageConfig? GetStageById(string? stageId) => TryGetStageById(stageId, out var stage) ? stage : null;

    public bool HasStage(string? stageId) => GetStageIndex(stageId) >= 0;

    /// <summary>The list index of the stage; -1 for a blank or unknown id.</summary>
    public int GetStageIndex(string? stageId)
    {
        if (string.IsNullOrWhiteSpace(stageId) || Stages is null)
        {
            return -1;
        }

        for (var i = 0; i < Stages.Count; i++)
        {
            if (Stages[i] is { } stage && string.Equals(stage.StageId, stageId, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The first entry that exists.</summary>
    public HouseConstructionStageConfig? GetFirstStage() => Stages?.FirstOrDefault(s => s is not null);

    /// <summary>The first entry after the stage of that id; null for an unknown id or when nothing follows.</summary>
    public HouseConstructionStageConfig? GetNextStage(string? currentStageId)
    {
        var index = GetStageIndex(currentStageId);
        if (index < 0)
        {
            return null;
        }

        for (var i = index + 1; i < Stages.Count; i++)
        {
            if (Stages[i] is { } stage)
            {
                return stage;
            }
        }

        return null;
    }

    /// <summary>No stage follows the stage of that id.</summary>
    public bool IsFinalStage(string? stageId) => HasStage(stageId) && GetNextStage(stageId) is null;

    protected override void OnValidate()
    {
        if (!(CompletionPriceMultiplier > 0f))
        {
            CompletionPriceMultiplier = 0f;
        }

        RewardedResourceAmount = Math.Max(0, RewardedResourceAmount);
        Stages ??= new();
        var prefix = $"[{nameof(HouseConstructionConfig)}:{name}] ";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Stages.Count; i++)
        {
            var stage = Stages[i];
            if (stage is null)
            {
                Debug.LogWarning($"{prefix}Stage {i} is missing.", this);
                continue;
            }

            if (string.IsNullOrWhiteSpace(stage.StageId))
            {
                Debug.LogWarning($"{prefix}Stage {i} ('{stage.name}') has no StageId.", this);
            }
            else if (!seen.Add(stage.StageId))
            {
                Debug.LogWarning($"{prefix}Stage {i} repeats the StageId '{stage.StageId}'.", this);
            }

            if (stage.RecipeLines is not { Count: > 0 })
            {
                Debug.LogWarning($"{prefix}Stage {i} ('{stage.StageId}') has no recipe lines.", this);
            }
        }
    }
}
