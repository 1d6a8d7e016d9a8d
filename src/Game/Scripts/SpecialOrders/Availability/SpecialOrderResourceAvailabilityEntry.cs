using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>One wood resource of an availability snapshot: how many exist now and how many the player could still get.</summary>
public sealed class SpecialOrderResourceAvailabilityEntry
{
    public SpecialOrderResourceAvailabilityEntry(WoodResourceDescriptor descriptor) => Descriptor = descriptor;

    public WoodResourceDescriptor Descriptor { get; }

    /// <summary>Items that exist now.</summary>
    public int ExistingCarryablesCount { get; set; }

    /// <summary>Items the player could still obtain: logs of standing trees and what opened stations could make.</summary>
    public int PotentiallyProducibleCount { get; set; }

    public int TotalAvailableCount => ExistingCarryablesCount + PotentiallyProducibleCount;

    public bool HasExistingCarryables => ExistingCarryablesCount > 0;

    public bool HasPotentialSource => PotentiallyProducibleCount > 0;
}
