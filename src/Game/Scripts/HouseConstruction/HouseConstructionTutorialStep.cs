namespace Calderwynfield.HouseConstruction;

/// <summary>The step of the house tutorial.</summary>
public enum HouseConstructionTutorialStep
{
    NotStarted = 0,
    WaitingForApproach = 1,
    WaitingForBuildActionsWindow = 2,
    Completed = 3,
}
