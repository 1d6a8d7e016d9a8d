/*
 * Plays the repair and the refuelling through the running game: the player is placed and turned by
 * code, the action button is pressed through its view, and the window's buttons are clicked. The
 * constructor boots the game for each test and then listens to the repair, shortage and save
 * events, which all write into one list in the order they come. The tests compare that list with
 * the money, the window's texts, the vehicle's parts and the save data.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The booted game with the wreck at its repair station: the player repairs it stage by stage in its window, then refuels it at its pump.</summary>
public sealed class PickupRepairInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// Field initializers run before the constructor's body, so the folder exists by the time the
    /// game boots.
    /// </summary>
    private readonly TempDataFolder _folder = new();
    private readonly GameRun _run;
    private readonly Vehicle _pickup;
    private readonly VehicleRepairMiniGame _station;
    /// <summary>
    /// Tests clear it between phases, so that each check sees only the events of its own phase.
    /// </summary>
    private readonly List<string> _events = new();

    public PickupRepairInGameTests()
    {
        Initializer.DeveloperBuildType = BuildTypes.Test; // the advertisement service then logs each interstitial request
        _run = new GameRun(_host, features:
            SceneFeatures.With(typeof(CarryableFeature), typeof(PlayerFeature), typeof(VehiclesFeature), typeof(InteractionViewFeature)));
        _run.RunUntilGameStarted();
        _run.RunFor(0.5f);
        _pickup = EngineObject.FindObjectsOfType<Vehicle>().Single();
        _station = _pickup.GetComponentInChildren<VehicleRepairMiniGame>(true)!;
        // Subscribed after the boot, so events raised while the game starts are not in the list.
        VehicleRepairMiniGame.OnNotEnoughCurrency += () => _events.Add("short");
        Managers.GlobalEventsManager.OnVehicleRepairProgress += n => _events.Add("progress " + n);
        Managers.GlobalEventsManager.OnVehicleRepairCompleted += () => _events.Add("completed");
        SaveSystem.OnSave += _ => _events.Add("saved");
    }

    public void Dispose()
    {
        // A static setting that outlives this instance; it is put back so that later tests do not
        // run as a test build.
        Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folder.Dispose();
    }

    private static int Money => SaveSystem.Instance!.Resources.Get(CurrencyType.Soft);

    /// <summary>
    /// Fails when no window of exactly this type is open, so it can be read only between opening
    /// and closing.
    /// </summary>
    private VehicleRepairMiniGameUI Window => Assert.IsType<VehicleRepairMiniGameUI>(_station.UI);

    /// <summary>
    /// Looks through the whole log, so once true it stays true; a test that cares about the moment
    /// must also check that it was false before.
    /// </summary>
    private bool InterstitialAsked => _host.Log.Any(l =>
        l.Message.StartsWith("[AdsSystem] Interstitial не показан. Placement=OnExitTransportUpgrade", StringComparison.Ordinal));

    /// <summary>The player steps in front of the wreck, looks at it and presses the action button.</summary>
    private InteractionView OpenAtTheWreck()
    {
        var player = PlayerManager.Instance!;
        var wreck = _station.transform.position;
        // The offset and the yaw belong together: from here the wreck lies at (2.4, -3.1), and
        // atan2(2.4, -3.1) is about 142 degrees. Changing one without the other makes the player
        // look past it.
        var at = wreck + new Vector3(-2.4f, 0f, 3.1f);
        // The height is sampled where the player stands, not at the wreck, plus 0.1 so that the
        // character does not start inside the ground.
        player.PlaceCharacter(at with { Y = WorldLayout.Default.Terrain.SampleHeight(at.X, at.Z) + 0.1f }, Quaternion.Euler(0f, 142f, 0f));
        player.Character!.SetPitch(22f);
        // Gives the view time to pick up what the player looks at; the type is checked before the
        // press, so a missed look fails here.
        _run.RunFor(0.5f);
        var view = EngineObject.FindObjectsOfType<InteractionView>(true).Single();
        Assert.Equal(InteractionTypes.Repair, view.InteractionType);
        view.OnPointerDown(null);
        view.OnPointerUp(null);
        _run.Step();
        return view;
    }

    [Fact]
    public void At_the_wreck_the_action_button_opens_the_window_and_each_click_pays_and_repairs_one_stage_until_the_pickup_stands_there()
    {
        // Enough for all eight stages, which cost 20422 together, so 3578 must be left at the end.
        SaveSystem.Instance!.Resources.Add(CurrencyType.Soft, 24000);
        Assert.Equal(_pickup.Definition!.GetDisplayName(), _station.GetCursorText());
        Assert.True(_station.AllowInteractionWithStackedCarryables);
        OpenAtTheWreck();
        Assert.True(MiniGame.HasActiveMiniGame);
        Assert.Equal(Localization.Get("Vehicle_Pickup"), Window.VehicleNameText!.text);
        Assert.Equal(Localization.Get("Vehicle_Repair_Stage") + ": 1/8", Window.StageText!.text);
        Assert.Equal("99 $", Window.BuyButton!.PriceText!.text);
        Assert.Equal(Localization.Get("Interaction_Repair"), Window.BuyButtonText!.text);
        Assert.Equal(0f, Window.ProgressFillImage!.fillAmount);
        Assert.False(Window.StageIconImage!.enabled);

        // Three clicks: three stages paid in the same frame as their clicks, three parts swapped, three saves.
        var views = _pickup.Repair!.StageViews;
        // No frame runs between the clicks, so each must pay, advance the stage and set the next
        // price at once: 99 + 809 + 1509 = 2417 is gone after three.
        for (var i = 0; i < 3; i++)
        {
            Window.BuyButton.Button!.onClick.Invoke();
        }

        Assert.Equal(24000 - 99 - 809 - 1509, Money);
        Assert.Equal(Localization.Get("Vehicle_Repair_Stage") + ": 4/8", Window.StageText.text);
        Assert.Equal(3f / 8f, Window.ProgressFillImage.fillAmount, 4);
        Assert.Equal("2199 $", Window.BuyButton.PriceText.text);
        Assert.All(views[..3], v => Assert.True(v.RepairedPart!.activeSelf && !v.BrokenPart!.activeSelf));
        Assert.All(views[3..], v => Assert.True(v.BrokenPart!.activeSelf && !v.RepairedPart!.activeSelf));
        _run.RunFor(0.1f);
        // Saves are filtered out because only the order of the progress events is fixed here; that
        // a save happened is checked separately.
        Assert.Equal(["progress 1", "progress 2", "progress 3"], _events.Where(e => e != "saved"));
        Assert.Contains("saved", _events);

        // The last stage: 8/8 with the buy button gone, the window locked, its exit ignored.
        _events.Clear();
        // Stages four to eight, for the remaining 18005. The fifth click completes the repair and
        // hides the button.
        for (var i = 0; i < 5; i++)
        {
            Window.BuyButton.Button!.onClick.Invoke();
        }

        Assert.Equal(24000 - 20422, Money);
        Assert.Equal(["progress 4", "progress 5", "progress 6", "progress 7", "progress 8", "completed"], _events.Where(e => e != "saved"));
        Assert.Equal(Localization.Get("Vehicle_Repair_Stage") + ": 8/8", Window.StageText.text);
        Assert.False(Window.BuyButton.gameObject.activeSelf);
        Assert.True(Window.IsInteractionLocked);
        Assert.False(Window.ExitButton!.interactable);
        Assert.True(_station.IsFinishingRepair);
        // Called directly, because the button is no longer interactable; the lock itself must
        // refuse to close the window.
        Window.OnExitButtonClicked();
        // Short of the 1.25 s wait, so the window and the wreck must both still be there.
        _run.RunFor(0.9f);
        Assert.True(_station.IsActive);
        Assert.True(_pickup.Presentation!.RepairStationRoot!.activeSelf);

        // After max(1.25, 1) s the window closes by itself, the pickup stands there, and the game saves.
        _events.Clear();
        // Brings the total to 1.4 s, just past the wait.
        _run.RunFor(0.5f);
        Assert.False(MiniGame.HasActiveMiniGame);
        Assert.Null(_station.UI);
        Assert.False(_pickup.Presentation.RepairStationRoot.activeSelf);
        Assert.True(_pickup.Presentation.InteractiveVehicleRoot!.activeSelf);
        Assert.Contains("saved", _events);
        Assert.True(InterstitialAsked);
        var record = SaveSystem.Instance.Data!.Vehicles.Vehicles.Single(v => v.VehicleId == Vehicle.PickupVehicleId);
        Assert.Equal((true, 8), (record.IsFullyRepaired, record.CompletedRepairStageCount));
        // A repaired pickup offers no further repair: entering is refused and the collider no
        // longer catches the player's look.
        Assert.False(_station.TryToEnterMiniGame());
        Assert.False(_station.InteractionCollider!.enabled);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Short_of_money_nothing_changes_and_the_shop_is_told_and_closing_without_paying_still_asks_for_the_interstitial()
    {
        // One less than the first stage's price of 99, the closest case that must still be
        // refused.
        SaveSystem.Instance!.Resources.Add(CurrencyType.Soft, 98);
        OpenAtTheWreck();
        Window.BuyButton!.Button!.onClick.Invoke();
        // The list holds nothing else, so the refused click caused neither progress nor a save.
        Assert.Equal(["short"], _events);
        Assert.Equal(98, Money);
        Assert.Equal(0, _pickup.Repair!.CompletedRepairStageCount);

        Assert.False(InterstitialAsked);
        Window.ExitButton!.onClick.Invoke();
        Assert.False(MiniGame.HasActiveMiniGame);
        Assert.True(InterstitialAsked);
        // The collider is off right after closing and comes back within 0.2 s, after which the
        // station can be entered again. The final repair differs in that it stays off.
        Assert.False(_station.InteractionCollider!.enabled);
        _run.RunFor(0.2f);
        Assert.True(_station.InteractionCollider.enabled);
        Assert.True(_station.TryToEnterMiniGame());
    }

    [Fact]
    public void At_the_pump_of_the_repaired_pickup_the_button_offers_the_refuel_for_500_and_shows_no_price_once_the_tank_is_full()
    {
        // Skips the repair window: the first call sets the eight finished stages, the second shows
        // the drivable vehicle in place of the wreck.
        _pickup.Repair!.LoadRepairState(8, true);
        _pickup.Presentation!.ApplyRepairState(true);
        var fuel = _pickup.FuelService!;
        // The tank starts at 20 of 100, since a full one would show no price.
        fuel.LoadFromSave(new VehicleFuelSaveData { CurrentFuel = 20f, MaxFuel = 100f });
        SaveSystem.Instance!.Resources.Add(CurrencyType.Soft, 600);
        var player = PlayerManager.Instance!;
        var pump = WorldLayout.Default.Get(WorldSiteNames.PickupFuelPump).Position;
        var at = pump + new Vector3(-1.4f, 0f, 0f);
        // The player stands 1.4 to the negative X side of the pump, so a yaw of 90 degrees faces
        // it.
        player.PlaceCharacter(at with { Y = WorldLayout.Default.Terrain.SampleHeight(at.X, at.Z) + 0.1f }, Quaternion.Euler(0f, 90f, 0f));
        player.Character!.SetPitch(28f);
        _run.RunFor(0.5f);
        var view = EngineObject.FindObjectsOfType<InteractionView>(true).Single();
        Assert.Equal(InteractionTypes.ChainsawRefuel, view.InteractionType);
        Assert.Equal("500$", view.PriceText!.text);

        view.OnPointerDown(null);
        view.OnPointerUp(null);
        _run.RunFor(0.2f);
        // The tank is full and 600 - 500 = 100 is left, so the one press was charged once.
        Assert.Equal((100f, 100), (fuel.CurrentFuel, Money));
        // Still looking at the pump: the full tank is not offered for a price any more.
        Assert.Equal(InteractionTypes.ChainsawRefuel, view.InteractionType);
        Assert.Equal(string.Empty, view.PriceText.text);
    }
}
