namespace Calderwynfield.HouseConstruction;

/// <summary>The house service's state events that a component follows with one handler (<see cref="HouseConstructionService.ListenTo"/>).</summary>
[Flags]
internal enum HouseConstructionStateEvents
{
    None = 0,
    ConstructionUnlocked = 1 << 0,
    ActiveStageChanged = 1 << 1,
    StageProgressChanged = 1 << 2,
    RecipeLineProgressChanged = 1 << 3,
    StageCompleted = 1 << 4,
    StageRewardClaimed = 1 << 5,
    HouseCompleted = 1 << 6,
    StateLoaded = 1 << 7,

    /// <summary>Every event after which a view of the house shows something else.</summary>
    All = ConstructionUnlocked | ActiveStageChanged | StageProgressChanged | RecipeLineProgressChanged | StageCompleted | StageRewardClaimed
          | HouseCompleted | StateLoaded,
}
