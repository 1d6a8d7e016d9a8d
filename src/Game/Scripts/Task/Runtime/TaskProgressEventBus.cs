/*
 * Hands goal events from gameplay code to the subscribers and keeps no queue or count of its own.
 * The named methods fix the goal, and for stations and furniture the filter, then go through the
 * three-argument Report; data that is already built goes in through the one-argument Report.
 * Delivery is synchronous, so by the time a report returns, a subscribed TaskSystem has already
 * added the progress and raised its own progress and completion events. Which goals count is
 * decided by the listeners and not here.
 */
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tasks;

/// <summary>
/// The scene's progress event bus: the gameplay adapters report goal events into it and the task system hears them.
/// A report is delivered at once, to every listener in the order they attached; with no listener it is dropped.
/// </summary>
public sealed class TaskProgressEventBus : Behaviour
{
    /// <summary>The goals that have a developer command (<see cref="DebugReport"/>): one event, no filter, amount 1.</summary>
    public static IReadOnlyList<TaskGoalType> DebugGoals { get; } =
    [
        TaskGoalType.AxeHitTree,
        TaskGoalType.FellAnyTree,
        TaskGoalType.FellPineTree,
        TaskGoalType.FellBirchTree,
        TaskGoalType.FellMapleTree,
        TaskGoalType.FellSpruceTree,
        TaskGoalType.FellOakTree,
        TaskGoalType.CutFallenTrunkPart,
        TaskGoalType.BreakBranch,
        TaskGoalType.SellAnyItemToTruck,
        TaskGoalType.SellLogToTruck,
        TaskGoalType.SellBeamToTruck,
        TaskGoalType.SellFurnitureToTruck,
        TaskGoalType.UpgradeAnyAxe,
        TaskGoalType.BuyAnyNewAxe,
        TaskGoalType.ProcessOnDebarkingStation,
        TaskGoalType.ProcessOnRectangleBeamStation,
        TaskGoalType.ProcessOnBoardProductionStation,
        TaskGoalType.ProcessOnPolishingStation,
        TaskGoalType.SharpenAxe,
        TaskGoalType.DrinkKvass,
        TaskGoalType.RefuelPickup,
        TaskGoalType.ContributeResourceToHouse,
        TaskGoalType.CompleteHouseConstruction,
        TaskGoalType.UnlockAnyHouseDecor,
        TaskGoalType.PlaceFurnitureAtHome,
        TaskGoalType.ContributeResourceToBridge,
        TaskGoalType.CompleteBridgeConstruction,
        TaskGoalType.SpinFortuneWheel,
    ];

    /// <summary>A goal event was reported.</summary>
    public event Action<TaskEventData>? OnTaskEventReported;

    /// <summary>
    /// Forwards the data unchanged on the caller's stack. An exception thrown by one listener
    /// reaches the reporter and keeps the later listeners from hearing the event.
    /// </summary>
    public void Report(TaskEventData eventData) => OnTaskEventReported?.Invoke(eventData);

    /// <summary>Reports a goal event; the amount is raised to at least 1.</summary>
    public void Report(TaskGoalType goalType, string? filterId, int progressAmount)
    {
        // The pattern copies the delegate to a local, so the event data is built only when
        // somebody listens and the null test and the call use the same list.
        if (OnTaskEventReported is { } listeners)
        {
            listeners(new TaskEventData(goalType, filterId, progressAmount));
        }
    }

    /// <summary>A developer command: one event of <paramref name="goalType"/> with no filter and amount 1, for the goals listed in <see cref="DebugGoals"/>.</summary>
    public bool DebugReport(TaskGoalType goalType)
    {
        // Goals that need a filter, such as UnlockStationByType or CraftFurniture, are absent from
        // the list, because the null filter sent below could not match a task that names a station
        // or recipe.
        if (!DebugGoals.Contains(goalType))
        {
            return false;
        }

        Report(goalType, null, 1);
        // True means the goal is in the list and was reported, not that a listener was there or
        // that a task advanced.
        return true;
    }

    /// <summary>
    /// The filter is the station type's ToString text, and TaskSystem.Matches compares it
    /// ordinally, so a task's FilterId must spell it exactly, letter case included. Renaming a
    /// station type would break such tasks.
    /// </summary>
    public void ReportUnlockStation(WoodProcessingStationType stationType) => Report(TaskGoalType.UnlockStationByType, stationType.ToString(), 1);

    public void ReportUpgradeStation(WoodProcessingStationType stationType) => Report(TaskGoalType.UpgradeStationByType, stationType.ToString(), 1);

    /// <summary>
    /// The recipe id travels as the filter. With a null id the event still counts for a
    /// CraftFurniture task whose filter is blank, but not for one that names a recipe.
    /// </summary>
    public void ReportCraftFurniture(string? recipeId) => Report(TaskGoalType.CraftFurniture, recipeId, 1);

    public void ReportAxeHitTree() => Report(TaskGoalType.AxeHitTree, null, 1);

    /// <summary>
    /// The general goal and the species goals are separate events, and matching needs the same goal
    /// type. A felled pine advances a FellAnyTree task only if this is called as well as
    /// ReportFellPineTree.
    /// </summary>
    public void ReportFellAnyTree() => Report(TaskGoalType.FellAnyTree, null, 1);

    public void ReportFellPineTree() => Report(TaskGoalType.FellPineTree, null, 1);

    public void ReportFellBirchTree() => Report(TaskGoalType.FellBirchTree, null, 1);

    public void ReportFellMapleTree() => Report(TaskGoalType.FellMapleTree, null, 1);

    public void ReportFellSpruceTree() => Report(TaskGoalType.FellSpruceTree, null, 1);

    public void ReportFellOakTree() => Report(TaskGoalType.FellOakTree, null, 1);

    public void ReportCutFallenTrunkPart() => Report(TaskGoalType.CutFallenTrunkPart, null, 1);

    public void ReportBreakBranch() => Report(TaskGoalType.BreakBranch, null, 1);

    public void ReportProcessOnDebarkingStation() => Report(TaskGoalType.ProcessOnDebarkingStation, null, 1);

    public void ReportProcessOnRectangleBeamStation() => Report(TaskGoalType.ProcessOnRectangleBeamStation, null, 1);

    public void ReportProcessOnBoardProductionStation() => Report(TaskGoalType.ProcessOnBoardProductionStation, null, 1);

    public void ReportProcessOnPolishingStation() => Report(TaskGoalType.ProcessOnPolishingStation, null, 1);

    /// <summary>
    /// As with felling, this does not follow from the specific sale reports: a sold log needs both
    /// this call and ReportSellLogToTruck to serve either kind of task.
    /// </summary>
    public void ReportSellAnyItemToTruck() => Report(TaskGoalType.SellAnyItemToTruck, null, 1);

    public void ReportSellLogToTruck() => Report(TaskGoalType.SellLogToTruck, null, 1);

    public void ReportSellDebarkedLogToTruck() => Report(TaskGoalType.SellDebarkedLogToTruck, null, 1);

    public void ReportSellBoardToTruck() => Report(TaskGoalType.SellBoardToTruck, null, 1);

    public void ReportSellPolishedBoardToTruck() => Report(TaskGoalType.SellPolishedBoardToTruck, null, 1);

    public void ReportSellBeamToTruck() => Report(TaskGoalType.SellBeamToTruck, null, 1);

    public void ReportSellFurnitureToTruck() => Report(TaskGoalType.SellFurnitureToTruck, null, 1);

    /// <summary>
    /// Carries no vehicle id. TaskSystem.Matches ignores the task's filter for the two repair
    /// goals, so the null filter still counts for a task that names a vehicle.
    /// </summary>
    public void ReportRepairPickupStage() => Report(TaskGoalType.RepairPickupStage, null, 1);

    public void ReportRepairPickupFully() => Report(TaskGoalType.RepairPickupFully, null, 1);

    public void ReportLoadItemIntoPickupCargo() => Report(TaskGoalType.LoadItemIntoPickupCargo, null, 1);

    public void ReportRefuelPickup() => Report(TaskGoalType.RefuelPickup, null, 1);

    public void ReportUpgradeAnyAxe() => Report(TaskGoalType.UpgradeAnyAxe, null, 1);

    public void ReportBuyAnyNewAxe() => Report(TaskGoalType.BuyAnyNewAxe, null, 1);

    public void ReportSharpenAxe() => Report(TaskGoalType.SharpenAxe, null, 1);

    public void ReportDrinkKvass() => Report(TaskGoalType.DrinkKvass, null, 1);

    public void ReportContributeResourceToHouse() => Report(TaskGoalType.ContributeResourceToHouse, null, 1);

    public void ReportCompleteHouseConstruction() => Report(TaskGoalType.CompleteHouseConstruction, null, 1);

    public void ReportUnlockAnyHouseDecor() => Report(TaskGoalType.UnlockAnyHouseDecor, null, 1);

    public void ReportPlaceFurnitureAtHome() => Report(TaskGoalType.PlaceFurnitureAtHome, null, 1);

    public void ReportContributeResourceToBridge() => Report(TaskGoalType.ContributeResourceToBridge, null, 1);

    public void ReportCompleteBridgeConstruction() => Report(TaskGoalType.CompleteBridgeConstruction, null, 1);

    public void ReportSpinFortuneWheel() => Report(TaskGoalType.SpinFortuneWheel, null, 1);
}
