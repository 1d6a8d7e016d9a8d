/*
 * Checks the two ways of advancing a stage without carrying logs, paying for what is missing or
 * taking a rewarded help, and the reward preview once a stage is full. Most tests start from
 * PineAndOakHouse, which has 7 pine and 3 oak missing and the small price tables built by Tables.
 * Prices come from the missing amounts, those tables and the stage's multiplier, and payment goes
 * through Wallet. Price and help report their refusals with the same reason enum, and a filled
 * stage blocks both until its reward is claimed.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;
using Reason = Calderwynfield.HouseConstruction.HouseConstructionMonetizationUnavailableReason;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>The house's paid completion and rewarded help: the shared check, the price from the truck's tables, the payment, the help's one line, and the reward preview.</summary>
public sealed class HouseConstructionMonetizationTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>A price service that pays from its own balance, or fails every payment.</summary>
    private sealed class Wallet(int balance, bool failPayments = false) : IPriceService
    {
        public int Balance { get; private set; } = balance;

        /// <summary>
        /// Holds successful payments only, so its length shows how often the house really charged.
        /// </summary>
        public List<int> Paid { get; } = new();

        /// <summary>
        /// Looks at the balance alone. A wallet told to fail payments still answers yes here, which
        /// lets a test reach the failure inside Pay.
        /// </summary>
        public bool CanPay(Price? price) => price is not null && Balance >= price.Amount;

        /// <summary>
        /// Calls back before it returns, so a caller knows the outcome as soon as Pay ends. It does
        /// not check the balance again; CanPay has to be asked first.
        /// </summary>
        public void Pay(Price? price, Action<PriceResult>? callback)
        {
            if (failPayments || price is null)
            {
                // A failed payment leaves Balance and Paid as they were.
                callback?.Invoke(PriceResult.Fail(PriceResultType.Failed, price));
                return;
            }

            Balance -= price.Amount;
            Paid.Add(price.Amount);
            callback?.Invoke(PriceResult.Success(price));
        }
    }

    /// <summary>
    /// Builds tables that price a small raw log at 12 for pine and 40 for oak, both multipliers
    /// being 1. The configure action runs last, so a list it assigns replaces the default one
    /// entirely.
    /// </summary>
    private static TimberTruckPricingConfig Tables(Action<TimberTruckPricingConfig>? configure = null) =>
        AssetDatabase.Create<TimberTruckPricingConfig>("prices_" + UniqueId.NewCompact(), t =>
        {
            t.WoodBasePrices = [new WoodBasePriceEntry { WoodType = WoodType.Pine, BasePrice = 12 }, new WoodBasePriceEntry { WoodType = WoodType.Oak, BasePrice = 40 }];
            t.SizeMultipliers = [new SizeMultiplierEntry { SizeCategory = CarryableSizeCategory.Small, Multiplier = 1f }];
            t.ProcessingStageMultipliers = [new ProcessingStageMultiplierEntry { ProcessingStage = WoodProcessingStage.RawLog, Multiplier = 1f }];
            configure?.Invoke(t);
        });

    /// <summary>A house with the frame stage (pine 10, oak 3) current, 3 and 0 delivered.</summary>
    private static (HouseConstructionService House, HouseConstructionStageConfig Frame) PineAndOakHouse(Action<HouseConstructionStageConfig>? stage = null)
    {
        var frame = Stage("frame", HouseLine(10, HouseNeeds(WoodType.Pine, null)), HouseLine(3, HouseNeeds(WoodType.Oak, null)));
        frame.SoftCurrencyReward = 300;
        // Runs before the house is built and the record loaded, so overrides and buffs set by a
        // test are in place from the start.
        stage?.Invoke(frame);
        var roof = Stage("roof", HouseLine(2));
        roof.SoftCurrencyReward = 1000;
        // A key without a translation: the reward preview is expected to show the stage id "roof"
        // in its place.
        roof.StageNameLocalizationKey = "Untranslated_Roof";
        roof.RewardedX2Enabled = false;
        var house = House(HouseConfig(frame, roof));
        house.TimberTruckPricingConfig = Tables();
        // 3 of 10 pine and 0 of 3 oak leave gaps of 7 and 3, the numbers the tests below count
        // from.
        house.LoadFromSaveData(UnlockedRecord((frame, [3, 0], false)));
        return (house, frame);
    }

    [Fact]
    public void Seven_pine_at_12_and_three_oak_at_40_times_five_cost_1020()
    {
        var (house, frame) = PineAndOakHouse();

        Assert.True(house.TryGetCurrentStageCompletionPriceInfo(out var info));

        // 7 × 12 = 84 and 3 × 40 = 120 make 204, and the multiplier of 5, used when the stage sets
        // no override, gives 1020.
        Assert.Equal((Reason.None, "frame", 204, 1020, 5f), (info.UnavailableReason, info.StageId, info.TotalMissingResourcesSellPrice, info.FinalPrice, info.Multiplier));
        Assert.Equal((PriceType.SoftCurrency, 1020), (info.Price!.Type, info.Price.Amount));
        Assert.Equal([(LineOf(frame, 0), 7, 84), (LineOf(frame, 1), 3, 120)], info.Lines.Select(l => (l.LineId, l.MissingAmount, l.MissingResourcesSellPrice)));
        // The oak line asks for no size, so pricing fills in the small one; the descriptor is
        // always a complete wood, size and stage.
        Assert.Equal(new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Small, WoodProcessingStage.RawLog), info.Lines[1].Descriptor);
    }

    [Fact]
    public void A_total_of_3_at_one_and_a_half_costs_5_and_a_multiplier_of_zero_or_no_price_tables_leave_it_closed()
    {
        var (house, _) = PineAndOakHouse(s =>
        {
            s.UseCompletionPriceMultiplierOverride = true;
            s.CompletionPriceMultiplierOverride = 1.5f;
        });
        // Only oak keeps a row, so the 7 pine cost 0 and the 3 oak cost 3. 3 × 1.5 = 4.5 becomes
        // 5, where rounding half to even, as unit prices do, would give 4.
        house.TimberTruckPricingConfig = Tables(t => t.WoodBasePrices = [new WoodBasePriceEntry { WoodType = WoodType.Oak, BasePrice = 1 }]);
        house.TryGetCurrentStageCompletionPriceInfo(out var info);
        Assert.Equal((3, 5, Reason.None), (info.TotalMissingResourcesSellPrice, info.FinalPrice, info.UnavailableReason));

        // A final price of 0 is not a free completion: the reason becomes RecipeAlreadyClosed and
        // the paid call refuses, though resources are missing and a Price object with amount 0
        // exists.
        house.CurrentStage!.CompletionPriceMultiplierOverride = 0f;
        house.TryGetCurrentStageCompletionPriceInfo(out info);
        Assert.Equal((0, Reason.RecipeAlreadyClosed, 0), (info.FinalPrice, info.UnavailableReason, info.Price!.Amount));
        Assert.False(house.TryCompleteCurrentStageWithCurrency());

        // With the override off the usual multiplier applies again, so the 0 now comes from the
        // missing tables. Both open lines are still listed.
        house.CurrentStage.UseCompletionPriceMultiplierOverride = false;
        house.TimberTruckPricingConfig = null;
        house.TryGetCurrentStageCompletionPriceInfo(out info);
        Assert.Equal((2, 0, Reason.RecipeAlreadyClosed), (info.Lines.Count, info.FinalPrice, info.UnavailableReason));
    }

    /// <summary>
    /// Each row holds the message shown on failure, the requirement and the expected unit price,
    /// based on the tables in the theory below. Missing rows differ in effect: a wood without one
    /// makes the price 0, while a size or stage without one counts as 1. A unit is rounded before
    /// it is multiplied by an amount, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static TheoryData<string, HouseConstructionResourceRequirement?, int> UnitPrices => new()
    {
        { "each part compared: 2 × 30 × 1.5", HouseNeeds(WoodType.Birch, WoodProcessingStage.RectBeam, CarryableSizeCategory.Large), 90 },
        { "half to even: 0.5 × 5 × 1 = 2.5", HouseNeeds(WoodType.Spruce, WoodProcessingStage.RawLog, CarryableSizeCategory.Middle), 2 },
        { "half to even: 0.5 × 7 × 1 = 3.5", HouseNeeds(WoodType.Maple, WoodProcessingStage.RawLog, CarryableSizeCategory.Middle), 4 },
        { "parts not compared: pine, small, raw log", HouseNeeds(null, null), 12 },
        { "no requirement: pine, small, raw log", null, 12 },
        { "a wood without a row costs 0", HouseNeeds(WoodType.Oak, null), 0 },
        { "a size without a row counts 1", HouseNeeds(WoodType.Pine, null, CarryableSizeCategory.Small), 12 },
        { "a negative stage multiplier counts 0", HouseNeeds(WoodType.Pine, WoodProcessingStage.BoardsBundle), 0 },
    };

    [Theory]
    [MemberData(nameof(UnitPrices))]
    public void A_unit_costs_size_times_base_times_stage_from_the_first_row_of_each_table_without_overrides_or_buffs(string why, HouseConstructionResourceRequirement? needs, int price)
    {
        var tables = Tables(t =>
        {
            // The empty first entry has to be skipped, and of the two pine rows the first wins,
            // giving 12 and not 99. Oak has no row at all.
            t.WoodBasePrices =
            [
                null, new WoodBasePriceEntry { WoodType = WoodType.Pine, BasePrice = 12 }, new WoodBasePriceEntry { WoodType = WoodType.Pine, BasePrice = 99 },
                new WoodBasePriceEntry { WoodType = WoodType.Birch, BasePrice = 30 }, new WoodBasePriceEntry { WoodType = WoodType.Spruce, BasePrice = 5 },
                new WoodBasePriceEntry { WoodType = WoodType.Maple, BasePrice = 7 },
            ];
            // Small is left out on purpose of the cases that expect a factor of 1 for a size
            // without a row.
            t.SizeMultipliers = [new SizeMultiplierEntry { SizeCategory = CarryableSizeCategory.Large, Multiplier = 2f }, new SizeMultiplierEntry { SizeCategory = CarryableSizeCategory.Middle, Multiplier = 0.5f }];
            t.ProcessingStageMultipliers =
            [
                new ProcessingStageMultiplierEntry { ProcessingStage = WoodProcessingStage.RectBeam, Multiplier = 1.5f },
                new ProcessingStageMultiplierEntry { ProcessingStage = WoodProcessingStage.BoardsBundle, Multiplier = -3f },
            ];
            // Would price a small raw pine log at 500 if overrides were applied; the cases for
            // that log still expect 12.
            t.PriceOverrides = [new PriceOverrideEntry { TemplateId = CarryableId.Log_Pine_Small_Raw, Price = 500 }];
        });
        var buffs = new GameObject("buffs").AddComponent<PlayerBuffsService>();
        // A sell price buff of 50 percent is active while the prices are calculated, and the
        // expected numbers do not include it.
        buffs.TryAddBuff(HouseConstructionBuffType.TimberTruckSellPrice, 50f, PlayerBuffValueFormat.Percent, "Test", "sale");
        var line = new HouseConstructionRecipeLine { Requirement = needs, RequiredAmount = 1 };

        // Goes the way a recipe line does: the requirement becomes a full descriptor, then the
        // resolver prices it. Assert.True is used so that the row's text appears on failure.
        Assert.True(price == new HouseConstructionPricingResolver(tables).CalculateDescriptorPrice(HouseConstructionService.GetPricingDescriptor(line)), why);
        // Without tables the base price is 0 and the multiplier 1, so the product is 0 whatever
        // the size.
        Assert.Equal(0, new HouseConstructionPricingResolver(null).GetBaseWoodPrice(WoodType.Pine));
        Assert.Equal(1f, new HouseConstructionPricingResolver(null).GetSizeMultiplier(CarryableSizeCategory.Large));
    }

    [Fact]
    public void The_check_refuses_in_its_order_and_an_item_in_flight_makes_the_stage_busy_rather_than_closed()
    {
        var (house, frame) = PineAndOakHouse();
        // A call that returns false reads as None, so each expected refusal below also proves that
        // the method returned true and filled in its info.
        Reason PriceReason() => house.TryGetCurrentStageCompletionPriceInfo(out var info) ? info.UnavailableReason : Reason.None;

        // Pine reaches 10 of 10 and oak 2 of 3, which leaves exactly one oak log to put in flight.
        Assert.Equal(7, house.TryAddProgressToCurrentStage(LineOf(frame, 0), 7));
        Assert.Equal(2, house.TryAddProgressToCurrentStage(LineOf(frame, 1), 2));
        // 2 delivered plus 1 reserved leave no free room, but the reservation could still be
        // cancelled, so the stage counts as busy and not as closed.
        Assert.True(house.TryReserveProgress("frame", LineOf(frame, 1), 1, out var flight));
        Assert.Equal(Reason.StageBusy, PriceReason());
        Assert.Equal(Reason.StageBusy, house.BuildRewardedProgressPreview().UnavailableReason);
        Assert.False(house.TryCompleteCurrentStageWithCurrency());

        // The commit turns the reservation into progress, 3 of 3. That completes the stage, and
        // the reason moves on to the unclaimed reward.
        Assert.Equal(1, house.CommitReservedProgress(flight));
        Assert.Equal(Reason.PendingRewardClaim, PriceReason());
        Assert.Equal(Reason.PendingRewardClaim, house.BuildRewardedProgressPreview().UnavailableReason);

        // No record is loaded, so the house is still locked. The info then has neither a price nor
        // any lines.
        var locked = House(HouseConfig(Stage("a", HouseLine(1))));
        Assert.Equal(Reason.ConstructionLocked, locked.BuildRewardedProgressPreview().UnavailableReason);
        locked.TryGetCurrentStageCompletionPriceInfo(out var lockedInfo);
        Assert.Equal((Reason.ConstructionLocked, null, 0), (lockedInfo.UnavailableReason, lockedInfo.Price, lockedInfo.Lines.Count));

        var done = House(HouseConfig(Stage("b", HouseLine(1))));
        // Stage flags, amount and house flag all agree here, so the load has nothing to take back
        // and the house stays completed.
        done.LoadFromSaveData(new HouseConstructionSaveData { IsUnlocked = true, IsHouseCompleted = true, StageProgress = [new() { StageId = "b", IsCompleted = true, IsRewardClaimed = true, RecipeLineProgress = [new() { LineId = done.Config!.Stages[0]!.RecipeLines[0]!.LineId, CurrentAmount = 1 }] }] });
        Assert.Equal(Reason.HouseCompleted, done.BuildRewardedProgressPreview().UnavailableReason);

        // An unlocked house without stages reports NoActiveStage, not HouseCompleted.
        var empty = House(HouseConfig());
        empty.LoadFromSaveData(new HouseConstructionSaveData { IsUnlocked = true });
        Assert.Equal(Reason.NoActiveStage, empty.BuildRewardedProgressPreview().UnavailableReason);
    }

    [Fact]
    public void The_paid_completion_spends_the_price_and_fills_the_stage_with_the_usual_events_and_nothing_changes_when_it_cannot_pay()
    {
        var (house, frame) = PineAndOakHouse();
        // One coin short of the 1020 that the stage costs.
        house.PriceService = new Wallet(1019);
        Assert.False(house.TryCompleteCurrentStageWithCurrency());
        // Here the balance suffices and the payment itself fails, so the stage may be filled only
        // after a successful result.
        house.PriceService = new Wallet(5000, failPayments: true);
        Assert.False(house.TryCompleteCurrentStageWithCurrency());
        Assert.Equal((3, 0, false), (house.GetLineCurrentAmount("frame", LineOf(frame, 0)), house.GetLineCurrentAmount("frame", LineOf(frame, 1)), house.IsStageCompleted("frame")));

        var wallet = new Wallet(5000);
        house.PriceService = wallet;
        // Listening begins after the two refused attempts, so the list holds only what the
        // successful one raises.
        var heard = new List<string>();
        HouseConstructionService.OnStageProgressChanged += _ => heard.Add("progress");
        HouseConstructionService.OnStageCompleted += _ => heard.Add("completed");
        Assert.True(house.TryCompleteCurrentStageWithCurrency());

        Assert.Equal([1020], wallet.Paid);
        Assert.Equal((10, 3), (house.GetLineCurrentAmount("frame", LineOf(frame, 0)), house.GetLineCurrentAmount("frame", LineOf(frame, 1))));
        // One progress event for each of the two lines topped up, then a single completion event.
        Assert.Equal(["progress", "progress", "completed"], heard);
        Assert.True(house.HasPendingStageReward);
        // The reward is now pending, so a second call refuses, and the wallet still shows one
        // payment.
        Assert.False(house.TryCompleteCurrentStageWithCurrency());
        Assert.Equal([1020], wallet.Paid);
    }

    [Fact]
    public void A_help_of_three_on_a_gap_of_two_adds_two_to_that_line_only_and_the_next_help_goes_to_the_next_open_line()
    {
        var (house, frame) = PineAndOakHouse(s =>
        {
            s.UseRewardedResourceAmountOverride = true;
            s.RewardedResourceAmountOverride = 3;
        });
        // 3 + 5 = 8 of 10 leaves the pine line a gap of 2, smaller than the help of 3.
        house.TryAddProgressToCurrentStage(LineOf(frame, 0), 5);
        // A reservation on the oak line blocks the help for the whole stage, though the pine line
        // has room. Cancelling it opens the help again.
        Assert.True(house.TryReserveProgress("frame", LineOf(frame, 1), 1, out var flight));
        Assert.False(house.CanApplyRewardedResourceProgress());
        house.CancelReservedProgress(flight);

        Assert.True(house.TryGetRewardedResourceProgressPreview(out var preview));
        // The amount is the smaller of help and gap, 2, which leaves 0. The line compares no size,
        // so its text says that any size will do.
        Assert.Equal(("frame", LineOf(frame, 0), 2, 0, Reason.None, "Сосна / Любой размер / Raw Log"),
            (preview.StageId, preview.LineId, preview.AmountToAdd, preview.RemainingAfterApply, preview.UnavailableReason, preview.DescriptionText));
        Assert.True(house.ApplyRewardedResourceProgress());
        // The third unit of the help is lost and not passed on: oak stays at 0.
        Assert.Equal((10, 0), (house.GetLineCurrentAmount("frame", LineOf(frame, 0)), house.GetLineCurrentAmount("frame", LineOf(frame, 1))));

        preview = house.BuildRewardedProgressPreview();
        // With pine full, the same help of 3 now covers the whole oak gap of 3.
        Assert.Equal((LineOf(frame, 1), 3, 0), (preview.LineId, preview.AmountToAdd, preview.RemainingAfterApply));
        // A help amount of 0 makes the help unavailable, although oak is still missing.
        house.CurrentStage!.RewardedResourceAmountOverride = 0;
        Assert.Equal((false, Reason.RewardedUnavailable), (house.CanApplyRewardedResourceProgress(), house.BuildRewardedProgressPreview().UnavailableReason));
        Assert.False(house.ApplyRewardedResourceProgress());
    }

    [Fact]
    public void The_reward_preview_holds_the_pending_stage_with_its_doubled_amount_its_buff_text_and_names_the_final_stage()
    {
        var (house, frame) = PineAndOakHouse(s => s.CompletionBuff = new HouseConstructionStageBuffData { BuffType = HouseConstructionBuffType.MovementSpeed, Value = 10f });
        // Nothing is pending while the frame is open, so there is no preview to build.
        Assert.False(house.TryBuildPendingStageRewardPreview(out _));

        // 3 + 7 pine and 0 + 3 oak fill the frame, which makes its reward pending.
        house.TryAddProgressToCurrentStage(LineOf(frame, 0), 7);
        house.TryAddProgressToCurrentStage(LineOf(frame, 1), 3);
        Assert.True(house.TryBuildPendingStageRewardPreview(out var preview));
        Assert.Equal(("frame", "frame", 300, 600, true, false, "MovementSpeed: +10%"),
            (preview.StageId, preview.StageNameText, preview.RewardAmount, preview.DoubleRewardAmount, preview.CanUseRewardedX2, preview.IsFinalStage, preview.BuffDescriptionText));

        // The claim has to come before the activation, and the roof takes progress only once it is
        // the current stage.
        house.MarkStageRewardClaimed("frame");
        house.ActivateNextStage();
        house.TryAddProgressToCurrentStage(house.CurrentStage!.RecipeLines[0]!.LineId, 2);
        Assert.True(house.TryBuildPendingStageRewardPreview(out preview));
        // The doubled amount is calculated even though this stage turns doubling off, so a caller
        // has to look at CanUseRewardedX2 before offering it.
        Assert.Equal(("roof", "roof", 1000, 2000, false, true), (preview.StageId, preview.StageNameText, preview.RewardAmount, preview.DoubleRewardAmount, preview.CanUseRewardedX2, preview.IsFinalStage));
    }
}
