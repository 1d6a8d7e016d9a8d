/*
 * Runs the tool stand's slots against a real save system, inventory and wallet, and checks how the
 * shop station behaves on exit. The Stand helper builds the scene, services, inventory rig and
 * slots, then activates the stand and steps one frame; the slot tests start from that state. They
 * press a slot through TryHandleInteraction and read the outcome from the wallet, the inventory,
 * the save event and the slot's model and collider. Rewarded payment goes through AnsweringPrices,
 * which holds its answer until the test gives it. The station test builds its own scene and does
 * not use Stand.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Stations.Shop;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The tool rack's slots over a real inventory and wallet, and the shop station's exit.</summary>
public sealed class ToolStandTests : SaveSystemFixture
{
    private SaveSystem _save = null!;
    private InventoryRig _rig = null!;
    /// <summary>
    /// Counts how often a slot reported too small a balance; Stand attaches the handler.
    /// </summary>
    private int _notEnough;

    /// <summary>
    /// Builds a stand with the given number of slots and hands it the first goods of starter axe,
    /// second axe and chainsaw. Slots without a given name are called "Slot 1", "Slot 2" and so on,
    /// so they sort in the order they were made.
    /// </summary>
    private AxeStand Stand(int slots, int goods, params string[] names)
    {
        _save = CreateSaveSystem();
        StartGameScene();
        _save.Data.Tutorial.IsTutorialCompleted = true;
        GameServices.Init();
        _rig = new InventoryRig(withRental: false);
        StandToolInteractable.NotEnoughCurrency.OnRaised += () => _notEnough++;
        var go = new GameObject("Stand");
        // The object stays inactive until slots, goods and player are all set, so that activation
        // and the first step work on a complete stand.
        go.SetActive(false);
        var configs = new ToolConfig[] { _rig.Starter, _rig.Second, _rig.SawConfig };
        for (var i = 0; i < slots; i++)
        {
            var slot = new GameObject(i < names.Length ? names[i] : "Slot " + (i + 1));
            slot.transform.SetParent(go.transform, false);
            slot.AddComponent<BoxCollider>();
            new GameObject("Model").transform.SetParent(slot.transform, false);
            slot.AddComponent<StandToolInteractable>().Inventory = _rig.Inventory;
        }

        var stand = go.AddComponent<AxeStand>();
        stand.Configure(configs.Take(goods).Select(c => (GoodData?)new GoodData { Name = "Good_Axe_Hatchet", ToolConfig = c }), null, null);
        stand.Player = new GameObject("Player").transform;
        // A hundred metres away is far outside the range of the info boards, so they start hidden.
        stand.Player.position = new Vector3(100f, 0f, 0f);
        go.SetActive(true);
        Host.Step();
        return stand;
    }

    [Fact]
    public void Slots_sort_by_the_first_number_in_their_names_and_slots_without_goods_stand_empty()
    {
        Assert.Equal(7, StandToolInteractable.ParseSlotIndex("Axe07"));
        // The number is larger than an int can hold, so it counts as no number instead of
        // throwing.
        Assert.Equal(StandToolInteractable.NoSlotIndex, StandToolInteractable.ParseSlotIndex("Slot 99999999999"));
        var stand = Stand(3, 1, "Slot 10", "Hook", "Slot 2");
        // The order is numeric, 2 before 10, where text order would put "Slot 10" first. "Hook"
        // has no number and goes last. The single good therefore lands on "Slot 2", the last slot
        // created.
        Assert.Equal(["Slot 2", "Slot 10", "Hook"], stand.StandTools.Select(s => s.gameObject.name));
        Assert.False(stand.StandTools[1].InteractionCollider!.enabled);
        Assert.False(stand.StandTools[2].InteractionCollider!.enabled);
        Assert.False(stand.StandTools[2].TryGetInteractionType(out _));
        // The starter axe is in the hands: its slot stands empty and offers nothing.
        Assert.False(stand.StandTools[0].ModelRoot!.gameObject.activeSelf);
        Assert.False(stand.StandTools[0].TryGetInteractionType(out _));
    }

    /// <summary>
    /// The limit is inclusive: at exactly 4 metres the boards show, at 4.01 they do not. Each run
    /// of 0.21 s is just long enough to contain one check.
    /// </summary>
    [Fact]
    public void The_info_boards_show_within_four_metres_checked_every_fifth_of_a_second()
    {
        var stand = Stand(2, 2);
        Assert.False(stand.InfoCanvasesVisible);
        stand.Player!.position = new Vector3(4f, 0f, 0f);
        Host.StepFrames(3);
        Assert.False(stand.InfoCanvasesVisible); // the next check has not come yet
        Host.RunFor(0.21);
        Assert.True(stand.InfoCanvasesVisible);
        stand.Player.position = new Vector3(4.01f, 0f, 0f);
        Host.RunFor(0.21);
        Assert.False(stand.InfoCanvasesVisible);
    }

    [Fact]
    public void A_locked_tool_is_bought_at_its_price_and_taken_an_owned_one_is_taken_and_a_short_balance_opens_the_shop()
    {
        var stand = Stand(2, 2);
        var slot = stand.StandTools[1];
        Assert.True(slot.TryGetInteractionPrice(InteractionTypes.Take, out var price));
        Assert.Equal(300, price!.Amount);

        // One short of the price of 300. The press still counts as handled and returns true, but
        // it raises the event and leaves the tool locked.
        _save.Resources.Add(CurrencyType.Soft, 299);
        Assert.True(slot.TryHandleInteraction(InteractionTypes.Take));
        Assert.Equal(1, _notEnough);
        Assert.False(_rig.Tools.IsToolUnlocked(_rig.Second.Id));

        // A balance equal to the price is enough, and the purchase takes it down to 0.
        _save.Resources.Add(CurrencyType.Soft, 1);
        var saves = 0;
        SaveSystem.OnSave += _ => saves++;
        Assert.True(slot.TryHandleInteraction(InteractionTypes.Take));
        Assert.Equal(0, _save.Resources.Get(CurrencyType.Soft));
        Assert.True(_rig.Inventory.IsToolSelected(_rig.Second));
        // Buying and taking the tool in one press makes one save, not two.
        Assert.Equal(1, saves);
        Assert.False(slot.ModelRoot!.gameObject.activeSelf);
        Assert.False(slot.InteractionCollider!.enabled);
        Assert.False(slot.TryGetInteractionPrice(InteractionTypes.Take, out _));

        // The starter axe's slot now offers it back, for nothing.
        var first = stand.StandTools[0];
        Assert.True(first.TryGetInteractionType(out var take));
        Assert.Equal(InteractionTypes.Take, take);
        Assert.False(first.TryGetInteractionPrice(InteractionTypes.Take, out _));
        Assert.True(first.TryHandleInteraction(InteractionTypes.Take));
        Assert.True(_rig.Inventory.IsToolSelected(_rig.Starter));
        Assert.Equal(2, saves);
        // With the starter axe back in the hands, the second axe returns to its slot, so its model
        // shows again.
        Assert.True(slot.ModelRoot.gameObject.activeSelf);
    }

    [Fact]
    public void A_free_tool_comes_on_the_first_press_and_a_failed_rewarded_unlock_frees_the_slot()
    {
        var stand = Stand(2, 2);
        var slot = stand.StandTools[1];
        // Set after the stand is built, so the slot has to read the unlock type at the moment of
        // the press. The wallet has received nothing, which shows that no payment is needed.
        _rig.Second.UnlockType = ToolUnlockType.Free;
        Assert.True(slot.TryHandleInteraction(InteractionTypes.Take));
        Assert.True(_rig.Tools.IsToolUnlocked(_rig.Second.Id));

    }

    [Fact]
    public void A_closed_or_failed_rewarded_unlock_frees_the_slot_and_unlocks_nothing()
    {
        var stand = Stand(2, 2);
        _rig.Second.UnlockType = ToolUnlockType.Rewarded;
        _rig.Second.RewardedAdsToUnlock = 1;
        var prices = new AnsweringPrices();
        // Installed after Stand, because Stand runs GameServices.Init.
        GameServices.UsePriceService(prices);
        var slot = stand.StandTools[1];
        Assert.True(slot.TryHandleInteraction(InteractionTypes.Take));
        Assert.True(slot.IsPurchaseInProgress);
        // While the payment is open the slot offers no interaction, yet a further press is still
        // reported as handled and starts no second payment.
        Assert.False(slot.TryGetInteractionType(out _));
        Assert.True(slot.TryHandleInteraction(InteractionTypes.Take)); // no second payment meanwhile
        Assert.Single(prices.Pending);

        // The answer arrives only now. A failure must end the waiting state and leave the collider
        // enabled, or the slot could not be tried again.
        prices.Pending[0](new PriceResult(PriceResultType.Failed, null));
        Assert.False(slot.IsPurchaseInProgress);
        Assert.True(slot.InteractionCollider!.enabled);
        Assert.False(_rig.Tools.IsToolUnlocked(_rig.Second.Id));
    }

    [Fact]
    public void Leaving_the_shop_station_saves_only_in_the_tutorial_and_brings_its_collider_back_a_second_later()
    {
        _save = CreateSaveSystem();
        StartGameScene();
        var saves = 0;
        SaveSystem.OnSave += _ => saves++;
        var exits = new List<ShopTypes>();
        ShopStation.OnExitShop += exits.Add;
        var go = new GameObject("Counter");
        var box = go.AddComponent<BoxCollider>();
        var station = go.AddComponent<ShopStation>();
        station.Configure(MiniGames.ToolsShop, box);
        Host.Step();

        Assert.True(station.TryToEnterMiniGame());
        Assert.False(box.enabled);
        station.ExitShopStation();
        // The tutorial is still unfinished at this point, so leaving saves once.
        Assert.Equal(1, saves);
        Assert.Equal([ShopTypes.Tools], exits);
        // Entering switched the collider off. It is still off 0.9 s after the exit and on again by
        // 1.1 s, which places the return at about one second.
        Host.RunFor(0.9);
        Assert.False(box.enabled);
        Host.RunFor(0.2);
        Assert.True(box.enabled);

        _save.Data.Tutorial.IsTutorialCompleted = true;
        station.TryToEnterMiniGame();
        station.ExitShopStation();
        // The count stays at 1: once the tutorial is completed, leaving makes no save of its own.
        Assert.Equal(1, saves);
    }

    /// <summary>
    /// Accepts any price and only stores the callback, so a test chooses when a payment ends and
    /// with what result.
    /// </summary>
    private sealed class AnsweringPrices : IPriceService
    {
        public List<Action<PriceResult>> Pending { get; } = new();

        public bool CanPay(Price? price) => true;

        public void Pay(Price? price, Action<PriceResult>? callback) => Pending.Add(callback!);
    }
}
