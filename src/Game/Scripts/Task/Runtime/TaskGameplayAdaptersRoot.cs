/*
 * Subscribes to static gameplay events while enabled and turns them into goal reports, and answers
 * questions about tasks from objects in the scene. Handlers choose a goal and send it through the
 * Bus property, so an event that arrives while there is no living bus is dropped. The question
 * methods go the other way: they look up a station, repair or service at the moment of the call
 * and read its state. No progress is counted or stored here, and the two directions share only the
 * references set in the inspector or through the two configure methods.
 */
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FortuneWheel;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Stamina;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tasks;

/// <summary>
/// Where the task system meets the rest of the game: gameplay events become goal events on the bus, and the task
/// system's questions about a task (can it become active, should it be skipped, is its state already reached) are
/// answered from the live stations, vehicle repairs, decorations, tools, house and bridge.
/// </summary>
public sealed class TaskGameplayAdaptersRoot : Behaviour
{
    [SerializeField] private TaskProgressEventBus? _eventBus;
    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private HouseConstructionService? _houseConstructionService;
    [SerializeField] private BridgeConstructionService? _bridgeConstructionService;
    /// <summary>
    /// Order matters: a lookup by type returns the first living match, so a second station of the
    /// same type is not consulted.
    /// </summary>
    [SerializeField] private WoodProcessingStationBase?[] _stations = [];
    /// <summary>
    /// The entry at index 0 is the one a blank filter stands for.
    /// </summary>
    [SerializeField] private VehicleRepair?[] _vehicleRepairs = [];
    [SerializeField] private PurchasableDecorObject?[] _purchasableDecorObjects = [];
    [SerializeField] private VehicleFuelService? _pickupFuel;
    [SerializeField] private string _pickupVehicleId = string.Empty;

    /// <summary>
    /// Replaces the references but leaves the event subscriptions alone, so it may run before or
    /// after enabling. The three sequences are copied into new arrays: later changes to the
    /// caller's collections are not seen, and a null sequence throws.
    /// </summary>
    public void Configure(TaskProgressEventBus? bus, ToolsController? tools, IEnumerable<WoodProcessingStationBase?> stations,
        IEnumerable<VehicleRepair?> repairs, IEnumerable<PurchasableDecorObject?> decorations, VehicleFuelService? pickupFuel, string? pickupVehicleId)
    {
        _eventBus = bus;
        _toolsController = tools;
        _stations = [.. stations];
        _vehicleRepairs = [.. repairs];
        _purchasableDecorObjects = [.. decorations];
        _pickupFuel = pickupFuel;
        _pickupVehicleId = pickupVehicleId ?? string.Empty;
    }

    /// <summary>
    /// Passing null is allowed: the House and Bridge properties then use the service's own
    /// Instance.
    /// </summary>
    public void ConfigureBuildings(HouseConstructionService? house, BridgeConstructionService? bridge)
    {
        _houseConstructionService = house;
        _bridgeConstructionService = bridge;
    }

    /// <summary>
    /// Checked again at each use, so a destroyed bus reads as null and the callers'
    /// null-conditional calls do nothing. Such events are lost, not queued.
    /// </summary>
    private TaskProgressEventBus? Bus => _eventBus is not null && Alive(_eventBus) ? _eventBus : null;

    /// <summary>
    /// The sources are static events, which keep a reference to this object until the handler is
    /// removed. Each subscription therefore needs its counterpart in OnDisable; a missing one would
    /// leave the handler running while disabled and make it count twice after the next enable.
    /// Gameplay that happens while this component is disabled is not reported.
    /// </summary>
    protected override void OnEnable()
    {
        GlobalEventsManager.OnAxePurchased += OnAxePurchased;
        GlobalEventsManager.OnAxeUpgraded += OnAxeUpgraded;
        GlobalEventsManager.OnAxeSharpeningCompleted += OnAxeSharpened;
        GlobalEventsManager.OnStaminaRestoredByKvass += OnKvass;
        GlobalEventsManager.OnVehicleRepairProgress += OnRepairProgress;
        GlobalEventsManager.OnVehicleRepairCompleted += OnRepairCompleted;
        GlobalEventsManager.OnVehicleRefueledAtStation += OnRefueled;
        AxeController.OnTreeHitSucceeded += OnTreeHit;
        TreeFellingController.OnAnyFelled += OnTreeFelled;
        FallenTrunkController.OnAnyJointBrokenHandled += OnJointBroken;
        TreeBranch.OnBreakBranch += OnBranchBroken;
        TimberTruckContainer.OnAnyCarryableAccepted += OnTruckAccepted;
        WoodProcessingStationBase.OnAnyStationOpened += OnStationOpened;
        WoodProcessingStationBase.OnAnyStationUpgraded += OnStationUpgraded;
        WoodProcessingStationBase.OnAnyProcessingFinished += OnProcessingFinished;
        VehicleCargoTracker.OnAnyCarryableRegisteredInCargo += OnCargoRegistered;
        PurchasableDecorObject.OnAnyDecorPurchased += OnDecorPurchased;
        HouseConstructionTaskEvents.OnResourceAdded += OnHouseResourceAdded;
        HouseConstructionTaskEvents.OnHouseCompleted += OnHouseCompleted;
        BridgeConstructionService.OnResourceContributed += OnBridgeResource;
        BridgeConstructionService.OnBridgeCompleted += OnBridgeCompleted;
        WheelOfFortune.OnAnyPrizeCollected += OnWheelPrize;
        FurnitureCraftingMiniGame.OnFurnitureCrafted += OnFurnitureCrafted;
        FurniturePlacementController.OnAnyFurniturePlaced += OnFurniturePlaced;
    }

    /// <summary>
    /// Mirrors OnEnable line for line; add or remove a source in both methods together.
    /// </summary>
    protected override void OnDisable()
    {
        GlobalEventsManager.OnAxePurchased -= OnAxePurchased;
        GlobalEventsManager.OnAxeUpgraded -= OnAxeUpgraded;
        GlobalEventsManager.OnAxeSharpeningCompleted -= OnAxeSharpened;
        GlobalEventsManager.OnStaminaRestoredByKvass -= OnKvass;
        GlobalEventsManager.OnVehicleRepairProgress -= OnRepairProgress;
        GlobalEventsManager.OnVehicleRepairCompleted -= OnRepairCompleted;
        GlobalEventsManager.OnVehicleRefueledAtStation -= OnRefueled;
        AxeController.OnTreeHitSucceeded -= OnTreeHit;
        TreeFellingController.OnAnyFelled -= OnTreeFelled;
        FallenTrunkController.OnAnyJointBrokenHandled -= OnJointBroken;
        TreeBranch.OnBreakBranch -= OnBranchBroken;
        TimberTruckContainer.OnAnyCarryableAccepted -= OnTruckAccepted;
        WoodProcessingStationBase.OnAnyStationOpened -= OnStationOpened;
        WoodProcessingStationBase.OnAnyStationUpgraded -= OnStationUpgraded;
        WoodProcessingStationBase.OnAnyProcessingFinished -= OnProcessingFinished;
        VehicleCargoTracker.OnAnyCarryableRegisteredInCargo -= OnCargoRegistered;
        PurchasableDecorObject.OnAnyDecorPurchased -= OnDecorPurchased;
        HouseConstructionTaskEvents.OnResourceAdded -= OnHouseResourceAdded;
        HouseConstructionTaskEvents.OnHouseCompleted -= OnHouseCompleted;
        BridgeConstructionService.OnResourceContributed -= OnBridgeResource;
        BridgeConstructionService.OnBridgeCompleted -= OnBridgeCompleted;
        WheelOfFortune.OnAnyPrizeCollected -= OnWheelPrize;
        FurnitureCraftingMiniGame.OnFurnitureCrafted -= OnFurnitureCrafted;
        FurniturePlacementController.OnAnyFurniturePlaced -= OnFurniturePlaced;
    }

    /// <summary>
    /// Sends one unit with no filter, whatever the size of the gameplay event. Goals that carry a
    /// filter use the bus's station and crafting methods instead.
    /// </summary>
    private void Report(TaskGoalType goal) => Bus?.Report(goal, null, 1);

    private void OnAxePurchased(string axeId) => Report(TaskGoalType.BuyAnyNewAxe);

    private void OnAxeUpgraded(string axeId, int level) => Report(TaskGoalType.UpgradeAnyAxe);

    private void OnAxeSharpened() => Report(TaskGoalType.SharpenAxe);

    private void OnKvass() => Report(TaskGoalType.DrinkKvass);

    /// <summary>
    /// The count is not used as the amount: an event that says 3 parts are repaired still adds one
    /// unit, because each event stands for one stage.
    /// </summary>
    private void OnRepairProgress(int repairedPartsCount) => Report(TaskGoalType.RepairPickupStage);

    /// <summary>
    /// The event carries no vehicle id, so a completed repair counts whichever vehicle it belongs
    /// to.
    /// </summary>
    private void OnRepairCompleted() => Report(TaskGoalType.RepairPickupFully);

    private void OnRefueled(string vehicleId) => Report(TaskGoalType.RefuelPickup);

    /// <summary>A hit counts on a standing tree, or on any tree in mini-chop mode.</summary>
    public void OnTreeHit(TreeChopController? tree)
    {
        if (tree is null)
        {
            return;
        }

        // A tree without a living felling controller is treated as standing. The order of the
        // tests matters, since IsFelled may be read only after the controller is known to exist
        // and be alive. For a felled tree outside mini-chop mode all the tests fail and nothing is
        // reported.
        if (tree.ChopConfig is { IsMiniChopMode: true } || tree.FellingController is not { } felling || !Alive(felling) || !felling.IsFelled)
        {
            Report(TaskGoalType.AxeHitTree);
        }
    }

    /// <summary>Any tree, then the tree of its wood.</summary>
    public void OnTreeFelled(TreeFellingController? controller, TreeFellingEvaluationResult result)
    {
        // Without a chop controller the felling is not counted at all, not even for the general
        // goal.
        if (controller?.TreeChopController is not { } chop)
        {
            return;
        }

        Report(TaskGoalType.FellAnyTree);
        // A missing tree config or wood makes the whole chain null, which falls to None, so that
        // tree counts only as "any". A felled pine gives two reports: FellAnyTree, then
        // FellPineTree.
        var goal = chop.TreeConfig?.Wood?.WoodType switch
        {
            WoodType.Pine => TaskGoalType.FellPineTree,
            WoodType.Birch => TaskGoalType.FellBirchTree,
            WoodType.Oak => TaskGoalType.FellOakTree,
            WoodType.Maple => TaskGoalType.FellMapleTree,
            WoodType.Spruce => TaskGoalType.FellSpruceTree,
            _ => TaskGoalType.None,
        };
        if (goal != TaskGoalType.None)
        {
            Report(goal);
        }
    }

    private void OnJointBroken(FallenTrunkController controller, FallenTrunkJoint joint) => Report(TaskGoalType.CutFallenTrunkPart);

    private void OnBranchBroken(TreeBranch branch) => Report(TaskGoalType.BreakBranch);

    /// <summary>Any item, then furniture, then the item's stage (a furniture piece's stage sends nothing more).</summary>
    public void OnTruckAccepted(TimberTruckContainer? truck, Carryable? item, int reward, int loadUnits)
    {
        if (item is null)
        {
            return;
        }

        Report(TaskGoalType.SellAnyItemToTruck);
        // There is no early return here: furniture goes on to the stage switch below and adds
        // nothing there as long as its stage is not one of those listed.
        if (item is FurnitureCarryable)
        {
            Report(TaskGoalType.SellFurnitureToTruck);
        }

        var stage = item.Config?.ProcessingStage;

        // An item without a config has a null stage and ends as None. A raw log gives two reports,
        // SellAnyItemToTruck and SellLogToTruck, each of one unit whatever its reward or load
        // units.
        var goal = stage switch
        {
            WoodProcessingStage.RawLog => TaskGoalType.SellLogToTruck,
            WoodProcessingStage.DebarkedLog => TaskGoalType.SellDebarkedLogToTruck,
            WoodProcessingStage.RectBeam => TaskGoalType.SellBeamToTruck,
            WoodProcessingStage.BoardsBundle => TaskGoalType.SellBoardToTruck,
            WoodProcessingStage.PolishedBoards => TaskGoalType.SellPolishedBoardToTruck,
            _ => TaskGoalType.None,
        };
        if (goal != TaskGoalType.None)
        {
            Report(goal);
        }
    }

    private void OnStationOpened(WoodProcessingStationBase station)
    {
        if (station?.Config is { } config)
        {
            // The station type has to travel with the event so that tasks for one type can be told
            // from those for another, hence not the plain Report.
            Bus?.ReportUnlockStation(config.StationType);
        }
    }

    private void OnStationUpgraded(WoodProcessingStationBase station, int newLevel)
    {
        if (station?.Config is { } config)
        {
            // The new level is not passed on: reaching level 4 is one upgrade, not four.
            Bus?.ReportUpgradeStation(config.StationType);
        }
    }

    private void OnProcessingFinished(WoodProcessingStationBase station)
    {
        // The goal itself already names the station type, so no filter is sent. A missing station
        // or config, or a type not listed, reports nothing.
        var goal = station?.Config?.StationType switch
        {
            WoodProcessingStationType.Debarking => TaskGoalType.ProcessOnDebarkingStation,
            WoodProcessingStationType.RectangleBeam => TaskGoalType.ProcessOnRectangleBeamStation,
            WoodProcessingStationType.BoardProduction => TaskGoalType.ProcessOnBoardProductionStation,
            WoodProcessingStationType.Polishing => TaskGoalType.ProcessOnPolishingStation,
            _ => TaskGoalType.None,
        };
        if (goal != TaskGoalType.None)
        {
            Report(goal);
        }
    }

    /// <summary>Cargo of the pickup counts (of any vehicle when no pickup id is set).</summary>
    public void OnCargoRegistered(VehicleCargoTracker? tracker, Carryable? item)
    {
        // With a blank pickup id the first test decides alone and the tracker may be null.
        // Otherwise the tracker must be alive and belong to a vehicle with exactly this id. The
        // item is not examined in either case.
        if (string.IsNullOrWhiteSpace(_pickupVehicleId)
            || (tracker is not null && Alive(tracker) && tracker.GetComponentInParent<Vehicle>() is { } vehicle
                && string.Equals(vehicle.VehicleId, _pickupVehicleId, StringComparison.Ordinal)))
        {
            Report(TaskGoalType.LoadItemIntoPickupCargo);
        }
    }

    private void OnDecorPurchased(PurchasableDecorObject decor) => Report(TaskGoalType.UnlockAnyHouseDecor);

    /// <summary>One unit of house progress per addition, whatever its size; nothing for an empty one.</summary>
    public void OnHouseResourceAdded(string stageId, string lineId, int amount)
    {
        if (amount > 0)
        {
            Report(TaskGoalType.ContributeResourceToHouse);
        }
    }

    private void OnHouseCompleted() => Report(TaskGoalType.CompleteHouseConstruction);

    private void OnBridgeResource(BridgeConstructionService service, string lineId, int amount)
    {
        // As with the house, the size is ignored: an amount of 25 adds one unit, and 0 adds none.
        if (amount > 0)
        {
            Report(TaskGoalType.ContributeResourceToBridge);
        }
    }

    private void OnBridgeCompleted(BridgeConstructionService service) => Report(TaskGoalType.CompleteBridgeConstruction);

    private void OnWheelPrize(WheelOfFortunePrizeSO prize) => Report(TaskGoalType.SpinFortuneWheel);

    private void OnFurniturePlaced(FurnitureCarryable furniture) => Report(TaskGoalType.PlaceFurnitureAtHome);

    /// <summary>A piece finished at the workbench counts for the crafting goals, filtered by its recipe.</summary>
    public void OnFurnitureCrafted(FurnitureCraftedEventData? crafted)
    {
        if (crafted is not null)
        {
            Bus?.ReportCraftFurniture(crafted.RecipeId);
        }
    }

    /// <summary>The station a filter names: a case-sensitive station type name (or its number), the first listed station of that type.</summary>
    public WoodProcessingStationBase? FindStation(string? filterId)
    {
        // TryParse also accepts a number that matches no declared type; the lookup then returns
        // null unless a station's config holds that value.
        if (string.IsNullOrWhiteSpace(filterId) || !Enum.TryParse<WoodProcessingStationType>(filterId, false, out var type))
        {
            return null;
        }

        return FindStation(type);
    }

    /// <summary>
    /// Null, destroyed and config-less entries are passed over, so a station returned from here had
    /// a config when it was found.
    /// </summary>
    public WoodProcessingStationBase? FindStation(WoodProcessingStationType type) =>
        (_stations ?? []).FirstOrDefault(s => s is not null && Alive(s) && s.Config is { } c && c.StationType == type);

    /// <summary>The vehicle repair a filter names (a vehicle id); with a blank filter the first listed one.</summary>
    public VehicleRepair? FindRepair(string? filterId)
    {
        if (_vehicleRepairs is null || _vehicleRepairs.Length == 0)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(filterId))
        {
            // Only the first entry is tried. If it is null or destroyed the answer is null, even
            // when a later repair is alive.
            return _vehicleRepairs[0] is { } first && Alive(first) ? first : null;
        }

        // The id belongs to the vehicle the repair sits under, not to the repair, so a repair
        // without a parent vehicle cannot be found by filter.
        return _vehicleRepairs.FirstOrDefault(r => r is not null && Alive(r) && r.GetComponentInParent<Vehicle>() is { } v
            && string.Equals(v.VehicleId, filterId, StringComparison.Ordinal));
    }

    public bool TryGetStationConfig(string? stationTypeFilterId, out WoodProcessingStationConfig? config)
    {
        // False covers a blank filter, an unknown type name and a type with no usable station
        // alike; the config is then null.
        config = FindStation(stationTypeFilterId)?.Config;
        return config is not null;
    }

    /// <summary>
    /// The assigned service wins while it is alive. Instance is read at each call, so a service
    /// that appears later is still picked up.
    /// </summary>
    private HouseConstructionService? House => _houseConstructionService is not null && Alive(_houseConstructionService)
        ? _houseConstructionService : HouseConstructionService.Instance;

    private BridgeConstructionService? Bridge => _bridgeConstructionService is not null && Alive(_bridgeConstructionService)
        ? _bridgeConstructionService : BridgeConstructionService.Instance;

    /// <summary>
    /// Unlike House and Bridge this has no fallback; callers must handle null.
    /// </summary>
    private ToolsController? Tools => _toolsController is not null && Alive(_toolsController) ? _toolsController : null;

    /// <summary>
    /// A null task gives false. Goals tied to a station or repair need that object to exist, though
    /// not to be opened or repaired: a polishing task with only a debarking station listed cannot
    /// become active. Other goals have no such requirement and pass.
    /// </summary>
    public bool CanTaskBecomeActive(TaskConfig? task) => task is not null && task.GoalType switch
    {
        TaskGoalType.UnlockStationByType or TaskGoalType.UpgradeStationByType => FindStation(task.FilterId) is not null,
        TaskGoalType.ProcessOnDebarkingStation => FindStation(WoodProcessingStationType.Debarking) is not null,
        TaskGoalType.ProcessOnRectangleBeamStation => FindStation(WoodProcessingStationType.RectangleBeam) is not null,
        TaskGoalType.ProcessOnBoardProductionStation => FindStation(WoodProcessingStationType.BoardProduction) is not null,
        TaskGoalType.ProcessOnPolishingStation => FindStation(WoodProcessingStationType.Polishing) is not null,
        TaskGoalType.RepairPickupStage or TaskGoalType.RepairPickupFully => FindRepair(task.FilterId) is not null,
        _ => true,
    };

    /// <summary>
    /// Compares lasting state with the goal, independently of the events reported so far.
    /// CompletionPolicy is not read here or in ShouldSkipTaskOnActivation, so applying it is left
    /// to the caller.
    /// </summary>
    public bool IsTaskStateAlreadyCompleted(TaskConfig? task)
    {
        if (task is null)
        {
            return false;
        }

        switch (task.GoalType)
        {
            case TaskGoalType.UnlockStationByType:
                return FindStation(task.FilterId) is { IsOpened: true };
            case TaskGoalType.UpgradeStationByType:
                // Uses Target, which is at least 1, so a station at level 0 cannot satisfy a task
                // configured with 0. With a target of 3, level 2 is false and level 3 is true; a
                // missing station is false.
                return FindStation(task.FilterId) is { } station && station.CurrentUpgradeLevel >= task.Target;
            case TaskGoalType.RepairPickupStage:
                return FindRepair(task.FilterId) is { } repair && repair.CompletedRepairStageCount >= task.Target;
            case TaskGoalType.RepairPickupFully:
                return FindRepair(task.FilterId) is { IsFullyRepaired: true };
            case TaskGoalType.RefuelPickup:
                // The amount of fuel in the tank plays no part; only the infinite-fuel override
                // makes refuelling count as done.
                return _pickupFuel is not null && Alive(_pickupFuel) && _pickupFuel.HasInfiniteFuelOverride;
            case TaskGoalType.BuyAnyNewAxe:
                // Without a tools controller the question cannot be answered, so it warns and says
                // false, which leaves the task unmet.
                if (Tools is not { } tools)
                {
                    Debug.LogWarning("TaskGameplayAdaptersRoot: не назначен ToolsController для проверки задачи покупки топора.", this);
                    return false;
                }

                return !tools.HasLockedToolInCategory(ToolCategory.Axe);
            case TaskGoalType.ContributeResourceToHouse or TaskGoalType.CompleteHouseConstruction:
                // Partial contributions do not count as reached; both goals wait for the finished
                // house.
                return House is { IsHouseCompleted: true };
            case TaskGoalType.UnlockAnyHouseDecor:
                var listed = (_purchasableDecorObjects ?? []).Where(d => d is not null && Alive(d) && d.Config is not null).ToList();
                // The count test is needed because All is true for an empty list, which would mark
                // the task as met with no decorations listed. With three listed and two purchased
                // the answer is false.
                return listed.Count > 0 && listed.All(d => d!.IsPurchased);
            case TaskGoalType.ContributeResourceToBridge or TaskGoalType.CompleteBridgeConstruction:
                return Bridge is { IsCompleted: true };
            default:
                return false;
        }
    }

    /// <summary>
    /// Asks whether the goal has nothing left to do, which is stricter than having reached the
    /// target.
    /// </summary>
    public bool ShouldSkipTaskOnActivation(TaskConfig? task)
    {
        if (task is null)
        {
            return false;
        }

        switch (task.GoalType)
        {
            case TaskGoalType.UpgradeStationByType:
                // Tests the maximum level, not the target: a station at level 3 of 5 with a target
                // of 2 counts as already completed above, yet is not skipped here.
                return FindStation(task.FilterId) is { IsMaxUpgradeLevel: true };
            case TaskGoalType.RepairPickupStage:
                return FindRepair(task.FilterId) is { IsFullyRepaired: true };
            case TaskGoalType.UpgradeAnyAxe:
                if (Tools is not { } tools)
                {
                    Debug.LogWarning("TaskGameplayAdaptersRoot: не назначен ToolsController для проверки задания улучшения топора.", this);
                    return false;
                }

                // Skips when no unlocked axe can still be upgraded, since the task would then wait
                // for an upgrade that cannot be made.
                return !tools.HasUpgradeableUnlockedToolInCategory(ToolCategory.Axe);
            case TaskGoalType.DrinkKvass:
                return StaminaSystem.Instance is { } stamina && Alive(stamina) && stamina.HasLastingInfiniteStamina;
            // For these goals the reached state also means nothing remains to be done, so both
            // questions share one answer.
            case TaskGoalType.RefuelPickup or TaskGoalType.ContributeResourceToHouse or TaskGoalType.CompleteHouseConstruction
                or TaskGoalType.UnlockAnyHouseDecor or TaskGoalType.ContributeResourceToBridge or TaskGoalType.CompleteBridgeConstruction:
                return IsTaskStateAlreadyCompleted(task);
            default:
                // Goals not listed are not skipped here, even where the state check would say
                // true, as for a station that is already open.
                return false;
        }
    }
}
