using Calderwynfield.Carryables;

namespace Calderwynfield.WoodProccessing;

/// <summary>A processing station's container of fixed slots: the station's input slot: items waiting to be processed.</summary>
public class StationInputContainer : CarryableContainer
{
}
