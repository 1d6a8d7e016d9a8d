namespace Calderwynfield.Carryables;

/// <summary>Where a carryable item is. Stored in save records.</summary>
public enum CarryableState
{
    /// <summary>Loose in the world.</summary>
    World = 0,

    /// <summary>Bound to a slot of a container.</summary>
    ContainerSlot = 1,

    /// <summary>Stored in a container's physical storage volume.</summary>
    ContainerPhysicalStorage = 2,
}
