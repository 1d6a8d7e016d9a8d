using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// A station warehouse's stack: every slot sits on the stack root, and the items are laid one on the other along
/// the root's local X axis in slot order, without gaps whatever slots are empty. The player cannot take them out.
/// </summary>
public sealed class StationWarehouseContainer : CarryableContainer
{
    [SerializeField] private StationWarehouseConfig? _config;
    [SerializeField] private Transform? _stackRoot;
    [SerializeField] private Vector3 _itemLocalRotation;

    public StationWarehouseConfig? Config => _config;

    /// <summary>The transform the items are stacked under; the container's own when not set.</summary>
    public Transform? StackRoot
    {
        get => _stackRoot is not null && Alive(_stackRoot) ? _stackRoot : Alive(this) ? transform : null;
        set => _stackRoot = value;
    }

    /// <summary>Euler angles (degrees) of every item relative to the stack root.</summary>
    public Vector3 ItemLocalRotation
    {
        get => _itemLocalRotation;
        set => _itemLocalRotation = value;
    }

    /// <summary>4 without a config; otherwise the configured capacity, 1 for anything below 2.</summary>
    public int Capacity => _config is null ? StationWarehouseConfig.DefaultCapacity : _config.Capacity < 2 ? 1 : _config.Capacity;

    public int ItemsCount => ItemsBySlot.Count;

    public bool IsFull => ItemsCount >= Capacity;

    /// <summary>Sets the config only when none is set.</summary>
    public void Configure(StationWarehouseConfig? config) => _config ??= config;

    public override bool CanInsert(Carryable? item, int slotIndex) =>
        item is not null && StackRoot is not null && slotIndex >= 0 && slotIndex < Capacity && !IsSlotOccupied(slotIndex);

    public override bool CanRestore(Carryable? item, int slotIndex) => CanInsert(item, slotIndex);

    public override bool TryGetSlotTransform(int slotIndex, out Transform? slotTransform)
    {
        slotTransform = slotIndex >= 0 && slotIndex < Capacity ? StackRoot : null;
        return slotTransform is not null;
    }

    /// <summary>The lowest free slot that is neither of the two given indexes.</summary>
    public bool TryGetFreeSlotExcept(int firstReservedSlotIndex, int secondReservedSlotIndex, out int slotIndex)
    {
        for (var i = 0; i < Capacity; i++)
        {
            if (i != firstReservedSlotIndex && i != secondReservedSlotIndex && !IsSlotOccupied(i))
            {
                slotIndex = i;
                return true;
            }
        }

        slotIndex = -1;
        return false;
    }

    public bool TryGetFreeSlotExcept(int reservedSlotIndex, out int slotIndex) => TryGetFreeSlotExcept(reservedSlotIndex, -1, out slotIndex);

    public bool TryGetFreeSlot(out int slotIndex) => TryGetFreeSlotExcept(-1, -1, out slotIndex);

    /// <summary>The occupied slot with the highest index and its item.</summary>
    public bool TryPeekTop(out Carryable? item, out int slotIndex)
    {
        item = null;
        slotIndex = -1;
        foreach (var (slot, held) in ItemsBySlot)
        {
            if (slot > slotIndex)
            {
                slotIndex = slot;
                item = held;
            }
        }

        return item is not null;
    }

    /// <summary>Removes the item only when it is the top one.</summary>
    public bool TryRemoveTop(Carryable? carryable)
    {
        if (carryable is null || !TryPeekTop(out var top, out _) || !ReferenceEquals(top, carryable))
        {
            return false;
        }

        Remove(carryable);
        return true;
    }

    /// <summary>The summed stack heights (negative as 0) of the items below the slot.</summary>
    public float GetStackHeightBelow(int targetSlotIndex)
    {
        var sum = 0f;
        foreach (var (slot, held) in ItemsBySlot)
        {
            if (slot < targetSlotIndex && Alive(held))
            {
                sum += MathF.Max(held.StackHeight, 0f);
            }
        }

        return sum;
    }

    /// <summary>The height of the slot's item centre: the stack below plus half its own height (0 for an empty slot).</summary>
    public float GetStackCenterHeight(int slotIndex)
    {
        var own = GetItemInSlot(slotIndex) is { } held && Alive(held) ? MathF.Max(held.StackHeight, 0f) * 0.5f : 0f;
        return GetStackHeightBelow(slotIndex) + own;
    }

    /// <summary>The world point of the slot's item centre on the stack.</summary>
    public bool TryGetSlotWorldPosition(int slotIndex, out Vector3 position)
    {
        position = Vector3.Zero;
        if (slotIndex < 0 || slotIndex >= Capacity || StackRoot is not { } root)
        {
            return false;
        }

        position = root.TransformPoint(new Vector3(GetStackCenterHeight(slotIndex), 0f, 0f));
        return true;
    }

    /// <summary>Binds the item to the slot under the stack root at the given height and blocks its pickup.</summary>
    public void AttachToStackPosition(Carryable item, int slotIndex, float height)
    {
        if (StackRoot is not { } root)
        {
            return;
        }

        item.AttachToContainer(ContainerId, slotIndex, root);
        item.transform.localPosition = new Vector3(height, 0f, 0f);
        item.transform.localRotation = Quaternion.Euler(_itemLocalRotation);
        item.SetPickupBlockedByGameplay(true);
    }

    /// <summary>Lays every item at its place: slot order, each resting on the ones below.</summary>
    public void RebuildStackVisuals()
    {
        var sum = 0f;
        for (var slot = 0; slot < Capacity; slot++)
        {
            if (GetItemInSlot(slot) is not { } held || !Alive(held))
            {
                continue;
            }

            var height = MathF.Max(held.StackHeight, 0f);
            AttachToStackPosition(held, slot, sum + height * 0.5f);
            sum += height;
        }
    }

    /// <summary>Clears the list and adds the items of slots 0 to capacity − 1 in order.</summary>
    public void FillOrderedItems(List<Carryable> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var slot = 0; slot < Capacity; slot++)
        {
            if (GetItemInSlot(slot) is { } held)
            {
                results.Add(held);
            }
        }
    }

    public bool TryInsert(Carryable? carryable, int slotIndex)
    {
        if (!CanInsert(carryable, slotIndex))
        {
            return false;
        }

        Insert(carryable, slotIndex);
        return Contains(carryable);
    }

    protected override void AttachToSlot(Carryable item, int slotIndex) => AttachToStackPosition(item, slotIndex, GetStackCenterHeight(slotIndex));

    protected override void RestoreToSlot(Carryable item, int slotIndex) => AttachToStackPosition(item, slotIndex, GetStackCenterHeight(slotIndex));

    protected override void OnItemInserted(Carryable item, int slotIndex)
    {
        item.SetPickupBlockedByGameplay(true);
        RebuildStackVisuals();
    }

    protected override void OnItemRemoved(Carryable item, int slotIndex) => RebuildStackVisuals();
}
