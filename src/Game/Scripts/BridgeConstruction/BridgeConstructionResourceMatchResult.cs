namespace Calderwynfield.BridgeConstruction;

/// <summary>What the bridge makes of an offered item: the line it would count towards, or why it is refused.</summary>
public sealed class BridgeConstructionResourceMatchResult
{
    private BridgeConstructionResourceMatchResult(bool canAccept, int progressAmount, string lineId, BridgeConstructionRecipeLine? recipeLine,
        BridgeConstructionRejectReason rejectReason)
    {
        CanAccept = canAccept;
        ProgressAmount = progressAmount;
        LineId = lineId;
        RecipeLine = recipeLine;
        RejectReason = rejectReason;
    }

    public bool CanAccept { get; }

    /// <summary>Units the item counts: 1 when accepted, 0 when refused.</summary>
    public int ProgressAmount { get; }

    /// <summary>The chosen line's id; for a refusal the matching full line's, else empty (never null).</summary>
    public string LineId { get; }

    /// <summary>The chosen line; for a refusal the matching full line, else none.</summary>
    public BridgeConstructionRecipeLine? RecipeLine { get; }

    public BridgeConstructionRejectReason RejectReason { get; }

    public static BridgeConstructionResourceMatchResult CreateAccepted(string lineId, BridgeConstructionRecipeLine recipeLine, int progressAmount) =>
        new(true, progressAmount, lineId ?? string.Empty, recipeLine, BridgeConstructionRejectReason.None);

    public static BridgeConstructionResourceMatchResult CreateRejected(BridgeConstructionRejectReason rejectReason, string? lineId = null,
        BridgeConstructionRecipeLine? recipeLine = null) =>
        new(false, 0, lineId ?? string.Empty, recipeLine, rejectReason);
}
