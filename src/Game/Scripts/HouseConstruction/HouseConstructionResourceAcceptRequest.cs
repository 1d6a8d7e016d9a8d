using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>An accepted item to fly onto the current house stage: what it is, the stage and line it counts on, where it flies and which zone sent it.</summary>
public sealed class HouseConstructionResourceAcceptRequest : IConstructionAcceptRequest
{
    public Carryable? Carryable { get; init; }

    /// <summary>The item's <see cref="Carryables.Carryable.UniqueId"/>.</summary>
    public string? CarryableId { get; init; }

    public string? StageId { get; init; }

    public string? RecipeLineId { get; init; }

    /// <summary>The point the item flies to.</summary>
    public Transform? AcceptTargetPoint { get; init; }

    public HouseConstructionReceiverZone? ReceiverZone { get; init; }

    public HouseConstructionResourceMatchResult? MatchResult { get; init; }
}

/// <summary>A delivery to the house that was counted and whose item was taken.</summary>
public sealed record HouseConstructionResourceConsumedInfo(string? CarryableId, string? StageId, string? RecipeLineId);
