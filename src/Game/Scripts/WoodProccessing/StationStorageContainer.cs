/*
 * Stores finished items by slot index on top of the base container, whose insert and remove hooks
 * are re-raised as events carrying the slot. Reads go by lowest index, not by order of arrival.
 */
using Calderwynfield.Carryables;

namespace Calderwynfield.WoodProccessing;

/// <summary>A processing station's storage: finished items laid out in any slot that has a transform.</summary>
public class StationStorageContainer : CarryableContainer
{
    public event Action<Carryable, int>? OnStorageItemInserted;

    public event Action<Carryable, int>? OnStorageItemRemoved;

    public int Count => ItemsBySlot.Count;

    /// <summary>The number of slot transforms.</summary>
    public int Capacity => Slots.Count(static s => s is not null && Alive(s));

    public bool HasFreeSlot => GetFirstFreeSlot() >= 0;

    /// <summary>
    /// Without the Capacity check, a container with no live slot transforms would count as full,
    /// since 0 &gt;= 0.
    /// </summary>
    public bool IsFull => Capacity > 0 && Count >= Capacity;

    public bool TryAdd(Carryable? item, out int usedSlotIndex) => TryInsertFirstFree(item, out usedSlotIndex);

    public Carryable? GetFirstStoredItem()
    {
        var slot = GetFirstOccupiedSlotIndex();
        return slot < 0 ? null : GetItemInSlot(slot);
    }

    /// <summary>
    /// The empty check is needed because Min throws on an empty sequence. With slots 4 and 1
    /// occupied the result is 1.
    /// </summary>
    public int GetFirstOccupiedSlotIndex() => ItemsBySlot.Count == 0 ? -1 : ItemsBySlot.Keys.Min();

    /// <summary>
    /// Builds a new list on each call, so callers may remove items from the container while looping
    /// over it.
    /// </summary>
    public List<Carryable> GetOrderedItems() => ItemsBySlot.OrderBy(static p => p.Key).Select(static p => p.Value).ToList();

    protected override void OnItemInserted(Carryable item, int slotIndex) => OnStorageItemInserted?.Invoke(item, slotIndex);

    protected override void OnItemRemoved(Carryable item, int slotIndex) => OnStorageItemRemoved?.Invoke(item, slotIndex);
}
