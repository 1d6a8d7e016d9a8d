/*
 * Builds the tools shop around a real save, wallet and inventory and checks what its cards show
 * and what a click changes. Boot creates the systems, three or four goods and the shop, then
 * subscribes to the shop and tutorial events, which append short strings to one shared list; tests
 * compare that list to prove both that something happened and in which order. Each test calls Boot
 * first, opens the shop, and acts through a card's button or the shop's own handlers. Money, tool
 * levels, selection, the log and recorded sounds are then read back.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The tools shop window over a real inventory and wallet: its strip, its cards and its buy flow.</summary>
public sealed class ShopTests : SaveSystemFixture
{
    /// <summary>
    /// Holds the events in the order they were raised. Tests clear it midway when only the later
    /// ones matter.
    /// </summary>
    private readonly List<string> _events = new();
    private SaveSystem _save = null!;
    private RecordingAudioBackend _audio = null!;
    private InventoryRig _rig = null!;
    private GoodData _starterGood = null!;
    private GoodData _secondGood = null!;
    private GoodData _sawGood = null!;
    private Shop _shop = null!;
    /// <summary>
    /// Kept so that a test can configure the shop again with this one template alone.
    /// </summary>
    private ShopUpgradePanel _template = null!;

    /// <summary>
    /// Shared by every good, the chainsaw included. The multiplier means a force is shown at ten
    /// times its raw value, which the text row test recomputes.
    /// </summary>
    private static readonly List<ToolShopStatViewData> AxeStats =
    [
        new() { LocalizationKey = "Stat_AxeForce", StatType = ToolShopStatType.AxeForce, DisplayMultiplier = 10f },
        new() { LocalizationKey = "Stat_AxeSpeed", StatType = ToolShopStatType.AxeSpeed, DisplayPostfix = "%" },
    ];

    /// <summary>
    /// Order matters: the recording backend is set before the sound system is created, and the
    /// wallet and tutorial flag are filled before a test opens the shop.
    /// </summary>
    private void Boot(int money, bool tutorialDone = true, bool extraAxe = false)
    {
        _audio = new RecordingAudioBackend();
        AudioSystem.SetBackend(_audio);
        _save = CreateSaveSystem();
        Settings.Create();
        Systems.Sound.SoundSystem.Create();
        StartGameScene();
        _save.Data.Tutorial.IsTutorialCompleted = tutorialDone;
        _save.Resources.Add(CurrencyType.Soft, money);
        _rig = new InventoryRig(withRental: false);
        _starterGood = Good(_rig.Starter);
        _secondGood = Good(_rig.Second);
        _sawGood = Good(_rig.SawConfig, ShopCategories.Chainsaws);
        List<GoodData?> goods = [_starterGood, _secondGood, _sawGood];
        // Adds a second card for a tool that already has one, so a test can meet an owned tool on
        // another card.
        if (extraAxe)
        {
            goods.Add(Good(_rig.Second));
        }

        var parts = ShopBuilder.Build(new ShopAssets
        {
            Categories = ShopFeature.CategoriesFile.Asset, PanelSettings = ShopFeature.PanelSettingsFile.Asset, Goods = goods,
            Ranges = AssetDatabase.Create<ToolStatRangeConfig>("ranges-" + Guid.NewGuid().ToString("N"), r => r.ToolConfigs = [_rig.Starter, _rig.Second]),
        });
        _shop = parts.Shop;
        _template = parts.Template;
        // The service comes out of the builder without this rig's inventory, so it is joined here
        // before any card is opened or clicked.
        _shop.ToolsShopService!.ToolsInventoryService = _rig.Inventory;
        Shop.OnEnterShop += () => _events.Add("enter");
        Shop.OnExitShop += () => _events.Add("exit");
        // The amount is written after the word, so a purchase for 300 reads "buy 300" and a free
        // one "buy 0".
        Shop.OnUpgrade += (g, p) => _events.Add($"upgrade {p?.Amount}");
        Shop.OnBuy += (g, p) => _events.Add($"buy {p?.Amount}");
        TutorialEvents.CloseShop += () => _events.Add("tutorial close");
        TutorialEvents.UpgradeAxe += () => _events.Add("tutorial upgrade");
        Host.Step();
    }

    /// <summary>
    /// All goods carry the same name, so tests tell them apart by reference or by tool, not by
    /// name.
    /// </summary>
    private static GoodData Good(ToolConfig tool, ShopCategories category = ShopCategories.Axes) => new()
    {
        Category = category, Name = "Good_Axe_Hatchet", ToolConfig = tool, ToolShopStats = AxeStats,
    };

    private int Money => _save.Resources.Get(CurrencyType.Soft);

    /// <summary>
    /// Indexes the cards of the category now shown. After a category change or a rebuild the same
    /// index gives a different panel, so a card kept in a variable can be stale.
    /// </summary>
    private ShopUpgradePanel Card(int i) => _shop.ActivePanels[i];

    private void Click(int card) => Card(card).BuyButton!.OnClick();

    [Fact]
    public void The_strip_centres_its_cards_from_the_panel_settings_and_spans_them()
    {
        Boot(0, extraAxe: true);
        _shop.OnShopButtonClicked();

        Assert.Equal(3, _shop.ActivePanels.Count); // the chainsaw is in the other category
        // Centres are 410 apart, starting 300 from the left edge: 300, 710, 1120.
        Assert.Equal([300f, 710f, 1120f], _shop.ActivePanels.Select(p => p.GetComponent<RectTransform>()!.anchoredPosition.X));
        // The last centre plus the same 300 on the right, 1120 + 300 = 1420. The single chainsaw
        // card follows the same rule below, with 300 + 300 = 600.
        Assert.Equal(1420f, _shop.PanelsContainer!.sizeDelta.X); // the last card's edge and the finish offset
        Assert.Equal(["enter"], _events);

        // The one chainsaw card stands in the middle of its strip, and so of the window.
        _shop.OnCategoryButtonClick(1);
        Assert.Equal(ShopCategories.Chainsaws, _shop.Category);
        Assert.Equal([_sawGood], _shop.ActiveGoods);
        Assert.Equal(600f, _shop.PanelsContainer.sizeDelta.X);
        Assert.Equal(300f, Card(0).GetComponent<RectTransform>()!.anchoredPosition.X);
        _shop.OnCategoryButtonClick(7); // no such button: the shown category stays, with a warning
        Assert.Equal(ShopCategories.Chainsaws, _shop.Category);
        Assert.Contains(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains("no category for the button 7"));
    }

    [Fact]
    public void A_card_shows_the_level_in_display_levels_the_unlock_price_the_badges_and_the_chosen_mark()
    {
        Boot(0);
        // Levels are stored from zero and shown from one, so a stored 3 reads 4/10. The filler
        // counts steps, 3 of 9, which is the third expected below.
        _rig.Tools.SetToolUpgradeLevel(_rig.Starter.Id, 3);
        // The badges are set on the good before the shop opens, because the cards take them over
        // when they are filled.
        _secondGood.IsRecommended = true;
        _secondGood.HasSaleProfit = true;
        _secondGood.ProfitPercent = 25;
        _shop.OnShopButtonClicked();

        var starter = Card(0);
        Assert.Equal(1f / 3f, starter.UpgradeFiller!.fillAmount, 4);
        Assert.EndsWith(" 4/10", starter.UpgradeCounter!.text);
        Assert.True(starter.ChoosenMark!.activeSelf);
        Assert.False(starter.ChoosenButton!.interactable);
        // The chosen mark stands below the last stat bar, which stays readable.
        var corners = new Vector3[4];
        starter.ChoosenMark.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var markTop = corners[1].Y;
        starter.ToolStatViews[^1].FillImage!.rectTransform.GetWorldCorners(corners);
        Assert.True(corners[0].Y > markTop, $"the last bar's foot at {corners[0].Y} is not above the mark's top at {markTop}");
        Assert.False(starter.RecommendedPanel!.activeSelf);
        Assert.Equal(Localization.Get(BuyButton.UpgradeKey), starter.BuyButton!.ActionText!.text);

        var second = Card(1);
        // A tool that is not owned has no level to show, so its upgrade panel is hidden and its
        // button carries the unlock price.
        Assert.False(second.UpgradePanel!.activeSelf);
        Assert.Equal("300 $", second.BuyButton!.PriceText!.text);
        Assert.Equal(Localization.Get(BuyButton.BuyKey), second.BuyButton.ActionText!.text);
        Assert.True(second.RecommendedPanel!.activeSelf);
        Assert.Equal(Localization.Get(ShopUpgradePanel.ProfitKey) + ": 25%", second.ProfitText!.text);
        Assert.False(second.ChoosenMark!.activeSelf);

        // The chainsaw category's selection names the locked chainsaw: it is not chosen before it is owned.
        Assert.True(_rig.Inventory.IsToolSelected(_rig.SawConfig));
        _shop.OnCategoryButtonClick(1);
        Assert.False(Card(0).ChoosenMark!.activeSelf);
        Assert.Equal(Localization.Get(BuyButton.BuyKey), Card(0).BuyButton!.ActionText!.text);

        // At the top level there is nothing left to sell, so the button and the level panel go
        // while the stat bars stay. The level is set behind the shop's back, hence the category
        // change to refresh the cards.
        _rig.Tools.SetToolUpgradeLevel(_rig.Starter.Id, _rig.Starter.MaxUpgradeLevel);
        _shop.ChangeCategory(ShopCategories.Axes);
        Assert.False(Card(0).BuyButton!.gameObject.activeSelf);
        Assert.False(Card(0).UpgradePanel!.activeSelf);
        Assert.True(Card(0).ToolStatViews[0].gameObject.activeSelf);
    }

    [Fact]
    public void A_tool_at_the_bottom_of_every_range_shows_its_bars_and_one_unlocked_for_advertisements_says_unlock()
    {
        Boot(0);
        // The unlock type is changed before the shop opens, so the card is built with it and the
        // wording is "unlock" in place of "buy".
        _rig.Second.UnlockType = ToolUnlockType.Rewarded;
        _rig.Second.RewardedAdsToUnlock = 1;
        _shop.OnShopButtonClicked();

        // The starting axe at level 1 has the lowest values of all: its bars still show them.
        Assert.All(Card(0).ToolStatViews.Where(v => v.gameObject.activeSelf), v => Assert.True(v.FillImage!.fillAmount >= ToolStatPanelUI.LowestShownFill));
        Assert.Equal(Localization.Get(ShopUpgradePanel.UnlockKey), Card(1).BuyButton!.ActionText!.text);
    }

    [Fact]
    public void Buying_then_upgrading_pays_selects_and_animates_the_bars_and_the_arrow()
    {
        Boot(1000);
        _shop.OnShopButtonClicked();
        Click(1);

        // The second axe costs 300, so 1000 becomes 700. Buying also selects the tool, which moves
        // the chosen mark from the first card to this one.
        Assert.Equal(700, Money);
        Assert.True(_rig.Inventory.IsToolSelected(_rig.Second));
        Assert.True(Card(1).ChoosenMark!.activeSelf);
        Assert.False(Card(0).ChoosenMark!.activeSelf);
        Assert.True(Card(0).ChoosenButton!.interactable);
        Assert.Equal(["enter", "buy 300"], _events);
        Assert.Equal(Localization.Get(BuyButton.UpgradeKey), Card(1).BuyButton!.ActionText!.text);

        var price = _rig.Second.GetUpgradePrice(0);
        Click(1);
        Assert.Equal(700 - price, Money);
        Assert.Equal(1, _rig.Tools.GetToolUpgradeLevel(_rig.Second.Id));
        // The upgrade event comes before the tutorial's, and there is no second "enter": a paid
        // click does not open the shop again.
        Assert.Equal(["enter", "buy 300", $"upgrade {price}", "tutorial upgrade"], _events);
        var arrow = Card(1).ParameterUpgradeArrow!;
        Assert.True(arrow.gameObject.activeSelf);
        // Bar and arrow are read right after the click, before any frame has run, so these are the
        // starting values of the animation.
        var bar = Card(1).ToolStatViews[0].FillImage!;
        var start = bar.fillAmount;
        var y0 = arrow.transform.localPosition.Y;
        Host.RunFor(Card(1).UpgradeDuration * 0.5, 1f / 60f);
        Assert.True(arrow.transform.localPosition.Y > y0, "the arrow rises");
        Assert.InRange(bar.fillAmount, start, 1f);
        // Half the duration has already passed, so this ends at one and a half times the duration,
        // well after the arrow should be hidden.
        Host.RunFor(Card(1).UpgradeDuration, 1f / 60f);
        Assert.False(arrow.gameObject.activeSelf);
        Assert.Equal(1f / 9f, Card(1).UpgradeFiller!.fillAmount, 4);

        // The starting axe's choose button takes it back into the hands; every card follows.
        Card(0).ChoosenButton!.onClick.Invoke();
        Assert.True(_rig.Inventory.IsToolSelected(_rig.Starter));
        Assert.True(Card(0).ChoosenMark!.activeSelf);
        Assert.False(Card(1).ChoosenMark!.activeSelf);
        Assert.True(Card(1).ChoosenButton!.interactable);
    }

    /// <summary>
    /// With 50 against a price of 300 the click opens the shop again, which explains the second
    /// "enter" and why the first card is a new object.
    /// </summary>
    [Fact]
    public void A_short_balance_spends_nothing_and_rebuilds_the_strip_and_a_failed_upgrade_plays_no_purchase_sound()
    {
        Boot(50);
        _shop.OnShopButtonClicked();
        var before = Card(0);
        Click(1);
        Assert.Equal(50, Money);
        Assert.False(_rig.Tools.IsToolUnlocked(_rig.Second.Id));
        Assert.NotSame(before, Card(0));
        Assert.Equal(["enter", "enter"], _events);

        // A click whose payment check passes but whose upgrade fails (the tool is locked) warns and stays silent.
        _shop.OnBuyClick(_secondGood, new Price { Type = PriceType.SoftCurrency, Amount = 0 }, true);
        Assert.Contains(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains("Tool upgrade failed for " + _rig.Second.Id));
        Assert.DoesNotContain("upgrade 0", _events);
        Assert.DoesNotContain(_audio.OneShots, v => v.Clip.name == Systems.Sound.SoundLibrary.Buy);

        // The counterpart to the silence above: once the wallet covers the price, the same
        // recorder does hear the purchase sound.
        _save.Resources.Add(CurrencyType.Soft, 1000);
        Click(1);
        Assert.Contains(_audio.OneShots, v => v.Clip.name == Systems.Sound.SoundLibrary.Buy);
    }

    [Fact]
    public void Exit_closes_then_tells_the_tutorial_and_every_not_enough_currency_event_opens_the_last_category()
    {
        Boot(0);
        _shop.OnShopButtonClicked();
        _shop.OnCategoryButtonClick(1);
        _shop.UI!.OnExitButtonClicked();
        // The shop's exit event must come before the tutorial is told.
        Assert.Equal(["enter", "exit", "tutorial close"], _events);
        Assert.False(_shop.UI.CanvasGroup!.blocksRaycasts);

        _events.Clear();
        // Four separate sources report a short wallet, and each must open the shop once, on the
        // chainsaw category left showing before the exit.
        Radio.WorldRadioInteractable.NotEnoughCurrency.Raise();
        HouseConstruction.HouseConstructionStationMiniGameUI.NotEnoughCurrency.Raise();
        StationWarehouse.NotEnoughCurrency.Raise();
        PurchasableDecor.PurchasableDecorObject.NotEnoughCurrency.Raise();
        Assert.Equal(Enumerable.Repeat("enter", 4), _events);
        Assert.Equal(ShopCategories.Chainsaws, _shop.Category);
        Assert.True(_shop.UI.CanvasGroup.blocksRaycasts);
        Assert.True(_rig.Tools.HasBlockReason(ToolBlockReason.Shop));
        // The shop was entered four times in a row, yet one exit must lift the tool block; entries
        // are not counted.
        _shop.OnExitButtonClicked();
        Assert.False(_rig.Tools.HasBlockReason(ToolBlockReason.Shop));
    }

    [Fact]
    public void The_pickups_pump_opens_the_shop_when_the_balance_is_short_and_stays_shut_when_it_pays()
    {
        // One short of the 500 that filling the tank from 20 to 100 costs, as the second half
        // shows when adding 1 leaves a balance of 0.
        Boot(499);
        var pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        pickup.Repair!.LoadRepairState(8, true);
        pickup.Presentation!.ApplyRepairState(true);
        var fuel = pickup.FuelService!;
        fuel.LoadFromSave(new VehicleFuelSaveData { CurrentFuel = 20f, MaxFuel = 100f });
        var go = new GameObject("Pump");
        // The object stays inactive while the pump is added and configured, so it is only switched
        // on once it knows its pickup and fuel.
        go.SetActive(false);
        var pump = go.AddComponent<VehicleRefuelInteractable>();
        pump.ConfigurePump(pickup, fuel, null);
        go.SetActive(true);
        Host.Step();

        // The pump reports the interaction as handled even when it cannot be paid; fuel and money
        // stay as they were and the shop opens instead.
        Assert.True(pump.TryHandleInteraction(InteractionTypes.ChainsawRefuel));
        Assert.Equal(["enter"], _events);
        Assert.True(_shop.UI!.CanvasGroup!.blocksRaycasts);
        Assert.Equal((20f, 499), (fuel.CurrentFuel, Money));
        _shop.OnExitButtonClicked();

        _save.Resources.Add(CurrencyType.Soft, 1);
        _events.Clear();
        Assert.True(pump.TryHandleInteraction(InteractionTypes.ChainsawRefuel));
        Assert.Equal((100f, 0), (fuel.CurrentFuel, Money));
        Assert.Empty(_events);
        Assert.False(_shop.UI.CanvasGroup.blocksRaycasts);
    }

    [Fact]
    public void During_the_tutorial_only_the_first_card_shows_it_locks_after_a_purchase_and_the_exit_waits_for_its_stage()
    {
        Boot(1000, tutorialDone: false);
        _shop.OnShopButtonClicked();
        Assert.True(Card(0).gameObject.activeSelf);
        Assert.False(Card(1).gameObject.activeSelf);

        // Launching a stage tells the shop which action the tutorial expects. While that is an
        // upgrade, the exit and the category buttons are hidden so the player cannot leave the
        // lesson.
        var stages = new GameObject("Stage").AddComponent<TutorialStage>();
        stages.Launch(AssetDatabase.Create<TutorialStageConfig>("upgrade-" + Guid.NewGuid().ToString("N"), c => c.ExpectedAction = TutorialActionTypes.Upgrade));
        Assert.False(_shop.UI!.ExitButton!.gameObject.activeSelf);
        Assert.All(_shop.UI.CategoriesButtons, b => Assert.False(b.Container!.activeSelf));

        Click(0);
        Assert.Equal(1, _rig.Tools.GetToolUpgradeLevel(_rig.Starter.Id));
        // One upgrade is all the lesson allows: the bought card's button goes dead and the other
        // card is locked, with no text on the lock.
        Assert.False(Card(0).BuyButton!.IsActive);
        Assert.True(Card(1).Lock!.activeSelf);
        Assert.Equal(string.Empty, Card(1).LockText!.text);

        stages.Launch(AssetDatabase.Create<TutorialStageConfig>("close-" + Guid.NewGuid().ToString("N"), c => c.ExpectedAction = TutorialActionTypes.CloseShop));
        Assert.True(_shop.UI.ExitButton.gameObject.activeSelf);
        // The exit follows the current stage and does not stay once shown: it appears for the
        // closing stage and goes again for the next. Only the end of the tutorial brings it back
        // for good, along with the categories.
        stages.Launch(AssetDatabase.Create<TutorialStageConfig>("next-" + Guid.NewGuid().ToString("N"), c => c.ExpectedAction = TutorialActionTypes.Chop));
        Assert.False(_shop.UI.ExitButton.gameObject.activeSelf);
        TutorialController.RaiseFinishTutorial();
        Assert.True(_shop.UI.ExitButton.gameObject.activeSelf);
        Assert.All(_shop.UI.CategoriesButtons, b => Assert.True(b.Container!.activeSelf));
    }

    [Theory]
    [InlineData(false, 15, true)]  // the tutorial's lesson: the wallet is topped up to the upgrade's price, then pays it
    [InlineData(false, 500, true)] // a wallet that covers the price keeps its money
    [InlineData(true, 15, false)]  // after the tutorial a short wallet stays short
    public void The_tutorial_s_first_upgrade_can_always_be_paid_and_only_once(bool tutorialDone, int money, bool upgraded)
    {
        Boot(money, tutorialDone);
        var price = _rig.Starter.GetUpgradePrice(0);
        // Guards the data rows: if 15 covered the price, the top-up and the refusal could not be
        // told apart from an ordinary purchase.
        Assert.True(price > 15, "the fixture's upgrade costs more than one sold log");
        _shop.OnShopButtonClicked();
        // During the tutorial, opening the shop raises the wallet to the price but never lowers
        // it: 15 becomes the price, 500 stays 500. After the tutorial the money is left alone.
        var topped = Math.Max(money, tutorialDone ? money : price);
        Assert.Equal(topped, Money);

        Click(0);
        Assert.Equal(upgraded ? 1 : 0, _rig.Tools.GetToolUpgradeLevel(_rig.Starter.Id));
        Assert.Equal(upgraded ? topped - price : money, Money);
        Assert.Equal(upgraded, _events.Contains("tutorial upgrade"));

        // Opened again at the next level, the shop adds nothing.
        _shop.OnExitButtonClicked();
        // In the topped-up case the wallet is now empty, so a repeated top-up would show here as a
        // change.
        var before = Money;
        _shop.OnShopButtonClicked();
        Assert.Equal(before, Money);
    }

    [Fact]
    public void A_free_tool_is_granted_without_money_an_owned_one_is_only_chosen_and_a_purchase_asks_for_one_review()
    {
        Boot(40, extraAxe: true);
        // The review handler has to exist before the purchase, as the request is read from it
        // afterwards.
        var store = new GameObject("Store").AddComponent<Managers.PlayStoreServicesHandler>();
        _rig.Second.UnlockType = ToolUnlockType.Free;
        _shop.OnShopButtonClicked();
        Click(1);
        Assert.Equal(40, Money);
        Assert.True(_rig.Inventory.IsToolSelected(_rig.Second));
        Assert.True(store.IsRateUsShownThisSession);

        // The same tool on a second card: already owned, the buy there only chooses it.
        _rig.Tools.EquipTool(_rig.Starter.Id, false);
        _events.Clear();
        // False takes the purchase path, and the free tool's unlock price has an amount of 0. The
        // buy event is still raised although the tool is already owned.
        _shop.OnBuyClick(Card(2).GoodData, ToolUnlockPriceFactory.CreateUnlockPrice(_rig.Second), false);
        Assert.True(_rig.Inventory.IsToolSelected(_rig.Second));
        Assert.Equal(["buy 0"], _events);
        Assert.Equal(40, Money);
    }

    [Fact]
    public void Both_upgrade_clips_are_heard_over_many_upgrades()
    {
        Boot(1_000_000);
        // Prices are recalculated after the maximum is raised, so that they cover all forty
        // levels; the wallet is large enough to pay for every one.
        _rig.Starter.MaxUpgradeLevel = 40;
        _rig.Starter.RecalculateUpgradePrices();
        _shop.OnShopButtonClicked();
        for (var i = 0; i < 40; i++)
        {
            Click(0);
        }

        Assert.Equal(40, _rig.Tools.GetToolUpgradeLevel(_rig.Starter.Id));
        // Upgrade clips are played as ordinary voices, while the purchase sound is a one-shot, so
        // one-shots are filtered out first.
        var heard = _audio.Voices.Where(v => !v.OneShot).Select(v => v.Clip.name).ToHashSet();
        Assert.Contains(ShopSounds.Upgrade1, heard);
        Assert.Contains(ShopSounds.Upgrade2, heard);
    }

    [Fact]
    public void Without_stat_bars_an_upgrade_counts_the_rows_up_in_the_upgrade_colour_and_ends_in_white()
    {
        Boot(0);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Three rows for two stats: the first two are filled and the spare third must be hidden.
        var rows = Enumerable.Range(0, 3)
            .Select(i => AnchoredRect.At(canvas, "Row " + i, AnchoredRect.Centre, Vector2.Zero, new Vector2(200f, 30f)).gameObject.AddComponent<Text>())
            .ToList();
        var arrow = AnchoredRect.At(canvas, "Arrow", AnchoredRect.Centre, Vector2.Zero, new Vector2(10f, 10f)).gameObject.AddComponent<Image>();
        var card = AnchoredRect.At(canvas, "Card", AnchoredRect.Centre, Vector2.Zero, new Vector2(10f, 10f)).gameObject.AddComponent<ShopUpgradePanel>();
        // The card is made by hand with text rows and an arrow but no stat bars, which sends the
        // upgrade animation to the texts.
        card.Configure(new ShopUpgradePanel.CardParts { ParameterTexts = rows, Arrow = arrow });
        card.UpgradeDuration = 1f;
        card.Initialize(_starterGood, _shop.ToolsShopService);
        var force = Localization.Get("Stat_AxeForce");
        Assert.Equal(force + ": " + AxeStats[0].FormatDisplayValue(_rig.Starter.GetForce(0) * 10f), rows[0].text);
        Assert.False(rows[2].gameObject.activeSelf);

        // The level is raised directly and the card is then told of it, so the animation is tested
        // without a payment.
        _rig.Tools.SetToolUpgradeLevel(_rig.Starter.Id, 1);
        card.OnUpgrade();
        Host.RunFor(0.5, 1f / 60f);
        Assert.StartsWith(force + ": <color=#00FF09>", rows[0].text);
        Assert.True(arrow.gameObject.activeSelf);
        Assert.InRange(arrow.transform.localPosition.Y, -5f, 5f);
        // With the 0.5 s above this is 1.1 s, just past the one-second duration, so the row must
        // show its final value in white and the arrow must be gone.
        Host.RunFor(0.6, 1f / 60f);
        var end = ToolShopStatViewData.FormatNumber(_rig.Starter.GetForce(1) * 10f, 0);
        Assert.Equal(force + ": <color=#FFFFFF>" + end + "</color>", rows[0].text);
        Assert.False(arrow.gameObject.activeSelf);
    }

    [Fact]
    public void Short_authored_lists_are_reported_instead_of_throwing()
    {
        Boot(0);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var background = AnchoredRect.At(canvas, "Back", AnchoredRect.Centre, Vector2.Zero, new Vector2(10f, 10f)).gameObject.AddComponent<Image>();
        var card = background.gameObject.AddComponent<ShopUpgradePanel>();
        // The list holds a single empty entry while the rarity is Epic, so the lookup runs past
        // its end and must warn without throwing.
        card.Configure(new ShopUpgradePanel.CardParts { Background = background, BackgroundRaritySprites = [null] });
        _starterGood.Rarity = Collectables.Rarity.Epic;
        card.Initialize(_starterGood, _shop.ToolsShopService);
        Assert.Contains(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains("No background sprite for rarity Epic"));

        // Only one panel template is given. The shop must warn about the missing second one and
        // still build a card for its single good.
        _shop.Configure(ShopFeature.CategoriesFile.Asset, null, _shop.UI, [_starterGood], _shop.PanelsContainer, [_template], _shop.ToolsShopService);
        _shop.ChangeCategory(ShopCategories.Axes);
        Assert.Single(_shop.ActivePanels);
        Assert.Contains(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains("no second panel template"));
    }
}
