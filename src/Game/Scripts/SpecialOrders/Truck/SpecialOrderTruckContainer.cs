using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// The order truck's bed: delivered items lie in it, blocked for pickup, and are saved and restored with the other
/// carried items. It keeps no load and pays nothing; the order pays when it is claimed.
/// </summary>
public sealed class SpecialOrderTruckContainer : PhysicalCarryableContainer
{
    [SerializeField] private bool _enableDebugLogs;

    /// <summary>An item was stored in the bed.</summary>
    public event Action<Carryable>? OnCarryableAccepted;

    /// <summary>A saved item was put back into the bed after a load.</summary>
    public event Action<Carryable>? OnCarryableRestored;

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>The base test, and the item lies free in the world, not blocked for pickup and not in another bed.</summary>
    public override bool CanInsert(Carryable? item, int slotIndex) =>
        base.CanInsert(item, slotIndex) && item!.CanBeAcceptedByPhysicalReceiver && !item.IsPickupBlocked && !item.IsStoredInPhysicalContainer;

    /// <summary><see cref="CanInsert"/> at the next generated slot number.</summary>
    public bool CanAcceptItem(Carryable? item) => item is not null && CanInsert(item, GetNextGeneratedSlotIndex());

    /// <summary>Stores the item at the next generated slot number; false when it cannot go in.</summary>
    public bool TryAcceptItem(Carryable? item)
    {
        if (item is null)
        {
            return false;
        }

        var slot = GetNextGeneratedSlotIndex();
        if (!CanInsert(item, slot))
        {
            return false;
        }

        Insert(item, slot);
        return Contains(item);
    }

    /// <summary>Uses up every item in the bed (the finalised order has paid for them) and restarts slot numbering.</summary>
    public void ConsumeDeliveredItems()
    {
        if (Count == 0)
        {
            return;
        }

        foreach (var item in ItemsBySlot.Values.ToArray())
        {
            CarryableManager.Consume(item);
        }

        ItemsBySlot.Clear();
        ResetGeneratedSlotIndexCounter();
    }

    protected override void OnItemInserted(Carryable item, int slotIndex) => OnCarryableAccepted?.Invoke(item);

    protected override void OnItemRestored(Carryable item, int slotIndex) => OnCarryableRestored?.Invoke(item);
}
