using Calderwynfield.Carryables;

namespace Calderwynfield.WoodProccessing;

/// <summary>A processing station's container of fixed slots: the station's storage: finished items waiting to be taken.</summary>
public class StationStorageContainer : CarryableContainer
{
}
