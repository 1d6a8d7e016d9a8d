/*
 * Covers three ways into a station apart from the booted game: the placement target that takes a
 * carried item, the for-sale zone, and the upgrade stand with its screen. A put runs through
 * TryReservePlacement, BeginPlacement and CompletePlacement, with CancelPlacement as the way out,
 * and the tests check the station's state and the item after these steps. The Station helper
 * builds a station and lets the load settle before a test touches it, and Stand hangs an upgrade
 * stand under one. The tutorial is marked finished from the start, so it does not hold back the
 * stations built here.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>Putting an item straight into a station, the for-sale open zone, and the upgrade screen on its own.</summary>
public sealed class StationPlacementAndUpgradeTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly CarryRig _rig;
    private readonly SaveSystem _save;

    public StationPlacementAndUpgradeTests()
    {
        _rig = new CarryRig(_host, withStack: false);
        _save = new GameObject("save").AddComponent<SaveSystem>();
        _save.Data.Tutorial.IsTutorialCompleted = true;
        GameServices.Init();
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The type's name is also the name the station is built under, so a test that needs two
    /// stations uses two types.
    /// </summary>
    private T Station<T>(bool opened = true, Action<T>? setup = null, int storageSlots = 3) where T : WoodProcessingStationBase, new()
    {
        var station = StationRig.Build(typeof(T).Name, opened, storageSlots, setup);
        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(_rig.Manager); // the applied document's load settles
        // The reconciliation runs in a later frame; stepping here keeps it from falling into the
        // middle of the test.
        _rig.Step(2);
        return station;
    }

    private static WoodProcessingStationPlacementTarget Target(WoodProcessingStationBase? station, Transform? point = null)
    {
        // The target is a loose object and not a child of the station, so its station is the one
        // assigned here, or none.
        var target = new GameObject("put").AddComponent<WoodProcessingStationPlacementTarget>();
        target.Station = station;
        target.PlacementPoint = point;
        return target;
    }

    private Carryable Log(CarryableId id = CarryableId.Log_Pine_Small_Raw) => _rig.Spawn(id, new Vector3(4f, 1f, 4f));

    [Theory]
    [InlineData("busy")]
    [InlineData("closed")]
    [InlineData("no room")]
    [InlineData("recipe")]
    [InlineData("no station")]
    public void No_put_is_offered_at_a_station_that_cannot_take_the_item(string why)
    {
        // Without storage slots only the output container is left to hold a result, and the case
        // below fills that.
        var station = Station<DebarkingStation>(storageSlots: why == "no room" ? 0 : 3);
        // The recipe case offers a log that is already debarked, which this station does not take
        // as input.
        var item = Log(why == "recipe" ? CarryableId.Log_Pine_Small_Debarked : CarryableId.Log_Pine_Small_Raw);
        // The recipe and no station cases need no arm: they differ in the item and in the target,
        // not in the station's state.
        switch (why)
        {
            case "busy":
                // Another log takes the input, so the item under test meets a station that is
                // occupied.
                Assert.True(station.TryAcceptIncomingCarryable(Log(), true));
                break;
            case "closed":
                station.ApplyOpenedState(false, false);
                break;
            case "no room":
                Assert.True(station.OutputContainer!.TryInsertFirstFree(Log(CarryableId.Log_Pine_Small_Debarked), out _));
                break;
        }

        var target = Target(why == "no station" ? null : station);
        Assert.False(target.CanPlaceCarryable(item));
        // Reserving must refuse by itself, without relying on the caller having asked
        // CanPlaceCarryable first.
        Assert.False(target.TryReservePlacement(item));
        // Not a check for null, because in the busy case the station rightly holds the other log.
        Assert.NotSame(item, station.CurrentInputCarryable);
        if (why == "no station")
        {
            Assert.False(target.TryGetPlacementPose(item, out _, out _));
        }
    }

    [Fact]
    public void A_put_reserves_the_station_captures_the_item_when_it_leaves_the_shoulder_and_starts_processing_on_arrival()
    {
        var station = Station<DebarkingStation>();
        var point = new GameObject("point").transform;
        // The point's position and turn differ from the station's, so the pose checks below can
        // tell which of the two was used.
        point.SetPositionAndRotation(new Vector3(0f, 1.4f, 1.3f), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f));
        var target = Target(station, point);
        var item = Log();
        Assert.True(target.CanPlaceCarryable(item));
        Assert.True(target.TryReservePlacement(item));
        // Reserving already claims the station for this item, while the item stays free until the
        // placement begins.
        Assert.Equal(WoodProcessingStationState.CapturingInput, station.State);
        Assert.Same(item, station.CurrentInputCarryable);
        Assert.True(item.IsInWorld && !item.IsPickupBlockedByGameplay); // not taken yet
        Assert.True(target.BeginPlacement(item));
        // From here the item belongs to the put and cannot be picked up again on its way.
        Assert.True(item.IsPickupBlockedByGameplay);
        Assert.True(target.TryGetPlacementPose(item, out var position, out var rotation));
        Assert.Equal(point.position, position);
        Assert.Equal(point.rotation, rotation);
        // Arrival is what starts the processing; reserving and beginning only prepare it.
        Assert.True(target.CompletePlacement(item));
        Assert.True(station.IsProcessingRoutineRunning);
        Assert.Equal(StationInputSource.ManualPlacement, station.CurrentInputSource);
        // The first completion used up the placement, so repeating it is refused and cannot start
        // the work again.
        Assert.False(target.CompletePlacement(item)); // once
    }

    [Fact]
    public void Cancelling_after_the_put_began_leaves_the_station_idle_and_without_a_point_the_item_flies_to_the_station()
    {
        var station = Station<DebarkingStation>();
        // Moved and turned away from the origin, so a pose left at its defaults could not pass for
        // the station's.
        station.transform.SetPositionAndRotation(new Vector3(2f, 0f, 3f), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));
        var target = Target(station);
        // Negative settings must come out as 0: a duration of -1 and an arc of -0.2 both read back
        // as 0 below.
        target.PlacementDuration = -1f;
        target.PlacementArcHeight = -0.2f;
        var item = Log();
        Assert.True(target.TryReservePlacement(item));
        Assert.True(target.BeginPlacement(item));
        Assert.True(target.TryGetPlacementPose(item, out var position, out var rotation));
        Assert.Equal(station.transform.position, position);
        Assert.Equal(station.transform.rotation, rotation);
        Assert.Equal(0f, target.GetPlacementDuration(item));
        Assert.Equal(0f, target.GetPlacementArcHeight(item));

        // Cancelled after BeginPlacement, the late case, when the item has already left the
        // shoulder. The station must drop it, refuse a completion that comes afterwards and be
        // ready for a new item.
        target.CancelPlacement(item);
        Assert.Equal(WoodProcessingStationState.Idle, station.State);
        Assert.Null(station.CurrentInputCarryable);
        Assert.False(target.CompletePlacement(item));
        Assert.True(target.CanPlaceCarryable(Log()));
        // Fresh targets show the default duration and arc, since the first one had both
        // overwritten.
        Assert.Equal((0.4f, 0.35f), (Target(station).GetPlacementDuration(item), Target(station).GetPlacementArcHeight(item)));
    }

    [Fact]
    public void The_open_zone_shows_the_station_name_and_its_configured_price_object_and_opens_the_station()
    {
        var station = Station<DebarkingStation>(opened: false);
        // No station is assigned yet: the price is null, the text empty and opening is refused,
        // all without an exception.
        var zone = new GameObject("for sale").AddComponent<WoodProccessingStationOpenZone>();
        Assert.Null(zone.Price);
        Assert.Equal(string.Empty, zone.GetCursorText());
        Assert.False(zone.TryOpen());
        zone.Station = station;
        Assert.Same(station.Config!.Price, zone.Price);
        Assert.Equal(station.Config.GetName(), zone.GetCursorText());
        // The zone can be used with items on the shoulder, so a player need not put a log down to
        // buy the station.
        Assert.True(zone.AllowInteractionWithStackedCarryables);
        Assert.True(zone.TryOpen());
        Assert.True(station.IsOpened);
    }

    /// <summary>A station whose speed multiplier is set by the test.</summary>
    private sealed class SpeedStation : WoodProcessingStationBase
    {
        /// <summary>
        /// Set in the setup callback, so a test chooses the multiplier directly and needs no
        /// upgrade levels to reach it.
        /// </summary>
        public float Speed = 2f;

        protected override float GetCurrentSpeedMultiplier() => Speed;
    }

    private (WoodStationUpgradeMiniGame Stand, WoodStationUpgradeMiniGameUI Screen) Stand(WoodProcessingStationBase station)
    {
        var go = new GameObject("stand");
        // Inactive until it has its parent, collider and screen template, so its activation finds
        // them in place.
        go.SetActive(false);
        go.transform.SetParent(station.transform, false);
        var stand = go.AddComponent<WoodStationUpgradeMiniGame>();
        stand.Configure(MiniGames.WoodStationUpgrade, go.AddComponent<BoxCollider>(), null, null, StationUpgradeWindowBuilder.BuildTemplate(go.transform));
        stand.UpgradeAudioClip = SoundLibrary.Get(SoundLibrary.Collect);
        go.SetActive(true);
        // The stand was given no station; it must have found this one through its parent.
        Assert.Same(station, stand.Station);
        // No screen exists before the station has been entered, so this part may be null; the
        // tests read stand.UI again after EnableMiniGame.
        return (stand, stand.UI as WoodStationUpgradeMiniGameUI ?? null!);
    }

    [Theory]
    [InlineData(2.5f, 250)]
    [InlineData(0.125f, 12)]
    [InlineData(0.135f, 14)]
    [InlineData(2f, 200)]
    public void The_speed_reads_in_whole_percent_rounded_half_to_even(float multiplier, int percent)
    {
        var station = Station<SpeedStation>(setup: s => s.Speed = multiplier);
        var (stand, _) = Stand(station);
        stand.EnableMiniGame();
        var screen = Assert.IsType<WoodStationUpgradeMiniGameUI>(stand.UI);
        Assert.Equal(Localization.Get("Station_Speed") + " " + percent + "%", screen.SpeedPercentText!.text);
        Assert.Equal(Localization.Get("Station_Level") + " 1/10", screen.LevelText!.text);
        // The bar follows the upgrade level, which is 0 on a new station even though the text
        // reads 1/10.
        Assert.Equal(0f, screen.ProgressFillImage!.fillAmount);
    }

    [Fact]
    public void A_station_with_no_levels_reads_1_of_1_with_a_full_bar_and_the_maximum_text()
    {
        // With a maximum of 0 the starting level is already the top. Level over maximum would be 0
        // / 0, so the bar is expected to be full, with the maximum text in place of the button.
        var station = Station<DebarkingStation>(setup: s => s.Config!.MaxUpgradeLevel = 0);
        var (stand, _) = Stand(station);
        stand.EnableMiniGame();
        var screen = Assert.IsType<WoodStationUpgradeMiniGameUI>(stand.UI);
        Assert.Equal(Localization.Get("Station_Level") + " 1/1", screen.LevelText!.text);
        Assert.Equal(1f, screen.ProgressFillImage!.fillAmount);
        Assert.False(screen.BuyButton!.gameObject.activeSelf);
        Assert.True(screen.MaxUpgradeInfoText!.gameObject.activeSelf);
        Assert.Equal(Localization.Get("Station_MaxReached"), screen.MaxUpgradeInfoText.text);
    }

    [Fact]
    public void The_buy_button_sells_a_good_made_for_it_and_other_clicks_are_ignored()
    {
        var station = Station<DebarkingStation>();
        _save.Resources.Add(CurrencyType.Soft, 5000);
        var (stand, _) = Stand(station);
        Assert.Equal(station.Config!.GetName(), stand.GetCursorText());
        stand.EnableMiniGame();
        var screen = Assert.IsType<WoodStationUpgradeMiniGameUI>(stand.UI);
        var good = screen.BuyButtonGoodData!;
        // The good carries the config's LocalName, while the cursor text above comes from GetName.
        Assert.Equal(station.Config.LocalName, good.Name);
        Assert.Equal(99, good.Price!.Amount);

        // Another good, or a purchase that is no upgrade, changes nothing.
        var other = new GoodData { Name = "Other", Price = good.Price };
        void Click(GoodData g, bool upgrade)
        {
            screen.BuyButton!.Initialize(g, g.Price, upgrade, 0); // a button bound to that good, as another screen's would be
            screen.BuyButton.OnClick();
        }
        // Each of these two clicks has one thing wrong: the first a foreign good with the upgrade
        // flag, the second the right good without it.
        Click(other, true);
        Click(good, false);
        Assert.Equal(0, station.CurrentUpgradeLevel);

        Click(good, true);
        Assert.Equal(1, station.CurrentUpgradeLevel);
        Assert.Equal(5000 - 99, _save.Resources.Get(CurrencyType.Soft));
        // The same good object now carries the price of the next level, so a reference taken
        // before the purchase stays valid.
        Assert.Equal(719, good.Price!.Amount);
        Assert.Same(good, screen.BuyButtonGoodData);
    }

    [Fact]
    public void A_closed_station_cannot_be_entered_and_leaving_twice_announces_the_exit_once()
    {
        var station = Station<DebarkingStation>(opened: false);
        var (stand, _) = Stand(station);
        var heard = new List<string>();
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameEntered += () => heard.Add("entered");
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameExited += () => heard.Add("exited");
        // Both ways in are tried on the closed station; neither may create a screen or announce an
        // entry.
        Assert.False(stand.TryToEnterMiniGame());
        stand.EnableMiniGame();
        Assert.Null(stand.UI);
        Assert.Empty(heard);

        station.ApplyOpenedState(true, false);
        stand.EnableMiniGame();
        Assert.True(stand.IsUpgradeMiniGameSessionActive);
        // Finishing announces the exit, so the deactivation on the next line must add nothing;
        // otherwise the list would hold a second exited.
        stand.FinishMiniGame(true, 0f);
        stand.gameObject.SetActive(false);
        Assert.Equal(["entered", "exited"], heard);

        // Deactivated while open: the exit is announced by the deactivation.
        stand.gameObject.SetActive(true);
        stand.EnableMiniGame();
        stand.gameObject.SetActive(false);
        Assert.Equal(["entered", "exited", "entered", "exited"], heard);
        // The active mini game is tracked statically, so deactivating the stand must clear it too
        // or it would still count as open.
        Assert.False(MiniGame.HasActiveMiniGame);
    }

    [Fact]
    public void Only_this_stand_s_station_being_upgraded_plays_the_upgrade_sound()
    {
        // The recording backend is in place before the sound system is created, so what is played
        // reaches the recorder.
        var audio = new RecordingAudioBackend();
        AudioSystem.SetBackend(audio);
        Settings.Create();
        SoundSystem.Create();
        var mine = Station<DebarkingStation>();
        var other = Station<RectangleBeamStation>();
        _save.Resources.Add(CurrencyType.Soft, 5000);
        // Only the debarking station gets a stand. Its upgrade clip is the Collect sound, which is
        // what the recorder is searched for.
        Stand(mine);
        Assert.True(other.TryUpgrade());
        // A frame passes before the recorder is read, so a sound wrongly set off by the other
        // station would have had time to show.
        _rig.Step();
        Assert.DoesNotContain(audio.OneShots, v => v.Clip.name == SoundLibrary.Collect);
        Assert.True(mine.TryUpgrade());
        _rig.Step();
        // The recorder was not cleared in between, so exactly one Collect sound must come from
        // both upgrades together.
        Assert.Single(audio.OneShots, v => v.Clip.name == SoundLibrary.Collect);
    }
}
