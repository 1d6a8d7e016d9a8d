using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>An accepted item to fly onto the bridge: what it is, the line it counts on, where it flies and who sent it.</summary>
public sealed class BridgeConstructionResourceAcceptRequest : IConstructionAcceptRequest
{
    public Carryable? Carryable { get; init; }

    /// <summary>The item's <see cref="Carryables.Carryable.UniqueId"/>.</summary>
    public string? CarryableId { get; init; }

    public string? LineId { get; init; }

    /// <summary>The point the item flies to.</summary>
    public Transform? AcceptTargetPoint { get; init; }

    /// <summary>The receiver zone or the placement target that sent the item.</summary>
    public Behaviour? Source { get; init; }

    public BridgeConstructionResourceMatchResult? MatchResult { get; init; }
}

/// <summary>A delivery to the bridge that was counted and whose item was taken.</summary>
public sealed record BridgeConstructionResourceConsumedInfo(string? CarryableId, string? LineId);
