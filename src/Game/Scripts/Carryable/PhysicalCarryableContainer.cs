using Calderwynfield.Engine;

namespace Calderwynfield.Carryables;

/// <summary>
/// A container of unbounded generated slot numbers whose items keep lying physically where they landed, kinematic
/// under its items root and blocked by the container (the truck containers).
/// </summary>
public class PhysicalCarryableContainer : Behaviour, ICarryableContainer
{
    [SerializeField] private string? _containerId;
    [SerializeField] private Transform? _itemsRoot;
    [NonSerialized] private readonly Dictionary<int, Carryable> _itemsBySlot = new();
    [NonSerialized] private int _nextGeneratedSlotIndex;

    public string? ContainerId
    {
        get => _containerId;
        set => _containerId = value;
    }

    /// <summary>Where stored items lie; the container's own transform when none is set.</summary>
    public Transform ItemsRoot
    {
        get => _itemsRoot is not null && Alive(_itemsRoot) ? _itemsRoot : transform;
        set => _itemsRoot = value;
    }

    /// <summary>The number of stored items.</summary>
    public int Count => _itemsBySlot.Count;

    protected Dictionary<int, Carryable> ItemsBySlot => _itemsBySlot;

    protected override void OnEnable() => HandleActivated();

    protected override void OnDisable() => HandleDeactivated();

    protected virtual void HandleActivated() => ContainerManager.Register(this);

    protected virtual void HandleDeactivated() => ContainerManager.Unregister(this);

    public virtual bool CanInsert(Carryable? item, int slotIndex) => item is not null && slotIndex >= 0 && !_itemsBySlot.ContainsKey(slotIndex);

    public virtual bool CanRestore(Carryable? item, int slotIndex) => item is not null && slotIndex >= 0 && !_itemsBySlot.ContainsKey(slotIndex);

    public virtual void Insert(Carryable? item, int slotIndex)
    {
        if (!CanInsert(item, slotIndex) || !CarryableContainer.TakeFromPreviousContainer(item!, ContainerId, slotIndex))
        {
            return;
        }

        Store(item!, slotIndex);
        AttachStoredItem(item!, slotIndex);
        OnItemInserted(item!, slotIndex);
    }

    public virtual void Restore(Carryable? item, int slotIndex)
    {
        if (!CanRestore(item, slotIndex))
        {
            return;
        }

        Store(item!, slotIndex);
        AttachStoredItem(item!, slotIndex);
        OnItemRestored(item!, slotIndex);
    }

    public virtual void Remove(Carryable? item)
    {
        if (item is null)
        {
            return;
        }

        foreach (var (slot, held) in _itemsBySlot)
        {
            if (ReferenceEquals(held, item))
            {
                _itemsBySlot.Remove(slot);
                item.DetachFromPhysicalContainer(true);
                OnItemRemoved(item, slot);
                return;
            }
        }
    }

    /// <summary>Slots of a physical container have no transforms.</summary>
    public virtual bool TryGetSlotTransform(int slotIndex, out Transform? slotTransform)
    {
        slotTransform = null;
        return false;
    }

    /// <summary>The item stays at its world pose under the items root, kinematic with colliders on, blocked by the container.</summary>
    protected virtual void AttachStoredItem(Carryable item, int slotIndex) => item.AttachToPhysicalContainer(ContainerId, slotIndex, ItemsRoot);

    protected virtual void OnItemInserted(Carryable item, int slotIndex)
    {
    }

    protected virtual void OnItemRestored(Carryable item, int slotIndex)
    {
    }

    protected virtual void OnItemRemoved(Carryable item, int slotIndex)
    {
    }

    public Carryable? GetItemInSlot(int slotIndex) => _itemsBySlot.GetValueOrDefault(slotIndex);

    public bool Contains(Carryable? item) => item is not null && _itemsBySlot.ContainsValue(item);

    /// <summary>The first slot number from the counter on that is not in use (it is not reserved).</summary>
    public int GetNextGeneratedSlotIndex()
    {
        while (_itemsBySlot.ContainsKey(_nextGeneratedSlotIndex))
        {
            _nextGeneratedSlotIndex++;
        }

        return _nextGeneratedSlotIndex;
    }

    public bool TryInsertNext(Carryable? item, out int usedSlotIndex)
    {
        usedSlotIndex = GetNextGeneratedSlotIndex();
        if (!CanInsert(item, usedSlotIndex))
        {
            return false;
        }

        Insert(item, usedSlotIndex);
        return true;
    }

    public void ResetGeneratedSlotIndexCounter() => _nextGeneratedSlotIndex = 0;

    private void Store(Carryable item, int slotIndex)
    {
        _itemsBySlot[slotIndex] = item;
        if (slotIndex >= _nextGeneratedSlotIndex)
        {
            _nextGeneratedSlotIndex = slotIndex + 1;
        }
    }
}
