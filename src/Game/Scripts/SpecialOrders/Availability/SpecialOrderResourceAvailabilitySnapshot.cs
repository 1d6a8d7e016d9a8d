using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>What the player could deliver at one moment, at most one entry per wood resource.</summary>
public sealed class SpecialOrderResourceAvailabilitySnapshot
{
    /// <summary>Existing items' resources in registry order, then those first seen among trees, then in the projection.</summary>
    public List<SpecialOrderResourceAvailabilityEntry> Entries { get; } = new();

    /// <summary>The entry of that resource; false and none without one.</summary>
    public bool TryGetEntry(WoodResourceDescriptor descriptor, out SpecialOrderResourceAvailabilityEntry? entry)
    {
        entry = Entries.Find(e => e.Descriptor.Equals(descriptor));
        return entry is not null;
    }

    /// <summary>The entry's total count, or 0.</summary>
    public int GetTotalAvailableCount(WoodResourceDescriptor descriptor) =>
        TryGetEntry(descriptor, out var entry) ? entry!.TotalAvailableCount : 0;
}
