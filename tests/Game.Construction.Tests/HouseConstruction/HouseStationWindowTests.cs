/*
 * Checks the house station and the window it opens, from the locked plot to the finished house.
 * PricedHouse prepares a house with known prices and partly delivered lines, Station puts a
 * station on it, and Wallet stands in for the payment service so that payments can be counted.
 * Tests open the window with EnableMiniGame, change the house or the buffs, and read the texts and
 * buttons again without reopening it. The English texts come from the game's own localization
 * files, loaded in the constructor.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>
/// The house station and its window: offered only while the house is unlocked, the current stage with its lines, the
/// paid completion and the rewarded help, the pending reward without buttons, the finished house, and the buffs text.
/// </summary>
public sealed class HouseStationWindowTests : SaveSystemFixture
{
    private readonly SaveSystem _save;

    public HouseStationWindowTests()
    {
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
        _save = CreateSaveSystem();
        StartGameScene();
        _save.Data.Tutorial.IsTutorialCompleted = true; // rewarded advertisements come after the first-play tutorial
    }

    /// <summary>
    /// A payment service with a fixed balance: paying does not lower it, the amount is just noted
    /// in Paid. Pay makes no check of its own, so an empty Paid shows that the window or the house
    /// asked CanPay first and stopped.
    /// </summary>
    private sealed class Wallet(int balance) : IPriceService
    {
        public List<int> Paid { get; } = new();

        public bool CanPay(Price? price) => price is not null && balance >= price.Amount;

        public void Pay(Price? price, Action<PriceResult>? callback)
        {
            Paid.Add(price!.Amount);
            callback?.Invoke(PriceResult.Success(price));
        }
    }

    /// <summary>The frame (pine 10, oak 3; 3 and 0 delivered) current, then the roof; pine at 12, oak at 40, × 5: 1020 to finish.</summary>
    private static (HouseConstructionService House, HouseConstructionStageConfig Frame, HouseConstructionStageConfig Roof) PricedHouse(bool unlocked = true)
    {
        // Missing are 10 - 3 = 7 pine and 3 - 0 = 3 oak. That makes 7 × 12 + 3 × 40 = 204, and
        // five times this is the 1020 seen on the button.
        var frame = Stage("frame", HouseLine(10, HouseNeeds(WoodType.Pine, null)), HouseLine(3, HouseNeeds(WoodType.Oak, null)));
        frame.StageNameLocalizationKey = "HouseConstruction_Stage_Foundation";
        var roof = Stage("roof", HouseLine(1));
        var house = House(HouseConfig(frame, roof));
        house.TimberTruckPricingConfig = AssetDatabase.Create<TimberTruckPricingConfig>("prices_" + UniqueId.NewCompact(), t =>
        {
            t.WoodBasePrices = [new WoodBasePriceEntry { WoodType = WoodType.Pine, BasePrice = 12 }, new WoodBasePriceEntry { WoodType = WoodType.Oak, BasePrice = 40 }];
            // Both multipliers are 1, so size and processing stage leave the base prices unchanged
            // and the total can be worked out by hand.
            t.SizeMultipliers = [new SizeMultiplierEntry { SizeCategory = CarryableSizeCategory.Small, Multiplier = 1f }];
            t.ProcessingStageMultipliers = [new ProcessingStageMultiplierEntry { ProcessingStage = WoodProcessingStage.RawLog, Multiplier = 1f }];
        });
        if (unlocked)
        {
            // The deliveries come in through a loaded record, which also unlocks the house, so no
            // reservations are needed to reach 3 and 0.
            house.LoadFromSaveData(UnlockedRecord((frame, [3, 0], false)));
        }

        return (house, frame, roof);
    }

    /// <summary>A station with its collider, outline, visual child and window template, as the house site builds it.</summary>
    private static HouseConstructionStation Station(HouseConstructionService house)
    {
        var go = new GameObject("Station");
        // The station stays inactive until its window template, service and visual root are set,
        // because it takes its first look at the house when it is switched on.
        go.SetActive(false);
        var collider = go.AddComponent<BoxCollider>();
        var outline = go.AddComponent<Outline>();
        var visual = new GameObject("Visual");
        visual.transform.SetParent(go.transform, false);
        var station = go.AddComponent<HouseConstructionStation>();
        station.Configure(MiniGames.HouseConstructionStation, collider, outline, null, HouseConstructionViewsBuilder.BuildWindowTemplate(go.transform));
        station.Service = house;
        station.VisualRoot = visual;
        go.SetActive(true);
        return station;
    }

    /// <summary>
    /// Hidden rows are left out, since the list keeps spare rows from longer bindings and their old
    /// texts would otherwise appear here.
    /// </summary>
    private static List<string> Rows(HouseConstructionStationMiniGameUI window) =>
        [.. window.LinesListView!.SpawnedItems.Where(r => r!.gameObject.activeSelf).Select(r => r!.ResourceText!.text + " " + r.ProgressText!.text)];

    [Fact]
    public void A_locked_station_is_hidden_and_refused_and_the_unlock_shows_it_offered_also_with_a_full_shoulder()
    {
        var (house, _, _) = PricedHouse(unlocked: false);
        var station = Station(house);
        Host.StepFrames(2);
        Assert.Equal((false, false, false), (station.InteractionCollider!.enabled, station.OutlineStatus, station.VisualRoot.activeSelf));
        Assert.False(station.TryToEnterMiniGame());
        // Opening is refused here as well, not just in TryToEnterMiniGame, so a direct call on a
        // locked house leaves no window behind.
        station.EnableMiniGame();
        Assert.Null(station.UI);

        house.UnlockConstruction();
        // No frame is run after the unlock, so the collider, outline and visual must follow the
        // house's change at once.
        Assert.Equal((true, true, true), (station.InteractionCollider.enabled, station.OutlineStatus, station.VisualRoot.activeSelf));
        Assert.True(station.AllowInteractionWithStackedCarryables);
        Assert.Equal(MiniGames.HouseConstructionStation, station.Type);
        Assert.Equal("House construction", station.GetCursorText());
        Assert.True(station.TryToEnterMiniGame());
    }

    [Fact]
    public void The_window_shows_the_stage_the_1020_price_button_and_the_help_and_a_shortfallswallet_announces_itself_and_pays_nothing()
    {
        var ads = AdsFeature.Create();
        var sdk = (AdsStandIn)PlatformServices.ads;
        // Waits up to 600 frames, 10 s of game time, for a rewarded advertisement. It has to be
        // ready before the window opens, as the help button is hidden without one.
        Assert.True(Host.RunUntil(() => sdk.IsRewardedReady(ads.RewardedAdUnitId), 600, 1f / 60f));
        var (house, frame, _) = PricedHouse();
        var station = Station(house);
        Host.StepFrames(2);
        station.EnableMiniGame();
        var window = Assert.IsType<HouseConstructionStationMiniGameUI>(station.UI);
        Host.StepFrames(1);

        Assert.Equal("Foundation", window.StageNameText!.text);
        Assert.Equal(["Pine / Any size / Raw 3/10", "Oak / Any size / Raw 0/3"], Rows(window));
        var buy = window.CompleteForCurrencyButton!;
        Assert.True(buy.gameObject.activeSelf && buy.IsActive);
        Assert.Equal(("1020 $", "Finish the stage"), (buy.PriceText!.text, buy.ActionText!.text));
        Assert.Equal(HouseConstructionStationMiniGameUI.CompleteStageGoodName, window.CompleteForCurrencyGoodData!.Name);
        Assert.Equal(1020, window.CompleteForCurrencyGoodData.Price!.Amount);
        var help = window.RewardedHelpButtonPanel!;
        Assert.True(help.gameObject.activeSelf && help.IsActive);
        Assert.Equal(RewardedPlacementTypes.HouseConstructionProgressHelp, help.PlacementType);
        Assert.Equal("Help +1", help.Label!.text);
        Assert.Equal("Active bonuses: none yet", window.AppliedBuffsText!.text);

        var shortfalls = 0;
        HouseConstructionStationMiniGameUI.NotEnoughCurrency.OnRaised += () => shortfalls++;
        // One short of the price, the closest balance that must still be refused. The button is
        // pressed for real here, and the shortfall is announced once with nothing paid.
        var poor = new Wallet(1019);
        house.PriceService = poor;
        buy.Button!.onClick.Invoke();
        Host.StepFrames(20);
        Assert.Equal(1, shortfalls);
        Assert.Empty(poor.Paid);
        Assert.False(house.IsStageCompleted("frame"));

        var rich = new Wallet(5000);
        house.PriceService = rich;
        window.OnCompleteForCurrencyButtonClicked();
        Assert.Equal([1020], rich.Paid);
        // Buying completes the stage but does not claim its reward, so the window stays on this
        // stage with its lines full.
        Assert.True(house.HasPendingStageReward);

        // The reward waits: the full lines, no buttons.
        Assert.Equal(["Pine / Any size / Raw 10/10", "Oak / Any size / Raw 3/3"], Rows(window));
        Assert.False(buy.gameObject.activeSelf || help.gameObject.activeSelf);
        Assert.True(window.ActiveStageRoot!.activeSelf);

        // The reference is kept because the good belongs to the open window. After the exit and
        // two frames it must be destroyed, or each opening would leave one behind.
        var good = window.CompleteForCurrencyGoodData;
        window.OnExitButtonClicked();
        Assert.Null(station.UI);
        Host.StepFrames(2);
        Assert.False(EngineObject.Alive(good));
        // Still the one from the poor wallet: neither the paid completion nor closing the window
        // announced a shortfall.
        Assert.Equal(1, shortfalls);
        Assert.Equal(LineOf(frame, 0), frame.RecipeLines[0]!.LineId);
    }

    [Fact]
    public void Without_an_advertisement_or_with_nothing_to_add_the_help_is_hidden_and_a_finished_house_shows_only_its_text()
    {
        var (house, frame, roof) = PricedHouse();
        var station = Station(house);
        station.EnableMiniGame();
        var window = (HouseConstructionStationMiniGameUI)station.UI!;
        var help = window.RewardedHelpButtonPanel!;
        Assert.False(help.gameObject.activeSelf); // no advertisement is ready: hidden, not dimmed
        Assert.True(window.CompleteForCurrencyButton!.gameObject.activeSelf);

        // The record left 7 pine and 3 oak to deliver, so these two reservations fill the frame
        // exactly and it can be claimed.
        Assert.True(house.TryReserveProgress("frame", LineOf(frame, 0), 7, out var id));
        house.CommitReservedProgress(id);
        Assert.True(house.TryReserveProgress("frame", LineOf(frame, 1), 3, out id));
        house.CommitReservedProgress(id);
        Assert.True(house.MarkStageRewardClaimed("frame") && house.ActivateNextStage());
        Assert.True(house.TryReserveProgress("roof", LineOf(roof, 0), 1, out id));
        house.CommitReservedProgress(id);
        Assert.True(house.MarkStageRewardClaimed("roof"));
        house.ActivateNextStage();
        Assert.True(house.IsHouseCompleted);

        // The window has been open since before the deliveries, so these states show that it
        // follows the house by itself, right up to swapping the stage view for the closing text.
        Assert.Equal((false, true), (window.ActiveStageRoot!.activeSelf, window.HouseCompletedRoot!.activeSelf));
        Assert.Equal("The house is built! Every stage is finished.", window.HouseCompletedText!.text);
        Assert.False(window.CompleteForCurrencyButton.gameObject.activeSelf || help.gameObject.activeSelf);
        Assert.True(station.VisualRoot.activeSelf);
    }

    [Fact]
    public void The_buffs_text_lists_each_buff_under_its_header_and_follows_the_buff_service()
    {
        var (house, _, _) = PricedHouse();
        var buffs = PlayerBuffsFeature.Build(null, house);
        var station = Station(house);
        station.EnableMiniGame();
        var window = (HouseConstructionStationMiniGameUI)station.UI!;
        Assert.Equal("Active bonuses: none yet", window.AppliedBuffsText!.text);

        // Added while the window is already open, so the text below must have been renewed by the
        // buff service's change. The two formats differ on purpose of the check: 10 as a
        // percentage gives +10%, 1 as a flat integer gives +1.
        Assert.True(buffs.TryAddBuff(HouseConstructionBuffType.MovementSpeed, 10f, PlayerBuffValueFormat.Percent, "HouseConstruction", "frame"));
        Assert.True(buffs.TryAddBuff(HouseConstructionBuffType.ShoulderCarryCapacity, 1f, PlayerBuffValueFormat.FlatInteger, "HouseConstruction", "roof"));
        Assert.Equal("Active bonuses:\n- Walking speed +10%\n- Shoulder capacity +1", window.AppliedBuffsText.text);
        Assert.Empty(Errors);
    }
}
