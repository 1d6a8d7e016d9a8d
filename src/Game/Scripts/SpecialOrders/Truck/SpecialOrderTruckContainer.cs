using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// The order truck's bed: delivered items lie in it, blocked for pickup, and are saved and restored with the other
/// carried items, also after their order ended. It keeps no load and pays nothing; the order pays when it is claimed.
/// </summary>
public sealed class SpecialOrderTruckContainer : PhysicalCarryableContainer
{
    [SerializeField] private bool _enableDebugLogs;

    private bool _areItemsShown = true;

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

    /// <summary>Whether the items in the bed show: not while the truck is away, whose bed they lie in.</summary>
    public bool AreItemsShown => _areItemsShown;

    /// <summary>Shows or hides the items in the bed, their looks and their colliders; the items stay in the bed.</summary>
    public void SetItemsShown(bool shown)
    {
        _areItemsShown = shown;
        foreach (var item in ItemsBySlot.Values)
        {
            ApplyShown(item);
        }
    }

    private void ApplyShown(Carryable item)
    {
        if (item is null || !Alive(item))
        {
            return;
        }

        foreach (var renderer in item.GetComponentsInChildren<Renderer>(true))
        {
            renderer.enabled = _areItemsShown;
        }

        foreach (var collider in item.GetComponentsInChildren<Collider>(true))
        {
            collider.enabled = _areItemsShown;
        }
    }

    protected override void OnItemInserted(Carryable item, int slotIndex)
    {
        ApplyShown(item);
        OnCarryableAccepted?.Invoke(item);
    }

    protected override void OnItemRestored(Carryable item, int slotIndex)
    {
        ApplyShown(item);
        OnCarryableRestored?.Invoke(item);
    }
}
