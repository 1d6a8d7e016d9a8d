namespace Calderwynfield.WoodProccessing;

/// <summary>The polishing station: board bundles come out polished.</summary>
public sealed class BoardPolishingStation : WoodProcessingStationBase
{
}
