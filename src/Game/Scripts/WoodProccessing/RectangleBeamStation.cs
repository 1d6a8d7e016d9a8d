namespace Calderwynfield.WoodProccessing;

/// <summary>The beam saw: debarked logs become rectangular beams.</summary>
public sealed class RectangleBeamStation : WoodProcessingStationBase
{
}
