namespace Calderwynfield.WoodProccessing;

/// <summary>Where a station's input came from.</summary>
public enum StationInputSource
{
    ManualReceiver = 0,
    Warehouse = 1,
    ManualPlacement = 2,
}
