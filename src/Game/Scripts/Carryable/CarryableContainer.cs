using Calderwynfield.Engine;

namespace Calderwynfield.Carryables;

/// <summary>
/// A container of fixed slot transforms that parents each item to its slot. It is registered with the container
/// manager while it is active; its items stay bound to it by id while it is not.
/// </summary>
public class CarryableContainer : Behaviour, ICarryableContainer
{
    [SerializeField] private string? _containerId;
    [SerializeField] private Transform?[] _slots = [];
    [NonSerialized] private readonly Dictionary<int, Carryable> _itemsBySlot = new();

    public string? ContainerId
    {
        get => _containerId;
        set => _containerId = value;
    }

    /// <summary>The slot transforms; a slot index is an index into them.</summary>
    public Transform?[] Slots
    {
        get => _slots;
        set => _slots = value ?? [];
    }

    /// <summary>Slot index → item.</summary>
    protected Dictionary<int, Carryable> ItemsBySlot => _itemsBySlot;

    protected override void OnEnable() => HandleActivated();

    protected override void OnDisable() => HandleDeactivated();

    protected virtual void HandleActivated() => ContainerManager.Register(this);

    protected virtual void HandleDeactivated() => ContainerManager.Unregister(this);

    public virtual bool CanInsert(Carryable? item, int slotIndex) =>
        item is not null && slotIndex >= 0 && slotIndex < _slots.Length && HasSlotTransform(slotIndex) && !IsSlotOccupied(slotIndex);

    public virtual void Insert(Carryable? item, int slotIndex)
    {
        if (!CanInsert(item, slotIndex))
        {
            return;
        }

        if (!TakeFromPreviousContainer(item!, ContainerId, slotIndex))
        {
            return;
        }

        _itemsBySlot[slotIndex] = item!;
        AttachToSlot(item!, slotIndex);
        OnItemInserted(item!, slotIndex);
    }

    public virtual void Remove(Carryable? item)
    {
        if (item is null)
        {
            return;
        }

        var slot = FindSlotIndex(item);
        if (slot < 0)
        {
            return;
        }

        _itemsBySlot.Remove(slot);
        item.DetachFromContainer(true);
        OnItemRemoved(item, slot);
    }

    public virtual bool CanRestore(Carryable? item, int slotIndex) => CanInsert(item, slotIndex);

    public virtual void Restore(Carryable? item, int slotIndex)
    {
        if (!CanRestore(item, slotIndex))
        {
            return;
        }

        _itemsBySlot[slotIndex] = item!;
        RestoreToSlot(item!, slotIndex);
        OnItemInserted(item!, slotIndex);
    }

    public virtual bool TryGetSlotTransform(int slotIndex, out Transform? slotTransform)
    {
        slotTransform = slotIndex >= 0 && slotIndex < _slots.Length && HasSlotTransform(slotIndex) ? _slots[slotIndex] : null;
        return slotTransform is not null;
    }

    /// <summary>Parents the item to its slot's origin with identity rotation; nothing without a slot transform.</summary>
    protected virtual void AttachToSlot(Carryable item, int slotIndex)
    {
        if (!TryGetSlotTransform(slotIndex, out var slot))
        {
            return;
        }

        item.AttachToContainer(ContainerId, slotIndex, slot);
        item.transform.localPosition = System.Numerics.Vector3.Zero;
        item.transform.localRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>As <see cref="AttachToSlot"/>, then the item is pickable without physics (kinematic, colliders on, blocks cleared).</summary>
    protected virtual void RestoreToSlot(Carryable item, int slotIndex)
    {
        AttachToSlot(item, slotIndex);
        item.SetPickupAvailableWithoutPhysics();
    }

    protected virtual void OnItemInserted(Carryable item, int slotIndex)
    {
    }

    protected virtual void OnItemRemoved(Carryable item, int slotIndex)
    {
    }

    public bool IsSlotOccupied(int slotIndex) => _itemsBySlot.ContainsKey(slotIndex);

    public Carryable? GetItemInSlot(int slotIndex) => _itemsBySlot.GetValueOrDefault(slotIndex);

    /// <summary>The lowest slot without an item whose transform is present; -1 when there is none.</summary>
    public int GetFirstFreeSlot()
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            if (!IsSlotOccupied(i) && HasSlotTransform(i))
            {
                return i;
            }
        }

        return -1;
    }

    public bool TryInsertFirstFree(Carryable? item, out int usedSlotIndex)
    {
        usedSlotIndex = GetFirstFreeSlot();
        if (usedSlotIndex < 0 || !CanInsert(item, usedSlotIndex))
        {
            return false;
        }

        Insert(item, usedSlotIndex);
        return true;
    }

    public bool Contains(Carryable? item) => item is not null && FindSlotIndex(item) >= 0;

    /// <summary>The slot holding the item; -1 when none.</summary>
    protected int FindSlotIndex(Carryable item)
    {
        foreach (var (slot, held) in _itemsBySlot)
        {
            if (ReferenceEquals(held, item))
            {
                return slot;
            }
        }

        return -1;
    }

    private bool HasSlotTransform(int slotIndex) => _slots[slotIndex] is { } t && Alive(t);

    /// <summary>
    /// The item leaves the container it is in: false when it already sits in <paramref name="slotIndex"/> of
    /// <paramref name="containerId"/> (nothing to do); otherwise that container removes it, or it is detached
    /// when that container is not registered.
    /// </summary>
    internal static bool TakeFromPreviousContainer(Carryable item, string? containerId, int slotIndex)
    {
        if (!item.IsInContainer)
        {
            return true;
        }

        if (item.ContainerId == containerId && item.SlotIndex == slotIndex)
        {
            return false;
        }

        if (ContainerManager.Get(item.ContainerId) is { } previous)
        {
            previous.Remove(item);
        }
        else
        {
            item.DetachFromContainer(true);
        }

        return true;
    }
}
