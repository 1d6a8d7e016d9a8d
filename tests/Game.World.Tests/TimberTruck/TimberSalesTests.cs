/*
 * Tests the selling of wood and furniture to the timber truck, from a single price up to the
 * truck's full round trip. The early tests call the descriptors, recipes and pricing service
 * directly, with small tables made for each case. The later ones build a TruckRig and offer items
 * to its container, either through TryAcceptItem or by letting a log settle in the bed. Where
 * money or saved state is checked, the save system and the game scene must be started before the
 * rig. Expected rewards build on one another: table price, then buff, then the wood factor of 1.5,
 * then rounding.
 */
using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>Wood descriptors and recipes, sale prices, the truck's container, its receiver zone and its trip.</summary>
public sealed class TimberSalesTests : SaveSystemFixture
{
    /// <summary>
    /// The query is lazy and filters the host's log anew each time it is enumerated, so it shows
    /// what was logged since the last Host.Log.Clear().
    /// </summary>
    private IEnumerable<string> Lines(LogType type) => Host.Log.Where(l => l.Type == type).Select(l => l.Message);

    /// <summary>
    /// Builds a throwaway config whose GUID name keeps it apart from other assets. The callback
    /// runs last, so it can set fields the parameters don't cover, such as TemplateId, or override
    /// those they do.
    /// </summary>
    private static CarryableConfig Config(WoodType wood, CarryableSizeCategory size, WoodProcessingStage stage, int units = 1,
        Action<CarryableConfig>? more = null) =>
        AssetDatabase.Create<CarryableConfig>("cfg" + Guid.NewGuid().ToString("N"), c =>
        {
            c.WoodType = wood;
            c.SizeCategory = size;
            c.ProcessingStage = stage;
            c.LoadUnits = units;
            more?.Invoke(c);
        });

    // ---- descriptors and recipes ----

    [Fact]
    public void Descriptors_hash_and_print_and_recipes_accept_and_build_outputs_only_through_the_mapping()
    {
        // The literal hashes pin both the way the fields are combined and the numeric values of
        // the enums, so reordering an enum breaks these lines even when equality still works.
        Assert.Equal(157609, new WoodResourceDescriptor(WoodType.Pine, CarryableSizeCategory.Small, WoodProcessingStage.RawLog).GetHashCode());
        Assert.Equal(472033, new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Large, WoodProcessingStage.RawLog).GetHashCode());
        Assert.Equal("WoodType=None, SizeCategory=Small, ProcessingStage=RawLog", default(WoodResourceDescriptor).ToString());

        var byDefault = AssetDatabase.Create<WoodProcessingRecipeConfig>("recipe_default" + Guid.NewGuid().ToString("N"));
        // A recipe accepts nothing until it lists its stages: a freshly created one refuses even a
        // plain raw log.
        Assert.False(byDefault.Matches(new WoodResourceDescriptor(WoodType.Birch, CarryableSizeCategory.Large, WoodProcessingStage.RawLog)));
        byDefault.AcceptedProcessingStages = null; // absent and empty lists refuse alike
        Assert.False(byDefault.Matches(new WoodResourceDescriptor(WoodType.Birch, CarryableSizeCategory.Large, WoodProcessingStage.RawLog)));

        // With PreserveSizeCategory off, the output takes its size from OutputSizeCategory, while
        // the wood type still comes from the input. A small debarked oak log therefore becomes a
        // middle-sized oak beam.
        var beams = AssetDatabase.Create<WoodProcessingRecipeConfig>("recipe_beam" + Guid.NewGuid().ToString("N"), r =>
        {
            r.AcceptedProcessingStages = [WoodProcessingStage.DebarkedLog];
            r.OutputProcessingStage = WoodProcessingStage.RectBeam;
            r.PreserveSizeCategory = false;
            r.OutputSizeCategory = CarryableSizeCategory.Middle;
        });
        var input = new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Small, WoodProcessingStage.DebarkedLog);
        Assert.True(beams.Matches(input));
        Assert.Equal(new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Middle, WoodProcessingStage.RectBeam), beams.BuildOutputDescriptor(input));

        // The shipped mapping names the output's template; an entry nobody maps gives none.
        Assert.True(CarryableAssets.Mapping.TryGetOutputCarryableId(input, beams, out var beam));
        Assert.Equal(CarryableId.Log_Oak_Rect_Beam, beam);
        // Without a recipe the lookup returns false and sets the out value to 0, so callers must
        // test the result before using the id.
        Assert.False(CarryableAssets.Mapping.TryGetOutputCarryableId(input, null, out var none));
        Assert.Equal((CarryableId)0, none);

        // Failures give the all-zero descriptor and one error line each.
        Assert.Equal(default, WoodResourceDescriptorUtility.CreateFromCarryable(null));
        Assert.Equal(default, WoodResourceDescriptorUtility.CreateFromConfig(null));
        Assert.Equal(default, WoodResourceDescriptorUtility.BuildOutputDescriptor(input, null));
        Assert.False(WoodResourceDescriptorUtility.MatchesRecipe(input, null));
        // The whole list is compared in order, which also proves silence elsewhere: MatchesRecipe
        // answers false for a null recipe without logging an error, and so did the null recipe
        // given to the mapping above.
        Assert.Equal(
            [
                "WoodResourceDescriptorUtility.CreateFromCarryable: carryable or config is null.",
                "WoodResourceDescriptorUtility.CreateFromConfig: config is null.",
                "WoodResourceDescriptorUtility.BuildOutputDescriptor: recipe is null.",
            ],
            Lines(LogType.Error));
    }

    // ---- pricing ----

    public static TheoryData<string, int> PriceCases => new()
    {
        { "10 x 1.5 x 1.25", 19 },
        { "5 x 0.5 x 0.5", 1 },
        { "5 x 0.5 x 1", 2 },
        { "override row 0", 0 },
        { "override row negative", 0 },
        { "config flag beats a row", 33 },
        { "first base row counts", 7 },
        { "size multiplier zero", 0 },
        { "size multiplier negative", 0 },
        { "no size row", 10 },
        { "empty tables", 0 },
    };

    /// <summary>
    /// Each case name selects a branch of the switch below; "empty tables" has no branch and prices
    /// the item with the config as created. The products show the rounding: 10 × 1.5 × 1.25 = 18.75
    /// gives 19, 5 × 0.5 × 0.5 = 1.25 gives 1, and 5 × 0.5 × 1 = 2.5 gives 2, where rounding halves
    /// up would give 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(PriceCases))]
    public void Prices_follow_overrides_then_the_wood_formula_in_single_precision_rounded_half_to_even(string @case, int expected)
    {
        var rig = new CarryRig(Host, withStack: false);
        var pricing = new GameObject("pricing").AddComponent<TimberTruckPricingService>();
        var tables = AssetDatabase.Create<TimberTruckPricingConfig>("prices" + Guid.NewGuid().ToString("N"));
        pricing.PricingConfig = tables;
        var item = rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 1f, 0f));
        // The spawned log's own config is replaced, so the price depends on known values only.
        // TemplateId has to be set here because the override rows name their item by it.
        item.Config = Config(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog, more: c => c.TemplateId = CarryableId.Log_Pine_Middle_Raw);
        WoodBasePriceEntry Base(int p) => new() { WoodType = WoodType.Pine, BasePrice = p };
        SizeMultiplierEntry Size(float m) => new() { SizeCategory = CarryableSizeCategory.Middle, Multiplier = m };
        ProcessingStageMultiplierEntry Stage(float m) => new() { ProcessingStage = WoodProcessingStage.RawLog, Multiplier = m };
        switch (@case)
        {
            case "10 x 1.5 x 1.25": (tables.WoodBasePrices, tables.SizeMultipliers, tables.ProcessingStageMultipliers) = ([Base(10)], [Size(1.5f)], [Stage(1.25f)]); break;
            case "5 x 0.5 x 0.5": (tables.WoodBasePrices, tables.SizeMultipliers, tables.ProcessingStageMultipliers) = ([Base(5)], [Size(0.5f)], [Stage(0.5f)]); break;
            case "5 x 0.5 x 1": (tables.WoodBasePrices, tables.SizeMultipliers, tables.ProcessingStageMultipliers) = ([Base(5)], [Size(0.5f)], [Stage(1f)]); break;
            // The base price of 50 is there to be beaten: a result of 0 shows that a row priced at
            // zero still counts as an override and does not fall through to the formula. The null
            // row before it must be skipped.
            case "override row 0": (tables.WoodBasePrices, tables.PriceOverrides) = ([Base(50)], [null, new PriceOverrideEntry { TemplateId = CarryableId.Log_Pine_Middle_Raw, Price = 0 }]); break;
            case "override row negative": tables.PriceOverrides = [new PriceOverrideEntry { TemplateId = CarryableId.Log_Pine_Middle_Raw, Price = -5 }]; break;
            // Three sources could answer here, and the item's own flag comes first: 33 is
            // expected, not the row's 5.
            case "config flag beats a row":
                tables.PriceOverrides = [new PriceOverrideEntry { TemplateId = CarryableId.Log_Pine_Middle_Raw, Price = 5 }];
                item.Config.UseExplicitPriceOverride = true;
                item.Config.ExplicitPriceOverride = 33;
                break;
            // A null row is passed over and the first matching one wins, so 7 and not 99. There
            // are no size or stage rows, so each missing multiplier counts as 1.
            case "first base row counts": tables.WoodBasePrices = [null, Base(7), Base(99)]; break;
            // Zero is a real multiplier, not a missing one: 10 × 0 gives 0. Treating it as absent
            // would give 10, and going on to the second row would give 20.
            case "size multiplier zero": (tables.WoodBasePrices, tables.SizeMultipliers) = ([Base(10)], [Size(0f), Size(2f)]); break;
            // The product is -10, and the price is held at 0 so that a sale can't cost the player
            // money.
            case "size multiplier negative": (tables.WoodBasePrices, tables.SizeMultipliers) = ([Base(10)], [Size(-1f)]); break;
            // Only large items have a row, so the middle-sized log keeps its base price of 10.
            case "no size row": (tables.WoodBasePrices, tables.SizeMultipliers) = ([Base(10)], [new SizeMultiplierEntry { SizeCategory = CarryableSizeCategory.Large, Multiplier = 3f }]); break;
        }

        Assert.Equal(expected, pricing.CalculatePrice(item));
        Assert.Equal(0, pricing.CalculatePrice(null));
    }

    [Fact]
    public void Furniture_sells_at_its_recipe_price_and_without_a_recipe_for_nothing_with_a_warning()
    {
        var recipes = AssetDatabase.Create<FurnitureRecipeDatabase>("recipes" + Guid.NewGuid().ToString("N"), d =>
            d.Recipes = [AssetDatabase.Create<FurnitureRecipeConfig>("chair" + Guid.NewGuid().ToString("N"), r => (r.RecipeId, r.SellPrice) = ("chair", 10)),
                AssetDatabase.Create<FurnitureRecipeConfig>("bad" + Guid.NewGuid().ToString("N"), r => (r.RecipeId, r.SellPrice) = ("bad", -4))]);
        var pricing = new GameObject("pricing").AddComponent<TimberTruckPricingService>();
        pricing.PricingConfig = AssetDatabase.Create<TimberTruckPricingConfig>("prices" + Guid.NewGuid().ToString("N"));
        // Makes a furniture item, with a recipe id applied only when one is given. The object
        // stays inactive until its config and recipe database are set, so the component doesn't
        // start up without them.
        FurnitureCarryable Piece(string? recipe)
        {
            var go = new GameObject("Stool " + recipe);
            go.SetActive(false);
            var piece = go.AddComponent<FurnitureCarryable>();
            piece.Config = Config(WoodType.None, CarryableSizeCategory.Middle, WoodProcessingStage.Furniture, 3, c => c.TemplateId = CarryableId.Furniture_Chair);
            piece.RecipeDatabase = recipes;
            go.SetActive(true);
            if (recipe is not null)
            {
                piece.ApplyFurnitureData(new FurnitureCarryableSaveData { RecipeId = recipe });
            }

            return piece;
        }

        Assert.Equal(10, pricing.CalculatePrice(Piece("chair")));
        // The recipe's price of -4 is raised to 0, as negative wood prices are.
        Assert.Equal(0, pricing.CalculatePrice(Piece("bad")));
        // Clearing the log ties the warning below to the piece without a recipe. Its object name
        // is "Stool " plus null, which leaves the trailing space seen in the message.
        Host.Log.Clear();
        Assert.Equal(0, pricing.CalculatePrice(Piece(null)));
        Assert.Contains("Unable to calculate furniture price for 'Stool '.", Lines(LogType.Warning));
    }

    // ---- the container ----

    [Fact]
    public void Rewards_are_price_times_buff_times_the_wood_factor_in_single_precision_and_paid_at_once_with_the_stage_profit()
    {
        CreateSaveSystem();
        StartGameScene();
        var rig = new TruckRig(Host);
        var truck = rig.Container;
        truck.EnableDebugLogs = false;
        // A fixed override of 10 takes the wood, size and stage tables out of the sum, leaving
        // only the buff and the wood factor to check.
        var tables = AssetDatabase.Create<TimberTruckPricingConfig>("prices" + Guid.NewGuid().ToString("N"), t =>
            t.PriceOverrides = [new PriceOverrideEntry { TemplateId = CarryableId.Log_Oak_Middle_Raw, Price = 10 }]);
        rig.Truck.Pricing.PricingConfig = tables;
        var log = rig.Carry.Spawn(CarryableId.Log_Oak_Middle_Raw, rig.AboveBed(0.3f));
        // No buff service exists yet, so the buff counts as 1 and the reward is 10 × 1.5.
        Assert.Equal(15, truck.CalculateReward(log));

        var buffs = new GameObject("Buffs").AddComponent<PlayerBuffsService>();
        buffs.TryAddBuff(HouseConstructionBuffType.TimberTruckSellPrice, 10f, PlayerBuffValueFormat.Percent, "House", "stage1");
        Assert.Equal(1.1f, buffs.GetTimberTruckSellPriceMultiplier());
        // In single precision 10 × 1.1 rounds to exactly 11, so the product is a true half and
        // goes to the even 16. In double the small excess of 1.1f survives, and the product lands
        // just above 16.5.
        Assert.Equal(16, truck.CalculateReward(log)); // 16.5 in single precision; double would give 17

        // Furniture is paid its price without the wood factor.
        var chair = new GameObject("Chair");
        chair.SetActive(false);
        var piece = chair.AddComponent<FurnitureCarryable>();
        piece.Config = Config(WoodType.None, CarryableSizeCategory.Middle, WoodProcessingStage.Furniture, 3);
        piece.RecipeDatabase = AssetDatabase.Create<FurnitureRecipeDatabase>("recipes" + Guid.NewGuid().ToString("N"), d =>
            d.Recipes = [AssetDatabase.Create<FurnitureRecipeConfig>("chair" + Guid.NewGuid().ToString("N"), r => (r.RecipeId, r.SellPrice) = ("chair", 10))]);
        chair.SetActive(true);
        piece.ApplyFurnitureData(new FurnitureCarryableSaveData { RecipeId = "chair" });
        Assert.Equal(11, truck.CalculateReward(piece)); // 10 × 1.1
        Assert.Equal(ProfitTypes.SellFurniture, truck.ResolveProfitType(piece));

        // Saves made during the setup are dropped here, so the count below covers only the sales.
        Host.StepFrames(3, 1f / 60f);
        Saves.Clear();
        var soldToTruck = 0;
        GlobalEventsManager.OnRawLogSoldToTruck += () => soldToTruck++;
        var earned = new List<(ProfitTypes, int)>();
        GlobalEventsManager.OnEarn += (p, c) => earned.Add((p, c.Amount));
        var throws = 0;
        TutorialEvents.Throw += () => throws++;
        var before = SaveSystem.Instance!.Resources.Get(CurrencyType.Soft);
        // No frame is stepped between this call and the checks, so the payment, the events and the
        // save must all happen inside TryAcceptItem.
        Assert.True(truck.TryAcceptItem(log));
        Assert.Equal([(ProfitTypes.SellRawLog, 16)], earned);
        Assert.Equal(before + 16, SaveSystem.Instance.Resources.Get(CurrencyType.Soft));
        Assert.Equal(1, throws);
        Assert.Equal(1, soldToTruck);
        Assert.Single(Saves); // a raw log sold is worth a save

        var debarked = rig.Carry.Spawn(CarryableId.Log_Oak_Middle_Debarked, rig.AboveBed(0.8f));
        // The row is added after the service has already priced items, so the tables must be read
        // at each calculation and not cached. The reward is 20 × 1.1 × 1.5 = 33.
        tables.PriceOverrides = [.. tables.PriceOverrides!, new PriceOverrideEntry { TemplateId = CarryableId.Log_Oak_Middle_Debarked, Price = 20 }];
        Assert.True(truck.TryAcceptItem(debarked));
        Assert.Equal((ProfitTypes.SellDebarkedLog, 33), earned[^1]);
        // Despite its name, OnRawLogSoldToTruck is raised for the debarked log too. The save is
        // not repeated: the count stays at one.
        Assert.Equal(2, soldToTruck);
        Assert.Single(Saves);
        // A sold log is not destroyed at once; it stays stored in the truck, and offering it again
        // is refused.
        Assert.Equal(CarryableState.ContainerPhysicalStorage, log.GetCurrentState());
        Assert.Equal("Item is already stored in physical container. ContainerId=timber_truck_01, SlotIndex=0.", truck.GetCanAcceptItemRejectReason(log));
    }

    [Fact]
    public void The_truck_refuses_with_its_reasons_fills_past_its_capacity_and_announces_it_once()
    {
        var rig = new TruckRig(Host);
        var truck = rig.Container;
        var full = 0;
        TimberTruckContainer.OnAnyTruckBecameFull += () => full++;
        Assert.Equal("Item is null.", truck.GetCanAcceptItemRejectReason(null));

        var zeroUnits = rig.Carry.Spawn(CarryableId.Log_Pine_Middle_Raw, rig.AboveBed(0.3f));
        zeroUnits.Config = Config(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog, units: 0);
        Assert.Equal("LoadUnits <= 0. LoadUnits=0.", truck.GetCanAcceptItemRejectReason(zeroUnits));
        var worthless = rig.Carry.Spawn(CarryableId.Log_Pine_Middle_Raw, rig.AboveBed(0.3f));
        // With no wood type there is no base price, so the reward is 0 and the truck refuses the
        // item instead of taking it for nothing.
        worthless.Config = Config(WoodType.None, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog);
        Assert.Equal("Item does not have a valid positive TimberTruck reward.", truck.GetCanAcceptItemRejectReason(worthless));
        // Drop, unlike Spawn, starts the pickup cooldown. No time passes before the check, so the
        // cooldown is still the reason given.
        var thrown = rig.Drop(CarryableId.Log_Pine_Middle_Raw, rig.AboveBed(0.3f));
        Assert.Equal("Item is pickup blocked. ByBranches=False, ByDropCooldown=True.", truck.GetCanAcceptItemRejectReason(thrown));

        // At 19 units the truck still accepts loads. The next item's 3 units are counted in full,
        // giving 22: an item is neither refused nor trimmed for overshooting, and the truck closes
        // only afterwards.
        var nineteen = rig.Carry.Spawn(CarryableId.Log_Pine_Middle_Raw, rig.AboveBed(0.3f));
        nineteen.Config = Config(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog, units: 19);
        Assert.True(truck.TryAcceptItem(nineteen));
        var three = rig.Carry.Spawn(CarryableId.Log_Pine_Middle_Raw, rig.AboveBed(0.5f, 1f));
        three.Config = Config(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog, units: 3);
        Assert.True(truck.TryAcceptItem(three));
        Assert.Equal((22, TimberTruckState.FullClosing), (truck.CurrentLoadUnits, truck.State));
        Assert.Equal(1, full);
        var late = rig.Carry.Spawn(CarryableId.Log_Pine_Middle_Raw, rig.AboveBed(0.6f, -1f));
        Assert.False(truck.TryAcceptItem(late));
        Assert.Equal("Truck is not ready. State=FullClosing.", truck.GetCanAcceptItemRejectReason(late));
        Assert.Equal(1, full);
    }

    /// <summary>
    /// The expected load is 0 for a truck saved on its way and 3 + 2 + 2 = 7 for one saved while
    /// waiting.
    /// </summary>
    [Theory]
    [InlineData(TimberTruckState.Departing, 0)]
    [InlineData(TimberTruckState.ReadyForReceiving, 7)]
    public void A_truck_saved_away_loads_empty_and_ready_one_saved_waiting_keeps_its_cargo(TimberTruckState saved, int expectedLoad)
    {
        CreateSaveSystem();
        StartGameScene();
        var rig = new TruckRig(Host);
        // Shipped templates of 3, 2 and 2 load units.
        var heights = 0.3f;
        foreach (var id in new[] { CarryableId.Log_Pine_Large_Raw, CarryableId.Log_Pine_Middle_Raw, CarryableId.Log_Birch_Middle_Raw })
        {
            // The height grows before it is used, so the logs are placed at 0.65, 1.0 and 1.35
            // above the bed, one over another.
            var log = rig.Carry.Spawn(id, rig.AboveBed(heights += 0.35f));
            Assert.True(rig.Container.TryAcceptItem(log));
        }

        Assert.Equal(7, rig.Container.CurrentLoadUnits);
        if (saved == TimberTruckState.Departing)
        {
            // Puts the truck in the departing state directly, without filling it or waiting for
            // the drive.
            rig.Container.NotifyDepartureStarted();
        }

        // The container writes its record into the save system's document, and the items are then
        // captured into that same document, so both halves describe the same moment.
        rig.Container.OnPrepareSave();
        var document = SaveSystem.Instance!.Data!;
        document.Carryables = rig.Carry.Manager.CaptureSaveData();
        Assert.Equal(saved != TimberTruckState.ReadyForReceiving, document.TimberTrucks.Trucks.Single().StartEmptyOnLoad);

        // A new scene: the truck as built, then the document applied.
        foreach (var item in CarryableManager.GetAll().ToArray())
        {
            // The loop runs over a copy because consuming an item changes the set that GetAll
            // reads.
            CarryableManager.Consume(item);
        }

        EngineObject.Destroy(rig.Truck.Container.transform.root.gameObject);
        EngineObject.Destroy(rig.Carry.Manager.gameObject);
        // Destruction takes effect as the frame runs, so one step is needed before a second truck
        // with the same container id is built.
        Host.Step(1f / 60f);
        var again = new TruckRig(Host);
        // Items are restored before the container, whose load and item count rest on the logs that
        // belong to it.
        again.Carry.Manager.OnLoadSave(document);
        again.Container.OnLoadSave(document);
        Assert.Equal(TimberTruckState.ReadyForReceiving, again.Container.State);
        Assert.Equal(expectedLoad, again.Container.CurrentLoadUnits);
        Assert.Equal(expectedLoad == 0 ? 0 : 3, again.Container.GetAcceptedItemsCount());
        // No item may be left loose in the world after loading. With no items at all the check
        // passes.
        Assert.All(CarryableManager.GetAll(), i => Assert.Equal(TimberTruckBuilder.ContainerId, i.ContainerId));
    }

    [Fact]
    public void A_log_resting_in_the_bed_is_sold_and_a_full_truck_drives_its_loop_empties_at_the_cleanup_point_and_reopens()
    {
        var rig = new TruckRig(Host);
        var truck = rig.Container;
        // A high speed shortens the drive so that the whole loop fits within the frame limit
        // below.
        rig.Truck.Mover.MoveSpeed = 60f;
        // One middle pine log carries 2 units, so this single sale fills the truck and starts the
        // trip.
        truck.MaxLoadUnits = 2;
        var states = new List<TimberTruckState>();
        // Subscribed before the log settles, because the first change, to FullClosing, comes with
        // the sale itself.
        truck.OnStateChanged += states.Add;
        var log = rig.Carry.Spawn(CarryableId.Log_Pine_Middle_Raw, rig.AboveBed(0.4f));
        // The test never calls TryAcceptItem: the log falls and comes to rest, and the truck has
        // to notice and sell it.
        log.ActivateWorldPhysicsForSettling();
        Assert.True(Host.RunUntil(() => log.IsInContainer, 300, CarryRig.Frame), "the log was not sold");
        Assert.Equal(TimberTruckState.FullClosing, truck.State);
        // Read while the truck is still closing, before it drives off, so it can serve as the
        // place to return to.
        var parked = truck.transform.position;
        Assert.True(Host.RunUntil(() => truck.State == TimberTruckState.ReadyForReceiving, 6000, CarryRig.Frame), "the truck did not come back");
        Assert.Equal([TimberTruckState.FullClosing, TimberTruckState.Departing, TimberTruckState.Returning, TimberTruckState.ReadyForReceiving], states);
        // The sold log outlives the sale but not the trip: by the time the truck reopens, its
        // cargo is destroyed and its load is back to 0.
        Assert.False(EngineObject.Alive(log));
        Assert.Equal(0, truck.CurrentLoadUnits);
        Assert.Equal(parked, truck.transform.position, new Vector3Tolerance(0.01f));
    }
}
