using Calderwynfield.Carryables;

namespace Calderwynfield.WoodProccessing;

/// <summary>A processing station's container of fixed slots: the station's output slot: the item just produced.</summary>
public class StationOutputContainer : CarryableContainer
{
}
