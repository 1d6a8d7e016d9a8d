using Calderwynfield.Carryables;

namespace Calderwynfield.WoodProccessing;

/// <summary>A station warehouse's container of fixed slots, from which its station is fed.</summary>
public sealed class StationWarehouseContainer : CarryableContainer
{
}
