namespace Calderwynfield.WoodProccessing;

/// <summary>How far a wood item has been processed. The values are part of the save format.</summary>
public enum WoodProcessingStage
{
    RawLog = 0,
    DebarkedLog = 1,
    RectBeam = 2,
    BoardsBundle = 3,
    PolishedBoards = 4,
    Furniture = 5,
}
