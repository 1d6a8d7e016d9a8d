using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// Decides whether an offered item counts towards the current house stage, and for which recipe line.
/// Short-lived: a receiver makes one when it needs it; it keeps no state and changes none.
/// </summary>
public sealed class HouseConstructionResourceMatcher
{
    private readonly HouseConstructionService? _service;
    private readonly bool _isDebugEnabled;

    public HouseConstructionResourceMatcher(HouseConstructionService? service, bool isDebugEnabled)
    {
        _service = service;
        _isDebugEnabled = isDebugEnabled;
    }

    /// <summary>
    /// The first failing check decides: the service, the unlock, completion of the house, a current stage, the
    /// item and its configuration, the item already in the accept flow, the item lying free, its wood, the stage
    /// already complete; then the line search over the current stage.
    /// </summary>
    public HouseConstructionResourceMatchResult MatchCarryable(Carryable? carryable)
    {
        var service = _service;
        if (service is null)
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.NoActiveStage);
        }

        if (!service.IsUnlocked)
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.ConstructionLocked);
        }

        if (service.IsHouseCompleted)
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.HouseCompleted);
        }

        var stage = service.CurrentStage;
        if (!service.HasActiveStage || stage is null)
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.NoActiveStage);
        }

        if (carryable is null || carryable.Config is null)
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.InvalidCarryable);
        }

        var stageId = stage.StageId;
        if (HouseConstructionResourceConsumer.IsCarryableReserved(carryable.UniqueId))
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.CarryableAlreadyConsumed, stageId);
        }

        if (!carryable.CanBeAcceptedByPhysicalReceiver)
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.CarryableLocked, stageId);
        }

        var descriptor = WoodResourceDescriptorUtility.CreateFromCarryable(carryable);
        if (descriptor.WoodType == WoodType.None)
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.NotConstructionResource, stageId);
        }

        if (service.IsStageCompleted(stageId))
        {
            return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.StageAlreadyCompleted, stageId);
        }

        var outcome = ConstructionRecipeMatching.Search(stage.RecipeLines,
            l => l.Requirement is { } requirement && requirement.Matches(descriptor),
            l => service.GetEffectiveLineRequiredAmount(l) - service.GetLineCurrentAmount(stageId, l.LineId) - service.GetReservedProgressAmount(stageId, l.LineId),
            out var line);
        switch (outcome)
        {
            case ConstructionRecipeMatching.Outcome.Accepted:
                return HouseConstructionResourceMatchResult.CreateAccepted(stageId, line!.LineId, stage, line, 1);
            case ConstructionRecipeMatching.Outcome.AllMatchingLinesFull:
                return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.MatchingLineAlreadyCompleted, stageId,
                    line!.LineId, stage, line);
            default:
                if (_isDebugEnabled)
                {
                    Debug.Log($"[HouseConstructionMatcher] Carryable '{carryable.name}' does not match any recipe line of stage '{stageId}'.", carryable);
                }

                return HouseConstructionResourceMatchResult.CreateRejected(HouseConstructionRejectReason.NoMatchingRecipeLine, stageId);
        }
    }
}
