namespace Calderwynfield.HouseConstruction;

/// <summary>What the house makes of an offered item: the stage and line it would count towards, or why it is refused.</summary>
public sealed class HouseConstructionResourceMatchResult
{
    private HouseConstructionResourceMatchResult(bool canAccept, string? stageId, string? recipeLineId, HouseConstructionStageConfig? stageConfig,
        HouseConstructionRecipeLine? recipeLine, HouseConstructionRejectReason rejectReason, int progressAmount)
    {
        CanAccept = canAccept;
        StageId = stageId ?? string.Empty;
        RecipeLineId = recipeLineId ?? string.Empty;
        StageConfig = stageConfig;
        RecipeLine = recipeLine;
        RejectReason = rejectReason;
        ProgressAmount = progressAmount;
    }

    public bool CanAccept { get; }

    /// <summary>The current stage's id, or empty for a refusal before the item was looked at.</summary>
    public string StageId { get; }

    /// <summary>The chosen line's id; for a refusal the matching full line's, else empty.</summary>
    public string RecipeLineId { get; }

    public HouseConstructionStageConfig? StageConfig { get; }

    public HouseConstructionRecipeLine? RecipeLine { get; }

    public HouseConstructionRejectReason RejectReason { get; }

    /// <summary>Units the item counts: 1 when accepted, 0 when refused.</summary>
    public int ProgressAmount { get; }

    public static HouseConstructionResourceMatchResult CreateAccepted(string? stageId, string? recipeLineId, HouseConstructionStageConfig? stageConfig,
        HouseConstructionRecipeLine? recipeLine, int progressAmount) =>
        new(true, stageId, recipeLineId, stageConfig, recipeLine, HouseConstructionRejectReason.None, progressAmount);

    public static HouseConstructionResourceMatchResult CreateRejected(HouseConstructionRejectReason rejectReason, string? stageId = null,
        string? recipeLineId = null, HouseConstructionStageConfig? stageConfig = null, HouseConstructionRecipeLine? recipeLine = null) =>
        new(false, stageId, recipeLineId, stageConfig, recipeLine, rejectReason, 0);
}
