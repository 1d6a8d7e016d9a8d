using Calderwynfield.Carryables;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// Decides whether an offered item counts towards the bridge, and for which recipe line. Short-lived: a receiver
/// makes one when it needs it; it keeps no state and changes none.
/// </summary>
public sealed class BridgeConstructionResourceMatcher
{
    private readonly BridgeConstructionService? _service;

    public BridgeConstructionResourceMatcher(BridgeConstructionService? service) => _service = service;

    /// <summary>
    /// The first failing check decides: the service, its configuration, completion, the item and its
    /// configuration, a reservation already held for the item, the item lying free (only when
    /// <paramref name="requirePhysicalReceiverAvailability"/> is set), its wood; then the line search.
    /// </summary>
    public BridgeConstructionResourceMatchResult MatchCarryable(Carryable? carryable, bool requirePhysicalReceiverAvailability)
    {
        var service = _service;
        if (service is null)
        {
            return BridgeConstructionResourceMatchResult.CreateRejected(BridgeConstructionRejectReason.MissingService);
        }

        var config = service.Config;
        if (config is null)
        {
            return BridgeConstructionResourceMatchResult.CreateRejected(BridgeConstructionRejectReason.MissingConfig);
        }

        if (service.IsCompleted)
        {
            return BridgeConstructionResourceMatchResult.CreateRejected(BridgeConstructionRejectReason.BridgeCompleted);
        }

        if (carryable is null || carryable.Config is null)
        {
            return BridgeConstructionResourceMatchResult.CreateRejected(BridgeConstructionRejectReason.InvalidCarryable);
        }

        if (service.IsCarryableReserved(carryable.UniqueId))
        {
            return BridgeConstructionResourceMatchResult.CreateRejected(BridgeConstructionRejectReason.CarryableAlreadyReserved);
        }

        if (requirePhysicalReceiverAvailability && !carryable.CanBeAcceptedByPhysicalReceiver)
        {
            return BridgeConstructionResourceMatchResult.CreateRejected(BridgeConstructionRejectReason.CarryableLocked);
        }

        var descriptor = WoodResourceDescriptorUtility.CreateFromCarryable(carryable);
        if (descriptor.WoodType == WoodType.None)
        {
            return BridgeConstructionResourceMatchResult.CreateRejected(BridgeConstructionRejectReason.NotBridgeResource);
        }

        var outcome = ConstructionRecipeMatching.Search(config.RecipeLines,
            l => l.Requirement is { } requirement && requirement.Matches(descriptor),
            service.GetLineFreeAmount, out var line);
        return outcome switch
        {
            ConstructionRecipeMatching.Outcome.Accepted => BridgeConstructionResourceMatchResult.CreateAccepted(line!.LineId, line, 1),
            ConstructionRecipeMatching.Outcome.AllMatchingLinesFull => BridgeConstructionResourceMatchResult.CreateRejected(
                BridgeConstructionRejectReason.MatchingLineAlreadyCompleted, line!.LineId, line),
            _ => BridgeConstructionResourceMatchResult.CreateRejected(BridgeConstructionRejectReason.NoMatchingRecipeLine),
        };
    }
}
