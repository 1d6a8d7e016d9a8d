/*
 * Pins down the data rules under special orders, mostly without running an order. Templates and
 * config are created as assets and checked after validation; order and line records are built by
 * hand and asked about completion, open lines and matching items. The reward previews are computed
 * from a record alone through static methods of the runtime service. The last test needs a save
 * system and a started game scene, since the progress service works directly on the record inside
 * the loaded document and a later save writes it out.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>Special-order tuning and templates, the order and line records, the reward breakdowns and the keeper of the save record.</summary>
public sealed class SpecialOrderDataTests : SaveSystemFixture
{
    private static readonly WoodResourceDescriptor PineRaw = new(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog);

    /// <summary>
    /// A fresh suffix keeps assets created under the same short name in different tests apart.
    /// </summary>
    private static string NewId(string name) => name + Guid.NewGuid().ToString("N");

    [Fact]
    public void Empty_template_lists_allow_everything_and_a_filled_list_only_its_values()
    {
        var open = AssetDatabase.Create<SpecialOrderTemplateConfig>(NewId("open"));
        foreach (var stage in Enum.GetValues<WoodProcessingStage>())
        {
            Assert.True(open.AllowsDescriptor(new WoodResourceDescriptor(WoodType.Maple, CarryableSizeCategory.Large, stage)));
        }

        Assert.All(Enum.GetValues<FurnitureCategory>(), c => Assert.True(open.AllowsFurnitureCategory(c)));
        // Set after creation, so the null reaches AllowsWoodType as it is and the method itself
        // has to cope with it.
        open.AllowedWoodTypes = null!;
        Assert.True(open.AllowsWoodType(WoodType.Oak)); // a missing list allows as an empty one does

        var oakBeams = AssetDatabase.Create<SpecialOrderTemplateConfig>(NewId("oak"), t =>
        {
            t.AllowedWoodTypes = [WoodType.Oak];
            t.AllowedProcessingStages = [WoodProcessingStage.RectBeam, WoodProcessingStage.BoardsBundle];
            t.AllowedFurnitureCategories = [FurnitureCategory.Chair];
            (t.MinSuccessfulOrdersCount, t.MaxSuccessfulOrdersCount) = (2, 4);
        });
        // Wood type and stage must both be listed, while the size is left open. The two refusals
        // below each break one condition: pine with a listed stage, then oak with an unlisted one.
        Assert.True(oakBeams.AllowsDescriptor(new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Small, WoodProcessingStage.BoardsBundle)));
        Assert.False(oakBeams.AllowsDescriptor(new WoodResourceDescriptor(WoodType.Pine, CarryableSizeCategory.Small, WoodProcessingStage.RectBeam)));
        Assert.False(oakBeams.AllowsDescriptor(new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Small, WoodProcessingStage.RawLog)));
        Assert.False(oakBeams.AllowsFurnitureCategory(FurnitureCategory.Table));
        // Both bounds are inclusive: with 2 to 4, counts 2, 3 and 4 pass while 1 and 5 do not.
        Assert.Equal([false, true, true, true, false], new[] { 1, 2, 3, 4, 5 }.Select(oakBeams.IsAvailableForSuccessCount));
    }

    [Fact]
    public void Validation_raises_counts_and_multipliers_to_their_bounds()
    {
        // The callback's values are corrected by the time Create returns, so the assertions read
        // the validated template without calling validation themselves.
        var template = AssetDatabase.Create<SpecialOrderTemplateConfig>(NewId("t"), t =>
        {
            (t.MinOrderLinesCount, t.MaxOrderLinesCount) = (0, 0);
            (t.MinSuccessfulOrdersCount, t.MaxSuccessfulOrdersCount) = (-3, -5);
            (t.MinItemsPerLine, t.MaxItemsPerLine) = (4, 2);
            (t.MinFurnitureItemsPerLine, t.MaxFurnitureItemsPerLine) = (0, -1);
            (t.CompletionTimeSeconds, t.SelectionWeight) = (0, -2);
        });
        Assert.Equal((1, 1), (template.MinOrderLinesCount, template.MaxOrderLinesCount));
        Assert.Equal((0, 0), (template.MinSuccessfulOrdersCount, template.MaxSuccessfulOrdersCount));
        // A maximum below its minimum is raised to it, (4, 2) giving (4, 4); the minimum is not
        // lowered. The negative success counts become (0, 0), since 0 successes is a valid start.
        Assert.Equal((4, 4), (template.MinItemsPerLine, template.MaxItemsPerLine));
        Assert.Equal((1, 1), (template.MinFurnitureItemsPerLine, template.MaxFurnitureItemsPerLine));
        Assert.Equal((1, 1), (template.CompletionTimeSeconds, template.SelectionWeight));

        var config = AssetDatabase.Create<SpecialOrdersConfig>(NewId("c"), c =>
        {
            c.ResourceAvailabilityReserveMultiplier = 0.5f;
            c.OrdersCooldownSeconds = -5;
            c.MaxRewardedExtensionsPerOrder = -1;
            c.RemainingTimeBonusPerSecond = -0.1f;
        });
        // The reserve multiplier has a floor of 1, so 0.5 becomes 1; the cooldown, the extension
        // count and the time bonus stop at 0.
        Assert.Equal((1f, 0, 0, 0f), (config.ResourceAvailabilityReserveMultiplier, config.OrdersCooldownSeconds, config.MaxRewardedExtensionsPerOrder,
            config.RemainingTimeBonusPerSecond));
    }

    /// <summary>
    /// A required amount of 0 or less never completes, even with 3 delivered, and leaves 0
    /// remaining. Five delivered for three asked is complete with 0 remaining, not -2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(0, 3, false, 0)]
    [InlineData(-1, 0, false, 0)]
    [InlineData(3, 2, false, 1)]
    [InlineData(3, 3, true, 0)]
    [InlineData(3, 5, true, 0)]
    public void A_line_is_complete_only_when_something_was_asked_for_and_all_of_it_came(int required, int delivered, bool complete, int remaining)
    {
        var line = new SpecialOrderLineData { Descriptor = PineRaw, RequiredAmount = required, DeliveredAmount = delivered };
        Assert.Equal((complete, remaining), (line.IsCompleted, line.RemainingAmount));
        // The first line is already complete, so the whole order's answer depends only on the line
        // under test.
        var order = new SpecialOrderRuntimeData { Lines = [new SpecialOrderLineData { RequiredAmount = 1, DeliveredAmount = 1 }, line] };
        Assert.Equal(complete, order.IsFullyCompleted());
    }

    [Fact]
    public void Orders_without_lines_are_never_complete_and_open_lines_are_found_in_list_order()
    {
        // No lines, a missing list and a list holding only null all answer false. Taking an empty
        // list as complete would let an order without content succeed.
        Assert.False(new SpecialOrderRuntimeData().IsFullyCompleted());
        Assert.False(new SpecialOrderRuntimeData { Lines = null! }.IsFullyCompleted());
        Assert.False(new SpecialOrderRuntimeData { Lines = [null!] }.IsFullyCompleted());

        var order = new SpecialOrderRuntimeData
        {
            Lines =
            [
                new SpecialOrderLineData { RequirementType = SpecialOrderLineRequirementType.Furniture, RequiredAmount = 1 },
                new SpecialOrderLineData { Descriptor = PineRaw, RequiredAmount = 2, DeliveredAmount = 2 },
                new SpecialOrderLineData { Descriptor = PineRaw, RequiredAmount = 0 },
                new SpecialOrderLineData { Descriptor = PineRaw, RequiredAmount = 4, DeliveredAmount = 1 },
            ],
        };
        Assert.True(order.TryFindOpenLineIndex(PineRaw, out var index));
        Assert.Equal(2, index); // the full line is passed over; a line asking for 0 counts as open
        Assert.False(order.TryFindOpenLineIndex(new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog), out index));
        // A failed search sets the index to -1, overwriting the 2 left from the search before.
        Assert.Equal(-1, index);
        // The furniture line's all-zero descriptor is not a wood line to fill.
        Assert.False(order.TryFindOpenLineIndex(default, out _));
    }

    [Fact]
    public void Accepted_items_are_found_by_their_exact_id_and_a_new_save_record_holds_an_empty_order()
    {
        var order = new SpecialOrderRuntimeData { AcceptedCarryableIds = ["Log-7a"] };
        Assert.True(order.HasAcceptedCarryable("Log-7a"));
        // The comparison is case-sensitive. Blank and null ids are answered with false instead of
        // an exception.
        Assert.False(order.HasAcceptedCarryable("log-7A"));
        Assert.False(order.HasAcceptedCarryable("   "));
        Assert.False(order.HasAcceptedCarryable(null));

        var record = new SpecialOrdersSaveData();
        // A new record already holds an order object, so its presence says nothing about a running
        // order; HasActiveOrder is what tells.
        Assert.NotNull(record.ActiveOrder);
        Assert.False(record.HasActiveOrder);
        Assert.Empty(record.ActiveOrder.Lines);
        Assert.Empty(record.ActiveOrder.AcceptedCarryableIds);
        Assert.Equal(SpecialOrderState.None, record.ActiveOrder.State);
    }

    [Fact]
    public void Lines_match_items_by_all_three_wood_parts_or_by_the_furniture_recipe_category()
    {
        var rig = new Carrying.CarryRig(Host, withStack: false);
        var pine = rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new System.Numerics.Vector3(0f, 1f, 0f));
        var wood = new SpecialOrderLineData { Descriptor = PineRaw, RequiredAmount = 1 };
        Assert.True(wood.Matches(pine));
        // Wood and stage agree and only the size differs, which is enough to refuse the log.
        Assert.False(new SpecialOrderLineData { Descriptor = PineRaw with { SizeCategory = CarryableSizeCategory.Large } }.Matches(pine));
        Assert.False(wood.Matches(null));

        // Ties the recipe id to the Chair category. The carried item stores only the id, so its
        // category can be read only by way of this database.
        var recipes = AssetDatabase.Create<FurnitureRecipeDatabase>(NewId("recipes"), d =>
            d.Recipes = [AssetDatabase.Create<FurnitureRecipeConfig>(NewId("chair"), r => (r.RecipeId, r.Category) = ("chair", FurnitureCategory.Chair))]);
        var go = new GameObject("Chair");
        // The object stays inactive while its component is added and given its config and recipe
        // database, so it first becomes active with both in place.
        go.SetActive(false);
        var chair = go.AddComponent<FurnitureCarryable>();
        chair.Config = CarryableAssets.GetItemConfig(CarryableId.Furniture_Chair);
        chair.RecipeDatabase = recipes;
        go.SetActive(true);
        var chairs = new SpecialOrderLineData { RequirementType = SpecialOrderLineRequirementType.Furniture, FurnitureCategory = FurnitureCategory.Chair };
        Assert.False(chairs.Matches(chair)); // no furniture record yet: its category cannot be read
        // With the record applied, the id "chair" leads to the recipe and from there to the Chair
        // category, and the line that refused the same object a moment ago now matches.
        chair.ApplyFurnitureData(new FurnitureCarryableSaveData { RecipeId = "chair" });
        Assert.True(chairs.Matches(chair));
        Assert.False(chairs.Matches(pine));
        // The same chair against a line for tables: being furniture is not enough, the category
        // has to agree too.
        Assert.False(new SpecialOrderLineData { RequirementType = SpecialOrderLineRequirementType.Furniture, FurnitureCategory = FurnitureCategory.Table }.Matches(chair));
    }

    [Fact]
    public void Debug_lines_carry_the_prefix_in_development_builds_and_are_silent_otherwise()
    {
        // Called through reflection: the lines are conditional on DEBUG, so a call written here would be compiled away
        // in a release build of the tests, while the body under test is the same in every configuration.
        static void Write(string method, string message) =>
            typeof(SpecialOrdersDebug).GetMethod(method)!.Invoke(null, [message, null]);

        // The flag is static, so it is restored in the finally block even if a call fails;
        // otherwise later tests would run with the changed value.
        var before = Debug.isDebugBuild;
        try
        {
            Debug.isDebugBuild = true;
            Write(nameof(SpecialOrdersDebug.Log), "hello");
            Write(nameof(SpecialOrdersDebug.LogWarning), "careful");
            // With the flag off, the same method has to write nothing: the expected list further
            // down has no "quiet" line.
            Debug.isDebugBuild = false;
            Write(nameof(SpecialOrdersDebug.Log), "quiet");
        }
        finally
        {
            Debug.isDebugBuild = before;
        }

        // Filters the host's log by prefix, because other messages may be in it, and compares type
        // and text together, so a warning written as a plain log entry would fail.
        Assert.Equal([(LogType.Log, "[SpecialOrders] hello"), (LogType.Warning, "[SpecialOrders] careful")],
            Host.Log.Where(l => l.Message.StartsWith("[SpecialOrders]", StringComparison.Ordinal)).Select(l => (l.Type, l.Message)));
    }

    /// <summary>
    /// Columns are the accepted base, percent, seconds left, bonus per second and rewarded percent,
    /// then the expected parts. In the first row 100 at 200% gives 200, 30 s × 0.1 adds 3, and 203
    /// at 150% is 304.5. Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public static TheoryData<int, int, int, float, int, (int Order, int Speed, int Total, int Rewarded)> SuccessCases => new()
    {
        { 100, 200, 30, 0.1f, 150, (200, 3, 203, 304) }, // 304.5 rounds to the even 304
        { 101, 220, 0, 0.1f, 150, (222, 0, 222, 333) }, // 222.2
        { 0, 200, 25, 0.1f, 150, (0, 2, 2, 3) }, // 2.5 → 2 in single precision (in double 0.1f × 25 is above 2.5)
        { 0, 200, 35, 0.1f, 150, (0, 4, 4, 6) }, // 3.5 → 4
        { -50, 200, -10, -1f, -150, (0, 0, 0, 0) }, // a tampered record counts as 0 everywhere
    };

    /// <summary>
    /// The parts are rounded one after another: the order reward and the speed bonus become whole
    /// numbers first, their sum is the total, and the rewarded amount is taken from that rounded
    /// total. In the second row 222.2 becomes 222, and 222 at 150% is 333.
    /// </summary>
    [Theory]
    [MemberData(nameof(SuccessCases))]
    public void The_success_breakdown_multiplies_the_accepted_base_and_adds_the_bonus_for_the_seconds_left(int accepted, int percent, int secondsLeft,
        float bonus, int rewardedPercent, (int Order, int Speed, int Total, int Rewarded) expected)
    {
        var preview = SpecialOrdersRuntimeService.BuildSuccessfulRewardPreview(new SpecialOrderRuntimeData
        {
            AcceptedBaseRewardTotal = accepted,
            SuccessfulRewardMultiplierSnapshotPercent = percent,
            RemainingTimeSeconds = secondsLeft,
            RemainingTimeBonusPerSecondSnapshot = bonus,
            RewardedRewardMultiplierSnapshotPercent = rewardedPercent,
            BaseRewardSnapshot = 99999, // what was asked for plays no part
        });
        Assert.Equal(expected, (preview.SpecialOrderRewardAmount, preview.SpeedBonusAmount, preview.TotalRewardAmount, preview.RewardedTotalRewardAmount));
        // A negative accepted base is shown as 0 as well, not merely paid as 0.
        Assert.Equal(Math.Max(0, accepted), preview.BaseAcceptedReward);
        // The rewarded multiplier stays on offer for a successful order even when the total is 0,
        // as in the last row.
        Assert.True(preview.IsSuccessfulCompletion && preview.CanUseRewardedRewardMultiplier);
    }

    [Fact]
    public void The_as_is_breakdown_pays_the_accepted_base_with_multipliers_of_1_and_no_order_pays_nothing()
    {
        // The record's success multiplier of 200% has no effect here: the as-is preview reports a
        // multiplier of 1 and does not offer the rewarded one.
        var nothing = SpecialOrdersRuntimeService.BuildAsIsRewardPreview(new SpecialOrderRuntimeData { SuccessfulRewardMultiplierSnapshotPercent = 200 });
        Assert.Equal((false, 0, 1f, 0, 0, 0, 1f, 0, false), Flatten(nothing));
        // The accepted 45 passes through unchanged as order reward, total and rewarded total, with
        // a speed bonus of 0.
        var some = SpecialOrdersRuntimeService.BuildAsIsRewardPreview(new SpecialOrderRuntimeData { AcceptedBaseRewardTotal = 45, RemainingTimeSeconds = 100 });
        Assert.Equal((false, 45, 1f, 45, 0, 45, 1f, 45, false), Flatten(some));
        Assert.Equal(0, SpecialOrdersRuntimeService.BuildAsIsRewardPreview(new SpecialOrderRuntimeData { AcceptedBaseRewardTotal = -3 }).TotalRewardAmount);
        // A null order yields a preview, not null, that still says successful but has multipliers
        // of 0 in place of the 1 seen in the as-is previews.
        Assert.Equal((true, 0, 0f, 0, 0, 0, 0f, 0, true), Flatten(SpecialOrdersRuntimeService.BuildSuccessfulRewardPreview(null)));

        // Puts the nine preview values into one tuple, so a case is compared whole; the order here
        // must match the expected tuples above.
        static (bool, int, float, int, int, int, float, int, bool) Flatten(SpecialOrderRewardPreviewData p) =>
            (p.IsSuccessfulCompletion, p.BaseAcceptedReward, p.SpecialOrderMultiplier, p.SpecialOrderRewardAmount, p.SpeedBonusAmount,
                p.TotalRewardAmount, p.RewardedRewardMultiplier, p.RewardedTotalRewardAmount, p.CanUseRewardedRewardMultiplier);
    }

    [Fact]
    public void The_progress_service_keeps_the_documents_own_record_and_creates_a_missing_one_that_the_next_save_writes()
    {
        var save = CreateSaveSystem();
        StartGameScene();
        // Has to happen before the service is added, because adding it is what fills the gap: the
        // record exists by the next line.
        save.Data.SpecialOrders = null!; // a document written before special orders existed
        var progress = new GameObject("progress").AddComponent<SpecialOrdersProgressService>();
        Assert.NotNull(save.Data.SpecialOrders);
        // The same instance, not a copy. Changes made through the service are therefore in the
        // document when it is saved, and direct changes to the document are seen by the service.
        Assert.Same(save.Data.SpecialOrders, progress.RuntimeData);
        Assert.False(progress.HasActiveOrder);
        Assert.False(progress.TryGetActiveOrder(out _));

        var order = new SpecialOrderRuntimeData { TemplateId = "first", State = SpecialOrderState.Active };
        progress.SetActiveOrder(order);
        progress.IncrementSuccessfulOrdersCount();
        save.Data.SpecialOrders.IsFirstSpecialOrderAvailableTutorialCompleted = true; // the tutorial windows write straight into the document
        Assert.True(progress.RuntimeData!.IsFirstSpecialOrderAvailableTutorialCompleted);
        Assert.True(progress.TryGetActiveOrder(out var active));
        // The service keeps the very order object it was given, so later changes to that object
        // are changes to the active order.
        Assert.Same(order, active);

        Host.RunFor(0.5);
        save.Save(false, true);
        // Lets the host run on after the save request before the stored document is read back.
        Host.RunFor(0.2);
        var stored = Stored().SpecialOrders;
        // One value comes from each way of writing: the order set through the service, the counter
        // it raised, and the flag set directly on the document.
        Assert.Equal((true, "first", 1, true), (stored.HasActiveOrder, stored.ActiveOrder.TemplateId, stored.SuccessfullyCompletedOrdersCount,
            stored.IsFirstSpecialOrderAvailableTutorialCompleted));

        progress.ClearActiveOrder();
        Assert.False(progress.HasActiveOrder);
        // Clearing puts a new empty order in place of the old one instead of null, so readers of
        // ActiveOrder need no null check, and the finished order's object is let go.
        Assert.NotNull(progress.RuntimeData.ActiveOrder);
        Assert.NotSame(order, progress.RuntimeData.ActiveOrder);
        // Setting null acts like clearing: no active order, yet still an order object in the
        // record.
        progress.SetActiveOrder(null);
        Assert.False(progress.RuntimeData.HasActiveOrder);
        Assert.NotNull(progress.RuntimeData.ActiveOrder);
        // The success count belongs to the record and not to the order, so it is still 1 after the
        // order has been cleared twice.
        Assert.Equal(1, progress.SuccessfullyCompletedOrdersCount);
    }
}
