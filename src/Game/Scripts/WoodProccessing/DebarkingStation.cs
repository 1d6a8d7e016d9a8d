namespace Calderwynfield.WoodProccessing;

/// <summary>The debarking station: raw logs lose their bark, keeping their size.</summary>
public sealed class DebarkingStation : WoodProcessingStationBase
{
}
