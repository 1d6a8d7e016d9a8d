/*
 * Drives TaskGameplayAdaptersRoot with gameplay events and checks what arrives on the task bus,
 * then puts the task system's questions to the same root. A test starts the services, calls
 * Adapters to wire a fresh bus to _heard and activate the root, and only then acts, because an
 * event raised earlier would not be recorded. Some events travel through GlobalEventsManager or
 * static events, which proves the subscription; others call the root's handlers directly with
 * small trees and items built by the helpers. The verdict comes from the contents and order of
 * _heard, or from the returned answer.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FortuneWheel;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Rewards;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.Stamina;
using Calderwynfield.Tasks;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Tasks;

/// <summary>The gameplay adapters: what each gameplay event reports on the bus, and the task system's questions.</summary>
public sealed class TaskAdaptersTests : RewardsFixture
{
    /// <summary>
    /// Filled by the bus in the order of reporting, which is why the tests can compare sequences
    /// and not just sets.
    /// </summary>
    private readonly List<TaskEventData> _heard = new();
    private TaskGameplayAdaptersRoot _adapters = null!;

    /// <summary>
    /// With a null pickupId the root takes cargo of any vehicle; a given id limits cargo reports to
    /// that vehicle.
    /// </summary>
    private void Adapters(string? pickupId = null)
    {
        var go = new GameObject("Adapters");
        // The object stays inactive until Configure has handed over the bus, so the components do
        // not come to life with their references unset.
        go.SetActive(false);
        var bus = go.AddComponent<TaskProgressEventBus>();
        // Subscribed before activation, so a report made while the root wakes up would be heard
        // too and would upset the expected lists.
        bus.OnTaskEventReported += _heard.Add;
        _adapters = go.AddComponent<TaskGameplayAdaptersRoot>();
        _adapters.Configure(bus, null, [], [], [], null, pickupId);
        go.SetActive(true);
    }

    /// <summary>
    /// The two controllers need each other: chop.Setup receives the felling controller and
    /// felling.Setup the chop controller, so both components must exist before either Setup. A null
    /// wood gives a config without a Wood entry, the case in which a felled tree reports no species
    /// goal.
    /// </summary>
    private static TreeChopController Tree(WoodType? wood, bool miniChop = false, bool felled = false)
    {
        var go = new GameObject("Tree");
        var chop = go.AddComponent<TreeChopController>();
        var felling = go.AddComponent<TreeFellingController>();
        var config = new TreeConfig { Wood = wood is { } w ? new TreeWoodConfig { WoodType = w } : null };
        chop.Setup(config, new TreeChopConfig { IsMiniChopMode = miniChop }, fellingController: felling);
        felling.Setup(chop, null, null, null);
        if (felled)
        {
            // Forced only after both Setup calls, so that wiring the controllers cannot overwrite
            // the felled state.
            felling.ForceSetFelledState(true);
        }

        return chop;
    }

    /// <summary>
    /// Takes any stage, including Furniture, but the component is a plain Carryable; the sale rows
    /// use this to show that the stage alone does not make a furniture sale.
    /// </summary>
    private static Carryable Item(WoodProcessingStage stage)
    {
        var item = new GameObject("Item").AddComponent<Carryable>();
        item.Config = new CarryableConfig { ProcessingStage = stage };
        return item;
    }

    /// <summary>
    /// Has the same stage as Item(WoodProcessingStage.Furniture) and differs in component type, so
    /// the two sale rows together pin the type check.
    /// </summary>
    private static FurnitureCarryable Furniture()
    {
        var item = new GameObject("Chair").AddComponent<FurnitureCarryable>();
        item.Config = new CarryableConfig { ProcessingStage = WoodProcessingStage.Furniture };
        return item;
    }

    /// <summary>Raises a static event of <paramref name="owner"/> as its owner does (an event with no listener fails the test).</summary>
    private static void RaiseStatic(Type owner, string name, object argument)
    {
        // An event declared without accessors keeps its listeners in a private static field of the
        // same name, and only the declaring class may raise it; reflection reads that delegate
        // instead. The field is null while nobody listens, so the next assertion also proves that
        // the root has subscribed.
        var handler = owner.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null) as Delegate;
        Assert.NotNull(handler);
        handler.DynamicInvoke(argument);
    }

    /// <summary>
    /// A row holds a label, the action and the goals expected in order, with an empty array for
    /// silence. The lambdas run inside the test, after Adapters, so the rows that ignore their
    /// argument still reach a listening root. One action can give two goals, the general one first:
    /// a felled oak gives FellAnyTree, then FellOakTree.
    /// </summary>
    public static TheoryData<string, Action<TaskGameplayAdaptersRoot>, TaskGoalType[]> Rows => new()
    {
        { "axe bought", _ => GlobalEventsManager.AxePurchased("Axe_Woodsman"), [TaskGoalType.BuyAnyNewAxe] },
        { "axe upgraded", _ => GlobalEventsManager.AxeUpgraded("Axe_Hatchet", 3), [TaskGoalType.UpgradeAnyAxe] },
        { "axe sharpened", _ => GlobalEventsManager.AxeSharpeningCompleted(), [TaskGoalType.SharpenAxe] },
        { "kvass", _ => GlobalEventsManager.StaminaRestoredByKvass(), [TaskGoalType.DrinkKvass] },
        { "repair stage", _ => GlobalEventsManager.VehicleRepairProgress(2), [TaskGoalType.RepairPickupStage] },
        { "repair done", _ => GlobalEventsManager.VehicleRepairCompleted(), [TaskGoalType.RepairPickupFully] },
        { "refuel", _ => GlobalEventsManager.VehicleRefueledAtStation("vehicle.pickup.01"), [TaskGoalType.RefuelPickup] },
        { "hit standing tree", a => a.OnTreeHit(Tree(WoodType.Pine)), [TaskGoalType.AxeHitTree] },
        { "hit felled tree", a => a.OnTreeHit(Tree(WoodType.Pine, felled: true)), [] },
        { "hit felled tree in mini-chop", a => a.OnTreeHit(Tree(WoodType.Pine, miniChop: true, felled: true)), [TaskGoalType.AxeHitTree] },
        { "oak felled", a => a.OnTreeFelled(Tree(WoodType.Oak).FellingController, default), [TaskGoalType.FellAnyTree, TaskGoalType.FellOakTree] },
        { "tree without wood felled", a => a.OnTreeFelled(Tree(null).FellingController, default), [TaskGoalType.FellAnyTree] },
        { "furniture sold", a => a.OnTruckAccepted(null, Furniture(), 10, 1), [TaskGoalType.SellAnyItemToTruck, TaskGoalType.SellFurnitureToTruck] },
        { "item of the furniture stage that is no furniture piece sold", a => a.OnTruckAccepted(null, Item(WoodProcessingStage.Furniture), 10, 1), [TaskGoalType.SellAnyItemToTruck] },
        { "raw log sold", a => a.OnTruckAccepted(null, Item(WoodProcessingStage.RawLog), 10, 1), [TaskGoalType.SellAnyItemToTruck, TaskGoalType.SellLogToTruck] },
        { "beam sold", a => a.OnTruckAccepted(null, Item(WoodProcessingStage.RectBeam), 10, 1), [TaskGoalType.SellAnyItemToTruck, TaskGoalType.SellBeamToTruck] },
        { "house add of 4", a => a.OnHouseResourceAdded("s", "l", 4), [TaskGoalType.ContributeResourceToHouse] },
        { "house add of 0", a => a.OnHouseResourceAdded("s", "l", 0), [] },
        { "cargo of any vehicle without a pickup id", a => a.OnCargoRegistered(null, null), [TaskGoalType.LoadItemIntoPickupCargo] },
        { "wheel prize", _ => WheelOfFortune.RaiseAnyPrizeCollectedForTests(new WheelOfFortunePrizeSO()), [TaskGoalType.SpinFortuneWheel] },
        { "furniture placed", _ => RaiseStatic(typeof(FurniturePlacementController), nameof(FurniturePlacementController.OnAnyFurniturePlaced), new GameObject("Chair").AddComponent<FurnitureCarryable>()), [TaskGoalType.PlaceFurnitureAtHome] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_gameplay_event_reports_its_goal_events_in_order(string what, Action<TaskGameplayAdaptersRoot> act, TaskGoalType[] expected)
    {
        StartServices();
        Adapters();
        act(_adapters);
        Assert.Equal(expected, _heard.Select(e => e.GoalType));
        // Quantities of the gameplay event are not passed on as progress: a house add of 4, repair
        // stage 2 and an axe at level 3 all report an amount of 1 and no filter.
        Assert.All(_heard, e => Assert.Equal((null, 1), (e.FilterId, e.ProgressAmount)));
        // The label serves to name the row in the test results; this gives the parameter a use.
        Assert.NotNull(what);
    }

    [Fact]
    public void A_piece_finished_at_the_workbench_reports_one_crafting_event_filtered_by_its_recipe()
    {
        StartServices();
        Adapters();
        RaiseStatic(typeof(FurnitureCraftingMiniGame), nameof(FurnitureCraftingMiniGame.OnFurnitureCrafted),
            new FurnitureCraftedEventData { RecipeId = "chair", Category = FurnitureCategory.Chair });
        // A null payload must be ignored. Assert.Single below covers both calls, so it would fail
        // if this one threw or added a second event.
        _adapters.OnFurnitureCrafted(null);
        var heard = Assert.Single(_heard);
        Assert.Equal((TaskGoalType.CraftFurniture, "chair", 1), (heard.GoalType, heard.FilterId, heard.ProgressAmount));
    }

    [Fact]
    public void Cargo_of_another_vehicle_than_the_pickup_reports_nothing()
    {
        StartServices();
        Adapters("vehicle.pickup.01");
        // The vehicle here is null and does not match the configured id, so nothing is reported;
        // the same call without an id does report in the table above.
        _adapters.OnCargoRegistered(null, null);
        Assert.Empty(_heard);
    }

    [Fact]
    public void The_questions_a_wrong_case_filter_finds_no_station_an_empty_decoration_list_is_never_all_bought_and_lasting_stamina_skips_kvass()
    {
        StartServices();
        Adapters();
        var task = new TaskConfig { GoalType = TaskGoalType.UnlockStationByType, FilterId = "debarking" };
        Assert.False(_adapters.CanTaskBecomeActive(task));
        Assert.Null(_adapters.FindStation("debarking"));
        // A check that all items are bought is true by default for an empty list, so the empty
        // case has to answer false explicitly, or the task would count as done at once.
        Assert.False(_adapters.IsTaskStateAlreadyCompleted(new TaskConfig { GoalType = TaskGoalType.UnlockAnyHouseDecor }));
        Assert.False(_adapters.ShouldSkipTaskOnActivation(new TaskConfig { GoalType = TaskGoalType.UnlockAnyHouseDecor }));
        Assert.False(_adapters.CanTaskBecomeActive(null));

        // With no ToolsController assigned, both axe questions answer false and write a log line
        // rather than throw, so the task stays in play.
        Assert.False(_adapters.IsTaskStateAlreadyCompleted(new TaskConfig { GoalType = TaskGoalType.BuyAnyNewAxe }));
        Assert.Contains(Host.Log, l => l.Message == "TaskGameplayAdaptersRoot: не назначен ToolsController для проверки задачи покупки топора.");
        Assert.False(_adapters.ShouldSkipTaskOnActivation(new TaskConfig { GoalType = TaskGoalType.UpgradeAnyAxe }));
        Assert.Contains(Host.Log, l => l.Message == "TaskGameplayAdaptersRoot: не назначен ToolsController для проверки задания улучшения топора.");

        var kvass = new TaskConfig { GoalType = TaskGoalType.DrinkKvass };
        var stamina = new GameObject("Stamina").AddComponent<StaminaSystem>();
        // Three frames at 1/60 s let the new stamina component start before the first question.
        Run(0.05f);
        Assert.False(_adapters.ShouldSkipTaskOnActivation(kvass));
        // The same question is asked before and after this line, so the modifier alone turns the
        // answer from false to true.
        stamina.AddModifier(new Lasting());
        Assert.True(stamina.HasLastingInfiniteStamina);
        Assert.True(_adapters.ShouldSkipTaskOnActivation(kvass));
    }

    /// <summary>
    /// Reports infinite stamina and no expiry, the pair that HasLastingInfiniteStamina needs here;
    /// costs drop to 0 while regeneration passes through unchanged.
    /// </summary>
    private sealed class Lasting : IStaminaModifier
    {
        public float ModifyStaminaCost(StaminaAction action, float cost) => 0f;

        public float ModifyFatigueCost(StaminaAction action, float cost) => 0f;

        public float ModifyRegenRate(float rate) => rate;

        public bool HasInfiniteStamina => true;

        public bool IsExpired => false;
    }
}
