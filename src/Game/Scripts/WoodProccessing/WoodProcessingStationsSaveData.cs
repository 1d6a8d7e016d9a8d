namespace Calderwynfield.WoodProccessing;

/// <summary>The save document's record of every processing station, plus the one-time station tutorial flags.</summary>
[Serializable]
public class WoodProcessingStationsSaveData
{
    /// <summary>One entry per station id.</summary>
    public List<WoodProcessingStationSaveData> Stations = new();

    /// <summary>The debarking station's opening window was shown.</summary>
    public bool IsDebarkingOpenTutorialCompleted;

    /// <summary>The beam station's opening window was shown.</summary>
    public bool IsRectangleBeamOpenTutorialCompleted;

    /// <summary>The board production station's opening window was shown.</summary>
    public bool IsBoardProductionOpenTutorialCompleted;

    /// <summary>The polishing station's opening window was shown.</summary>
    public bool IsBoardPolishingOpenTutorialCompleted;

    /// <summary>The window announcing that the furniture workshop is available was shown.</summary>
    public bool IsFurnitureWorkshopAvailableTutorialCompleted;

    /// <summary>The furniture workshop's opening window was shown.</summary>
    public bool IsFurnitureWorkshopOpenTutorialCompleted;
}
