/*
 * Checks the two places in the world that deal with the chainsaw: the pedestal, where it is bought
 * or rented for an advertisement, and the pump that refills an owned one. BootRig must run first,
 * since Pedestal and Station wire their objects to the saw and inventory of _rig. The tests then
 * change ownership, fuel, money, play time or the tutorial, and look at whether the object is
 * shown, what was paid and which events came. Visibility follows such changes at once, without a
 * frame in between.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Advertisements;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>
/// The chainsaw pedestal and the refuel station over a real inventory, rental, wallet, price service and the
/// advertisement stand-in.
/// </summary>
public sealed class ChainsawStationsTests : AdsFixture
{
    /// <summary>
    /// Collects the announcements about the rent button; the last entry is its present state, which
    /// is what the tests mostly read.
    /// </summary>
    private readonly List<(string Id, bool Available)> _rentButton = new();
    private InventoryRig _rig = null!;

    /// <summary>
    /// The rent button handler is hooked before a pedestal exists, so its first announcement is
    /// caught too. Sound is switched on because the pedestal's hum depends on it.
    /// </summary>
    private InventoryRig BootRig(bool tutorialDone = true, int money = 0)
    {
        BootReady(tutorialDone);
        GameServices.Init();
        Settings.Create();
        Saving.Data.Settings.Sound = true;
        Saving.Resources.Add(CurrencyType.Soft, money);
        ChainsawNativePurchaseInteractable.OnRentalButtonAvailabilityChanged += (id, a) => _rentButton.Add((id, a));
        _rig = new InventoryRig();
        Host.Step();
        return _rig;
    }

    /// <summary>
    /// The object stays inactive until its collider, configuration, inventory and audio are set, so
    /// the component is first enabled with everything in place. The frame after that lets it settle
    /// before a test looks.
    /// </summary>
    private ChainsawNativePurchaseInteractable Pedestal()
    {
        var go = new GameObject("Pedestal");
        go.SetActive(false);
        var collider = go.AddComponent<BoxCollider>();
        var outline = go.AddComponent<Outline>();
        var visual = new GameObject("Saw on show");
        visual.transform.SetParent(go.transform, false);
        var audio = go.AddComponent<AudioSource>();
        audio.clip = AudioSynth.Tone("hum", 50f, 1f);
        audio.loop = true;
        var pedestal = go.AddComponent<ChainsawNativePurchaseInteractable>();
        pedestal.Configure(InteractableTypes.ChainsawNativePurchase, collider, outline);
        pedestal.ChainsawConfig = _rig.SawConfig;
        pedestal.ToolsInventoryService = _rig.Inventory;
        pedestal.VisualRoot = visual;
        pedestal.AudioSource = audio;
        go.SetActive(true);
        Host.Step();
        return pedestal;
    }

    /// <summary>
    /// Wired while inactive like the pedestal, but without a frame afterwards and with no outline,
    /// which the station has to accept as null.
    /// </summary>
    private ChainsawRefuelStationInteractable Station()
    {
        var go = new GameObject("Pump");
        go.SetActive(false);
        var collider = go.AddComponent<BoxCollider>();
        var visual = new GameObject("Pump model");
        visual.transform.SetParent(go.transform, false);
        var station = go.AddComponent<ChainsawRefuelStationInteractable>();
        station.Configure(InteractableTypes.ChainsawRefuelStation, collider, null);
        station.ChainsawConfig = _rig.SawConfig;
        station.ToolsInventoryService = _rig.Inventory;
        station.VisualRoot = visual;
        go.SetActive(true);
        return station;
    }

    /// <summary>
    /// True only when the model, the interaction and the collider are all on. A false result
    /// therefore says that at least one is off, not that all are. The visual must not be null.
    /// </summary>
    private static bool Shown(Interactable interactable, GameObject? visual) =>
        visual!.activeSelf && interactable.IsActive && interactable.InteractionCollider!.enabled;

    [Fact]
    public void The_pedestal_is_hidden_and_silent_during_the_tutorial_and_shown_with_its_hum_at_its_finish()
    {
        BootRig(tutorialDone: false);
        var pedestal = Pedestal();
        Assert.False(Shown(pedestal, pedestal.VisualRoot));
        Assert.False(pedestal.AudioSource!.isPlaying);
        Assert.DoesNotContain(_rentButton, r => r.Available);

        // The saved flag is written before the event is raised, so a listener that reads the
        // document during the event finds the tutorial finished.
        Saving.Data.Tutorial.IsTutorialCompleted = true;
        TutorialController.RaiseFinishTutorial();
        Assert.True(Shown(pedestal, pedestal.VisualRoot));
        Assert.True(pedestal.AudioSource.isPlaying);
        Assert.True(pedestal.TryGetInteractionType(out var type));
        Assert.Equal(InteractionTypes.ChainsawPurchase, type);
        Assert.Equal((_rig.SawId, true), _rentButton[^1]);
        Assert.Equal(Localization.Get("Cursor_Chainsaw"), pedestal.GetCursorText());
        Assert.True(pedestal.TryGetInteractionPrice(InteractionTypes.ChainsawPurchase, out var price));
        Assert.Equal((PriceType.SoftCurrency, 1000), (price!.Type, price.Amount));
        Assert.True(pedestal.AllowInteractionWithStackedCarryables);
    }

    [Fact]
    public void Sound_off_stops_the_loop_at_once_and_sound_on_starts_it_only_while_shown()
    {
        BootRig();
        var pedestal = Pedestal();
        Assert.True(pedestal.AudioSource!.isPlaying);
        // The setting is changed first and announced second, since a handler that looks at the
        // setting must find the new value.
        Settings.Instance!.UpdateSound(false);
        PauseUI.RaiseChangeSound();
        Assert.False(pedestal.AudioSource.isPlaying);
        Settings.Instance.UpdateSound(true);
        PauseUI.RaiseChangeSound();
        Assert.True(pedestal.AudioSource.isPlaying);

        _rig.Inventory.TryApplyChainsawPurchase(_rig.SawId);
        Assert.False(pedestal.AudioSource.isPlaying);
        // Sound is on here, but the bought saw has hidden the pedestal, so the announcement must
        // not start the hum again.
        PauseUI.RaiseChangeSound();
        Assert.False(pedestal.AudioSource.isPlaying);
    }

    [Fact]
    public void Buying_at_the_pedestal_while_carrying_pays_switches_to_the_saw_saves_and_hides_it_for_good()
    {
        BootRig(money: 1500);
        var pedestal = Pedestal();
        // Carrying blocks the tools, yet the purchase must still go through and bring the saw into
        // the hands.
        _rig.Tools.ApplyBlockSource(ToolBlockReason.Carrying, true);
        var saves = 0;
        SaveSystem.OnSave += _ => saves++;

        Assert.True(pedestal.TryHandleInteraction(InteractionTypes.ChainsawPurchase));
        Assert.Equal(500, Saving.Resources.Get(CurrencyType.Soft));
        Assert.True(_rig.Tools.IsToolUnlocked(_rig.SawId));
        Assert.Equal(1f, _rig.Inventory.GetChainsawFuelNormalized(_rig.SawId));
        Assert.True(_rig.Tools.IsCategoryActive(ToolCategory.ChainSaw));
        Assert.Equal(1, saves);
        Assert.False(Shown(pedestal, pedestal.VisualRoot));
        Assert.False(pedestal.TryGetInteractionType(out _));
        // Once the saw is owned the pedestal no longer handles the interaction, so a repeated
        // press cannot pay a second time.
        Assert.False(pedestal.TryHandleInteraction(InteractionTypes.ChainsawPurchase));
    }

    [Fact]
    public void A_short_wallet_buys_nothing_at_the_pedestal()
    {
        BootRig(money: 999);
        var pedestal = Pedestal();
        // The result is true although nothing was bought: it says that the interaction was
        // handled, not that the payment of 1000 succeeded with 999 in the wallet.
        Assert.True(pedestal.TryHandleInteraction(InteractionTypes.ChainsawPurchase));
        Assert.Equal(999, Saving.Resources.Get(CurrencyType.Soft));
        Assert.False(_rig.Tools.IsToolUnlocked(_rig.SawId));
        Assert.True(Shown(pedestal, pedestal.VisualRoot));
    }

    [Fact]
    public void The_rent_button_plays_the_advertisement_rents_hides_the_pedestal_and_then_waits_for_the_cooldown()
    {
        BootRig();
        var pedestal = Pedestal();
        // The click only asks for the advertisement. The rental follows after it was watched to
        // the end, and the short runs give both steps frames to pass.
        InteractionView.RaiseChainsawRentalButtonClicked();
        Run(0.3f);
        Assert.Contains($"show {RewardedPlacementTypesName}", Events);
        Assert.True(Sdk.Press(AdShowResult.WatchedToEnd));
        Run(0.3f);

        Assert.True(_rig.Inventory.IsChainsawRentalActive(_rig.SawId));
        Assert.True(_rig.Tools.IsCategoryActive(ToolCategory.ChainSaw));
        Assert.False(Shown(pedestal, pedestal.VisualRoot));
        Assert.False(_rentButton[^1].Available);

        // The rented tank runs dry at play time 100: the pedestal is back, the rent button waits for the cooldown.
        InventoryRig.SetPlaytime(100);
        _rig.Inventory.TryConsumeChainsawFuel(_rig.SawId, 1f);
        Assert.True(Shown(pedestal, pedestal.VisualRoot));
        Assert.False(pedestal.IsRentButtonAvailable);
        Assert.False(_rentButton[^1].Available);
        // A click during the cooldown must not open a second advertisement; the single "show"
        // entry is the first one.
        InteractionView.RaiseChainsawRentalButtonClicked();
        Run(0.3f);
        Assert.Single(Events, e => e.StartsWith("show", StringComparison.Ordinal));

        // The rental ended at 100, so 3600 seconds later, at 3700, the wait is over. Availability
        // is announced about once a second, hence the run of 1.2 seconds.
        InventoryRig.SetPlaytime(3700);
        Run(1.2f);
        Assert.Equal((_rig.SawId, true), _rentButton[^1]);
    }

    private static string RewardedPlacementTypesName => nameof(Monetization.RewardedPlacementTypes.ChainsawRental);

    /// <summary>
    /// The price is flat: with only a tenth of the tank missing the station still takes the full
    /// 500, which leaves 700 of 1200.
    /// </summary>
    [Fact]
    public void The_refuel_station_fills_whatever_is_left_for_the_full_price()
    {
        BootRig(money: 1200);
        var station = Station();
        Assert.False(Shown(station, station.VisualRoot));
        var refuelled = new List<string>();
        GlobalEventsManager.OnChainsawRefueledAtStation += refuelled.Add;

        _rig.Inventory.GrantPurchasedChainsaw(_rig.SawConfig);
        Assert.True(Shown(station, station.VisualRoot));
        Assert.False(station.OutlineComponent?.enabled ?? false);
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0.9f);
        Assert.True(station.TryGetInteractionPrice(InteractionTypes.ChainsawRefuel, out var price));
        Assert.Equal(500, price!.Amount);
        // Carrying logs does not stop it.
        _rig.Tools.ApplyBlockSource(ToolBlockReason.Carrying, true);
        Assert.True(station.TryHandleInteraction(InteractionTypes.ChainsawRefuel));
        Assert.Equal(1f, _rig.Inventory.GetChainsawFuelNormalized(_rig.SawId));
        Assert.Equal(700, Saving.Resources.Get(CurrencyType.Soft));
        Assert.Equal([_rig.SawId], refuelled);
    }

    [Fact]
    public void A_nearly_full_tank_only_gets_the_thought_and_a_short_wallet_the_not_enough_event()
    {
        BootRig(money: 499);
        var station = Station();
        _rig.Inventory.GrantPurchasedChainsaw(_rig.SawConfig);
        var thoughts = new List<ThoughtTypes>();
        GlobalEventsManager.OnThought += thoughts.Add;
        var short_ = 0;
        ChainsawRefuelStationInteractable.OnNotEnoughCurrency += () => short_++;

        // A tank at 0.9995 already counts as full: there is no price, and the check comes before
        // the wallet, so 499 coins raise no complaint about money yet.
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0.9995f);
        Assert.False(station.TryGetInteractionPrice(InteractionTypes.ChainsawRefuel, out _));
        station.TryHandleInteraction(InteractionTypes.ChainsawRefuel);
        Assert.Equal([ThoughtTypes.OnTryToRefuelFullChainsaw], thoughts);
        Assert.Equal(0, short_);

        // Now there is room in the tank, and the wallet is one short of 500, so neither fuel nor
        // money may change.
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0.2f);
        station.TryHandleInteraction(InteractionTypes.ChainsawRefuel);
        Assert.Equal(1, short_);
        Assert.Equal(499, Saving.Resources.Get(CurrencyType.Soft));
        Assert.Equal(0.2f, _rig.Inventory.GetChainsawFuelNormalized(_rig.SawId), 5);
    }

    [Fact]
    public void The_refuel_station_is_hidden_while_rented_unowned_or_in_the_tutorial()
    {
        BootRig(tutorialDone: false);
        var station = Station();
        Assert.False(station.IsTutorialCompleted);
        _rig.Inventory.TryGrantChainsawRental(_rig.SawId, ChainsawRentalSource.PedestalRewarded, true, false);
        // Only the event is raised here; the test does not write the saved flag. With the tutorial
        // over, the station stays hidden because the saw is rented and not owned.
        TutorialController.RaiseFinishTutorial();
        Assert.False(Shown(station, station.VisualRoot));
        Assert.False(station.TryHandleInteraction(InteractionTypes.ChainsawRefuel));

        // The rental's end does not show it: the saw is not owned.
        _rig.Inventory.TryConsumeChainsawFuel(_rig.SawId, 1f);
        Assert.False(Shown(station, station.VisualRoot));
        // Ownership is the last condition missing, so unlocking the saw shows the station at once,
        // even with an empty rented tank behind it.
        _rig.Inventory.TryUnlockChainsaw(_rig.SawId);
        Assert.True(Shown(station, station.VisualRoot));
    }
}
