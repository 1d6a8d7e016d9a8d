using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// A processing station's one-slot input: the item waiting to be processed. It shows an empty-input hint while
/// it waits and can fly an item into its slot; the item counts as inserted as soon as its flight starts.
/// </summary>
public class StationInputContainer : CarryableContainer
{
    [SerializeField] private GameObject? _emptyInputHint;
    [NonSerialized] private Carryable? _pendingAnimatedItem;

    /// <summary>An item took the slot (at the start of its flight when it flies in).</summary>
    public event Action<Carryable>? OnInputInserted;

    /// <summary>The slot was emptied.</summary>
    public event Action<Carryable>? OnInputRemoved;

    /// <summary>Shown while the slot is empty; hidden once an item has landed in it.</summary>
    public GameObject? EmptyInputHint
    {
        get => _emptyInputHint;
        set
        {
            _emptyInputHint = value;
            RefreshInputHint();
        }
    }

    public bool HasItem => IsSlotOccupied(0);

    public Carryable? CurrentItem => GetItemInSlot(0);

    public Carryable? GetStoredItem() => CurrentItem;

    protected override void Awake() => RefreshInputHint();

    public override bool CanInsert(Carryable? item, int slotIndex) => slotIndex == 0 && base.CanInsert(item, slotIndex);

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

    /// <summary>Claims slot 0 and flies the item in; true when the item is in or on its way into the slot.</summary>
    public bool TryInsertAnimated(Carryable? item)
    {
        // already in the slot (landed or on its way): nothing to do
        if (item is not null && ReferenceEquals(GetItemInSlot(0), item) && item.ContainerId == ContainerId && item.SlotIndex == 0)
        {
            return true;
        }

        if (item is null || !CanInsert(item, 0) || !TryGetSlotTransform(0, out var slot) || slot is null)
        {
            return false;
        }

        if (item.IsInContainer)
        {
            if (ContainerManager.Get(item.ContainerId) is { } previous)
            {
                previous.Remove(item);
            }
            else
            {
                item.DetachFromContainer(true);
            }
        }

        ItemsBySlot[0] = item;
        _pendingAnimatedItem = item;
        item.OnPickupToContainerCompleted += HandlePickupCompleted;
        var offset = -(item.Config?.CarryLocalPosition ?? Vector3.Zero);
        item.StartPickupToContainer(ContainerId, 0, slot, offset, Quaternion.Identity, true);
        OnItemInserted(item, 0);
        return true;
    }

    /// <summary>Shows the hint exactly while slot 0 is empty.</summary>
    public void RefreshInputHint()
    {
        if (_emptyInputHint is { } hint && Alive(hint))
        {
            hint.SetActive(!HasItem);
        }
    }

    protected override void OnItemInserted(Carryable item, int slotIndex)
    {
        if (!item.IsBeingPickedUp)
        {
            RefreshInputHint();
        }

        OnInputInserted?.Invoke(item);
    }

    protected override void OnItemRemoved(Carryable item, int slotIndex)
    {
        if (ReferenceEquals(item, _pendingAnimatedItem))
        {
            DropPendingSubscription();
        }

        RefreshInputHint();
        OnInputRemoved?.Invoke(item);
    }

    protected override void HandleDeactivated()
    {
        DropPendingSubscription();
        base.HandleDeactivated();
    }

    private void HandlePickupCompleted(Carryable item)
    {
        DropPendingSubscription();
        if (item.ContainerId == ContainerId && item.SlotIndex == 0)
        {
            RefreshInputHint();
        }
    }

    private void DropPendingSubscription()
    {
        if (_pendingAnimatedItem is { } pending)
        {
            pending.OnPickupToContainerCompleted -= HandlePickupCompleted;
        }

        _pendingAnimatedItem = null;
    }
}
