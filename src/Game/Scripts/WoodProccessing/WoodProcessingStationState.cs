namespace Calderwynfield.WoodProccessing;

/// <summary>The phase a processing station is in.</summary>
public enum WoodProcessingStationState
{
    Idle = 0,
    CapturingInput = 1,
    MovingToProcessor = 2,
    Processing = 3,
    MovingOutputToExit = 4,
    MovingOutputToStorage = 5,
}
