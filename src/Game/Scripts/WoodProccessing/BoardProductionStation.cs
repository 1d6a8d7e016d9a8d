namespace Calderwynfield.WoodProccessing;

/// <summary>The board saw: beams become bundles of boards.</summary>
public sealed class BoardProductionStation : WoodProcessingStationBase
{
}
