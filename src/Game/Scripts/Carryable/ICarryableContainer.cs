using Calderwynfield.Engine;

namespace Calderwynfield.Carryables;

/// <summary>Everything that holds carryable items in numbered slots, known system-wide by its container id.</summary>
public interface ICarryableContainer
{
    string? ContainerId { get; }

    /// <summary>May the item go into that slot now.</summary>
    bool CanInsert(Carryable? item, int slotIndex);

    /// <summary>Takes the item from wherever it is and puts it into the slot.</summary>
    void Insert(Carryable? item, int slotIndex);

    /// <summary>Takes the item out and unbinds it.</summary>
    void Remove(Carryable? item);

    /// <summary>May a loaded item be bound to that saved slot.</summary>
    bool CanRestore(Carryable? item, int slotIndex);

    /// <summary>Binds a loaded item to its saved slot at once.</summary>
    void Restore(Carryable? item, int slotIndex);

    /// <summary>The transform of a slot, when the container has one.</summary>
    bool TryGetSlotTransform(int slotIndex, out Transform? slotTransform);
}
