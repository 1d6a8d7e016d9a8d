/*
 * Boots the game headless with the carrying, wood processing, warehouse, tool and interaction view
 * features and plays it through the one action button. The constructor runs until the game has
 * started, marks the tutorial finished and begins recording the upgrade screen's enter and exit
 * events. A test places the player with LookFrom, which waits until the look rays have picked a
 * target, reads what View offers and then calls Press. The game is reached through static
 * singletons, so steps build on one another: the station must be opened before its warehouse can
 * feed it or its stand can offer an upgrade.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>
/// The booted game with the processing yard, the player and the action button: buying the debarking station at
/// its for-sale model and its warehouse at its place, putting a carried log onto the warehouse, and upgrading the
/// station at its stand, each time looking at the thing and pressing the button.
/// </summary>
public sealed class StationInteractionsInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly GameRun _run;
    private readonly List<string> _events = new();

    public StationInteractionsInGameTests()
    {
        Initializer.DeveloperBuildType = BuildTypes.Test; // the advertisement service then logs each interstitial request
        _run = new GameRun(_host, features: SceneFeatures.With(
            typeof(CarryableFeature), typeof(WoodProcessingFeature), typeof(StationWarehousesFeature), typeof(ToolsFeature), typeof(InteractionViewFeature)));
        _run.RunUntilGameStarted();
        // The flag is written straight into the save data, without the finish event, and the half
        // second of frames after it lets the scene run on in that state before a test begins.
        SaveSystem.Instance!.Data.Tutorial.IsTutorialCompleted = true;
        _run.RunFor(0.5f);
        // Subscribed once the game has started, so nothing raised while booting can land in
        // _events.
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameEntered += () => _events.Add("entered");
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameExited += () => _events.Add("exited");
    }

    public void Dispose()
    {
        // The build type is static and would outlast this instance, so it goes back to null for
        // the tests that follow.
        Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folder.Dispose();
    }

    private static int Money => SaveSystem.Instance!.Resources.Get(CurrencyType.Soft);

    /// <summary>
    /// Searched anew on each access with inactive objects included; Single fails the test at once
    /// if there is no view or more than one.
    /// </summary>
    private static InteractionView View => EngineObject.FindObjectsOfType<InteractionView>(true).Single();

    /// <summary>Stands the player at x, z looking north with the pitch, and waits for the look rays.</summary>
    private void LookFrom(float x, float z, float pitch)
    {
        // The height comes from the terrain under x, z, with 0.1 added so the character starts
        // just above the ground and not in it.
        var at = new Vector3(x, WorldLayout.Default.Terrain.SampleHeight(x, z) + 0.1f, z);
        PlayerManager.Instance!.PlaceCharacter(at, Quaternion.Identity);
        // Pitch is in degrees and positive looks down, so 15 aims at something near and low, and
        // 40 almost at the feet.
        PlayerManager.Instance.Character!.SetPitch(pitch);
        _run.RunFor(0.5f);
    }

    private void Press()
    {
        // Down and up come in the same frame with no event data; the step afterwards lets the game
        // act on the press before anything is asserted.
        View.OnPointerDown(null);
        View.OnPointerUp(null);
        _run.Step();
    }

    [Fact]
    public void The_player_buys_the_station_and_its_warehouse_puts_a_log_on_it_and_upgrades_the_station_at_its_stand()
    {
        // Later balances are written as 1000 less what was paid, which also relies on the wallet
        // starting at 0.
        SaveSystem.Instance!.Resources.Add(CurrencyType.Soft, 1000);
        var stations = EngineObject.FindObjectsOfType<WoodProcessingStationBase>();
        var debarker = stations.Single(s => s is DebarkingStation);
        var warehouses = EngineObject.FindObjectsOfType<StationWarehouse>();
        // Pairs stations and warehouses one to one by id; both sides are sorted because the search
        // order carries no meaning.
        Assert.Equal(stations.Select(s => "warehouse_" + s.StationId).Order(), warehouses.Select(w => w.WarehouseId).Order());
        var warehouse = warehouses.Single(w => w.Station == debarker);
        Assert.Equal(WorldLayout.Default.Get(WorldSiteNames.StationWarehouse(WorldSiteNames.ProcessingStationDebarking)).Position, warehouse.transform.position);
        var zone = debarker.GetComponentInChildren<WoodProccessingStationOpenZone>(true)!;
        // The zone must hand out the config's own price object, not merely one with an equal
        // amount.
        Assert.Same(debarker.Config!.Price, zone.Price);
        Assert.Equal(InteractableTypes.OpenStation, zone.Type);

        // The for-sale model: Open, under the station's name; the station is free.
        LookFrom(35f, -1.6f, 15f);
        Assert.Equal(InteractionTypes.Open, View.InteractionType);
        Assert.Equal(debarker.Config.GetName(), zone.GetCursorText());
        Press();
        Assert.True(debarker.IsOpened);

        // The warehouse place in front of it: Open at 149.
        LookFrom(35f, -7.2f, 30f);
        Assert.Equal(InteractionTypes.Open, View.InteractionType);
        Assert.Equal("149$", View.PriceText!.text);
        Press();
        Assert.True(warehouse.IsOpened);
        Assert.Equal(1000 - 149, Money);

        // A carried log put onto the warehouse goes on to the idle station.
        var stack = PlayerManager.Instance!.GetComponent<ShoulderStack>()!;
        // The log is spawned a metre above the character's position and added to the stack
        // directly, so no pickup is involved. The player has not moved since buying the warehouse,
        // so the same view that offered Open must now offer Put.
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Small_Raw, PlayerManager.Instance.CharacterPosition + Vector3.UnitY, Quaternion.Identity)!;
        Assert.True(stack.TryAdd(log));
        _run.RunFor(1f);
        Assert.Equal(InteractionTypes.Put, View.InteractionType);
        Press();
        // The wait covers the flight from the shoulder to the warehouse and the hand-over to the
        // station, which must end up holding this very log object.
        _run.RunFor(1.2f);
        Assert.Same(log, debarker.CurrentInputCarryable);
        Assert.Equal(0, stack.Count);

        // The upgrade stand: the screen at level 1/10 and 200 %, the tool put away; one purchase; the exit.
        LookFrom(37.1f, -2.6f, 15f);
        Assert.Equal(InteractionTypes.Upgrade, View.InteractionType);
        Press();
        var stand = debarker.GetComponentInChildren<WoodStationUpgradeMiniGame>(true)!;
        var screen = Assert.IsType<WoodStationUpgradeMiniGameUI>(stand.UI);
        // The screen counts levels from 1 while CurrentUpgradeLevel counts from 0: level 0 reads
        // 1/10 here, and level 1 reads 2/10 after the purchase.
        Assert.Equal(Localization.Get("Station_Level") + " 1/10", screen.LevelText!.text);
        Assert.Equal(Localization.Get("Station_Speed") + " 200%", screen.SpeedPercentText!.text);
        Assert.Equal("99 $", screen.BuyButton!.PriceText!.text);
        var tools = PlayerManager.Instance.Interaction!.ToolsController!;
        Assert.True(tools.HasBlockReason(ToolBlockReason.WoodStationUpgradeMiniGame));
        Assert.Equal(["entered"], _events);

        // The purchase goes through the screen's own button. It takes 99 from 851 and leaves 752,
        // and the screen must then show the next level's price, 719.
        screen.BuyButton.Button!.onClick.Invoke();
        _run.RunFor(0.3f);
        Assert.Equal(1, debarker.CurrentUpgradeLevel);
        Assert.Equal(1000 - 149 - 99, Money);
        Assert.Equal(Localization.Get("Station_Level") + " 2/10", screen.LevelText.text);
        Assert.Equal(Localization.Get("Station_Speed") + " 222%", screen.SpeedPercentText.text);
        Assert.Equal("719 $", screen.BuyButton.PriceText.text);

        screen.OnExitButtonClicked();
        _run.RunFor(0.3f);
        Assert.False(tools.HasBlockReason(ToolBlockReason.WoodStationUpgradeMiniGame));
        Assert.Equal(["entered", "exited"], _events);
        // Matched by its beginning, so whatever the service writes after the placement name does
        // not matter.
        Assert.Contains(_host.Log, l => l.Message.StartsWith("[AdsSystem] Interstitial не показан. Placement=OnExitWoodProcessingStationUpgrade", StringComparison.Ordinal));
        // Covers the whole captured log, so an error logged while booting fails the test too.
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Around_the_upgrade_stand_the_button_offers_Upgrade_under_the_stands_name_and_no_Put_shows_with_empty_hands()
    {
        var debarker = EngineObject.FindObjectsOfType<WoodProcessingStationBase>().Single(s => s is DebarkingStation);
        LookFrom(35f, -1.6f, 15f);
        Press();
        Assert.True(debarker.IsOpened);
        var stand = debarker.GetComponentInChildren<WoodStationUpgradeMiniGame>(true)!;
        var cursor = EngineObject.FindObjectsOfType<ControlUI>(true).Single().CursorText!;
        // Bad places are collected and not asserted one by one, so a single run names every
        // failing radius and angle.
        var wrong = new List<string>();
        var reached = 0;
        foreach (var radius in new[] { 0.9f, 1.4f, 2.0f })
        {
            for (var degrees = 0; degrees < 360; degrees += 30)
            {
                var a = degrees * MathF.PI / 180f;
                // Sine goes to X and cosine to Z, so 0 degrees lies on the +Z side of the stand
                // and 90 degrees on the +X side.
                var x = stand.transform.position.X + MathF.Sin(a) * radius;
                var z = stand.transform.position.Z + MathF.Cos(a) * radius;
                var at = new Vector3(x, WorldLayout.Default.Terrain.SampleHeight(x, z) + 0.1f, z);
                PlayerManager.Instance!.PlaceCharacter(at, Quaternion.Identity);
                _run.RunFor(0.3f);
                var stood = PlayerManager.Instance.CharacterPosition;
                var moved = stood - at;
                // Only the horizontal shift counts. A player pushed aside by more than 0.2 m is
                // skipped, while one lifted onto the belt still counts as standing there.
                if (new Vector2(moved.X, moved.Z).Length() > 0.2f)
                {
                    continue; // inside the machine: no one stands there
                }

                // Turn to the stand from where the player stands (on the ground, or up on the belt).
                var look = stand.transform.position + Vector3.UnitY * 0.9f - Camera.main!.transform.position;
                PlayerManager.Instance.PlaceCharacter(stood, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z)));
                // The angle up to the target is negated because positive pitch looks down: a
                // target 0.7 m below and 0.7 m away gives -45 degrees, so the pitch is 45.
                PlayerManager.Instance.Character!.SetPitch(-MathF.Atan2(look.Y, MathF.Sqrt(look.X * look.X + look.Z * look.Z)) * 180f / MathF.PI);
                _run.RunFor(0.5f);
                reached++;
                if (View.InteractionType != InteractionTypes.Upgrade || cursor.text != stand.GetCursorText())
                {
                    wrong.Add($"{radius}m {degrees}°: {View.InteractionType} '{cursor.text}'");
                }
            }
        }

        // Three radii times twelve angles make 36 places. Requiring 24 keeps the test from passing
        // merely because nearly all of them were skipped.
        Assert.True(reached >= 24, $"only {reached} places reached");
        Assert.Empty(wrong);

        // In front of the belt the Put point says Put only while a carried item can go onto it.
        LookFrom(35f, -1.6f, 40f);
        // Checked with empty hands first, then from the same spot with a log, so the carried item
        // is what makes Put appear.
        Assert.NotEqual(InteractionTypes.Put, View.InteractionType);
        Assert.NotEqual(Localization.Get("Cursor_Put"), cursor.text);
        var stack = PlayerManager.Instance!.GetComponent<ShoulderStack>()!;
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Small_Raw, PlayerManager.Instance.CharacterPosition + Vector3.UnitY, Quaternion.Identity)!;
        Assert.True(stack.TryAdd(log));
        _run.RunFor(1f);
        Assert.Equal(InteractionTypes.Put, View.InteractionType);
        Assert.Equal(Localization.Get("Cursor_Put"), cursor.text);
        Press();
        _run.RunFor(1.2f);
        Assert.Equal(0, stack.Count);
        Assert.NotEqual(InteractionTypes.Put, View.InteractionType);
        Assert.NotEqual(Localization.Get("Cursor_Put"), cursor.text);
    }
}
