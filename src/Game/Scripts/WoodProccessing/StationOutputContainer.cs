/*
 * Holds a station's finished item in slot 0 and refuses other indexes, whatever slots the base
 * container has. TryInsert checks then inserts, and the base class's insert and remove hooks are
 * re-raised as output events for listeners.
 */
using Calderwynfield.Carryables;

namespace Calderwynfield.WoodProccessing;

/// <summary>A processing station's one-slot exit: the finished item waiting to be taken.</summary>
public class StationOutputContainer : CarryableContainer
{
    public event Action<Carryable>? OnOutputInserted;

    public event Action<Carryable>? OnOutputRemoved;

    public bool HasItem => IsSlotOccupied(0);

    public Carryable? CurrentItem => GetItemInSlot(0);

    public Carryable? GetStoredItem() => CurrentItem;

    public override bool CanInsert(Carryable? item, int slotIndex) => slotIndex == 0 && base.CanInsert(item, slotIndex);

    /// <summary>
    /// Goes through this class's CanInsert, so a restored item meets the same conditions as a newly
    /// inserted one.
    /// </summary>
    public override bool CanRestore(Carryable? item, int slotIndex) => slotIndex == 0 && CanInsert(item, slotIndex);

    public bool TryInsert(Carryable? item)
    {
        if (!CanInsert(item, 0))
        {
            return false;
        }

        Insert(item, 0);
        return true;
    }

    protected override void OnItemInserted(Carryable item, int slotIndex) => OnOutputInserted?.Invoke(item);

    protected override void OnItemRemoved(Carryable item, int slotIndex) => OnOutputRemoved?.Invoke(item);
}
