/*
 * Drives the bridge station and its window through their real service, without a built bridge
 * site. The constructor prepares texts, save data and the scene; the helpers then supply a service
 * with known progress and a station bound to it. Tests open the window through the station, change
 * progress by reservation and commit or by a rewarded advertisement, and read the rows, the help
 * panel, the collider and the outline. A reservation holds room on a line, and only its commit
 * adds to the delivered amount.
 */
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.BridgeConstruction;

/// <summary>The bridge station and its window: when it is offered, the rows, the rewarded help and the close at completion.</summary>
public sealed class BridgeStationTests : SaveSystemFixture
{
    private readonly SaveSystem _save;

    public BridgeStationTests()
    {
        // The tests compare displayed texts, so the game's own tables are loaded and English is
        // chosen before any station or window exists.
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
        _save = CreateSaveSystem();
        StartGameScene();
        _save.Data.Tutorial.IsTutorialCompleted = true; // rewarded advertisements come after the first-play tutorial
    }

    /// <summary>A station with its collider and outline and the window template, as the bridge site builds it.</summary>
    private static BridgeConstructionStation Station(BridgeConstructionService service)
    {
        var go = new GameObject("Station");
        // The object stays inactive until the station is configured and has its service, so
        // activation finds both in place.
        go.SetActive(false);
        var collider = go.AddComponent<BoxCollider>();
        var outline = go.AddComponent<Outline>();
        var station = go.AddComponent<BridgeConstructionStation>();
        station.Configure(MiniGames.BridgeConstructionStation, collider, outline, null, BridgeConstructionViewsBuilder.BuildWindowTemplate(go.transform));
        station.Service = service;
        go.SetActive(true);
        return station;
    }

    /// <summary>Line A needs 10 with 4 delivered and 3 held by items in flight; one help use grants 5.</summary>
    private static BridgeConstructionService Bridge4Of10()
    {
        var service = Bridge(BridgeConfig([BridgeLine("A", 10)], c => c.RewardedProgressTiers = [new BridgeRewardedProgressTier { UsageCount = 2, ResourceAmount = 5 }]));
        // Reserving and then committing delivers 4. The second reservation's id is discarded, so
        // its 3 units stay held for the whole test.
        Assert.True(service.TryReserveProgress("A", 4, null, out var id));
        service.CommitReservedProgress(id);
        Assert.True(service.TryReserveProgress("A", 3, "in flight", out _));
        return service;
    }

    [Fact]
    public void The_window_lists_the_lines_and_offers_the_help_with_the_units_that_still_find_room()
    {
        var ads = AdsFeature.Create();
        var sdk = (AdsStandIn)PlatformServices.ads;
        // The advertisement has to be ready before the window opens, or the help button could not
        // be expected to show.
        Assert.True(Host.RunUntil(() => sdk.IsRewardedReady(ads.RewardedAdUnitId), 600, 1f / 60f));
        var service = Bridge4Of10();
        var station = Station(service);
        Host.StepFrames(2);
        Assert.True(station.InteractionCollider!.enabled && station.OutlineStatus && station.AllowInteractionWithStackedCarryables);
        Assert.Equal("Bridge construction", station.GetCursorText());

        Assert.True(station.TryToEnterMiniGame());
        station.EnableMiniGame();
        var window = Assert.IsType<BridgeConstructionStationMiniGameUI>(station.UI);
        // While the window is open the station offers neither its collider nor its outline.
        Assert.False(station.InteractionCollider.enabled || station.OutlineStatus);
        Assert.Equal("Bridge over the river", window.BridgeNameText!.text);
        Assert.Equal(["Pine / Any size / Raw"], window.LinesListView!.SpawnedItems.Select(r => r!.ResourceText!.text));
        Assert.Equal(["4/10"], window.LinesListView.SpawnedItems.Select(r => r!.ProgressText!.text));
        var panel = window.RewardedButtonPanel!;
        Assert.True(panel.IsActive && panel.RewardedButton!.gameObject.activeInHierarchy);
        // One use grants 5, but 10 needed minus 4 delivered minus 3 held leaves 3, and the label
        // shows that smaller number.
        Assert.Equal("Help with the bridge: +3", panel.Label!.text);

        panel.RewardedButton.onClick.Invoke();
        Host.StepFrames(20);
        Assert.True(window.IsWaitingRewardedResult);
        Assert.False(panel.RewardedButton.gameObject.activeSelf); // hidden while the advertisement is on
        Assert.True(sdk.Press(AdShowResult.WatchedToEnd));
        Host.StepFrames(30);

        Assert.False(window.IsWaitingRewardedResult);
        // The payout counts only delivered units against the requirement: 4 + 5 = 9, although the
        // label promised 3. One of the two allowed uses is spent.
        Assert.Equal((9, 1), (service.GetLineCurrentAmount("A"), service.RewardedProgressUsageCount)); // 5 granted, some into the held room
        Assert.Equal(["9/10"], window.LinesListView.SpawnedItems.Select(r => r!.ProgressText!.text));
        // One payout makes the row punch once, even though it brought five units.
        Assert.Equal(1, window.LinesListView.SpawnedItems[0]!.PunchCount);
        // A use is still left, so it is the lack of free room that hides the panel, not the usage
        // limit.
        Assert.False(panel.IsActive); // the one free unit is held by the item in flight: nothing to apply
        Assert.False(station.InteractionCollider.enabled || station.OutlineStatus); // the progress did not bring them back under the window

        window.OnExitButtonClicked();
        Assert.Null(station.UI);
        Assert.True(station.OutlineStatus);
        // The outline is expected back at once, while the collider is given 0.2 s before it is
        // checked.
        Host.RunFor(0.2f);
        Assert.True(station.InteractionCollider.enabled);
    }

    [Fact]
    public void A_closed_or_failed_advertisement_of_another_placement_changes_nothing_and_of_its_own_ends_the_wait()
    {
        var service = Bridge4Of10();
        var station = Station(service);
        station.EnableMiniGame();
        var window = (BridgeConstructionStationMiniGameUI)station.UI!;
        // Calls the payout handler before any request was made; only a waiting window may apply a
        // reward.
        window.OnRewardedSuccess();
        Assert.Equal(4, service.GetLineCurrentAmount("A")); // not waiting: a stray payout is ignored

        window.OnRewardedRequested();
        // Both events belong to other placements, one a close and one a failure, so the window
        // must go on waiting.
        AdsSystem.RaiseRewardedClosed(RewardedPlacementTypes.TaskReward);
        AdsSystem.RaiseRewardedShowFailed(RewardedPlacementTypes.HouseConstructionProgressHelp);
        Assert.True(window.IsWaitingRewardedResult);
        AdsSystem.RaiseRewardedShowFailed(RewardedPlacementTypes.BridgeConstructionProgress);
        Assert.False(window.IsWaitingRewardedResult);
        // Asks again so that the close of its own placement is tested from a fresh wait,
        // separately from the failure above.
        window.OnRewardedRequested();
        AdsSystem.RaiseRewardedClosed(RewardedPlacementTypes.BridgeConstructionProgress);
        Assert.False(window.IsWaitingRewardedResult);
        // Neither way of ending the wait pays anything out: the line still has its 4 delivered
        // units.
        Assert.Equal(4, service.GetLineCurrentAmount("A"));
    }

    [Fact]
    public void The_window_closes_itself_at_the_last_unit_and_the_station_is_no_longer_offered()
    {
        var service = Bridge(BridgeConfig(BridgeLine("A", 2)));
        var station = Station(service);
        station.EnableMiniGame();
        Assert.True(station.IsActive && MiniGame.HasActiveMiniGame);

        Assert.True(service.TryReserveProgress("A", 2, null, out var id));
        // This commit brings the line to 2 of 2. No frame is stepped before the next checks, so
        // the window must close within the commit itself.
        service.CommitReservedProgress(id);

        Assert.False(station.IsActive || MiniGame.HasActiveMiniGame);
        Assert.Null(station.UI);
        // A normal exit has the collider back within 0.2 s; waiting 0.3 s shows that completion
        // does not bring it back late.
        Host.RunFor(0.3f);
        Assert.False(station.InteractionCollider!.enabled);
        Assert.False(station.OutlineStatus);
        Assert.False(station.TryToEnterMiniGame());
        // Only the interaction ends; the station's visuals stay in the world.
        Assert.True(station.VisualRoot.activeSelf);

        // Loaded again from nothing: building once more, the window shows its building part.
        service.LoadFromSaveData(null);
        // Checked without stepping a frame, so the load itself must make the station available
        // again.
        Assert.True(station.InteractionCollider.enabled);
        station.EnableMiniGame();
        var window = (BridgeConstructionStationMiniGameUI)station.UI!;
        Assert.Equal((true, false), (window.ActiveRoot!.activeSelf, window.CompletedRoot!.activeSelf));
        // Without a service the window shows neither the building part nor the completed part, and
        // no help.
        window.Initialize(null);
        Assert.Equal((false, false, false), (window.ActiveRoot.activeSelf, window.CompletedRoot.activeSelf, window.RewardedButtonPanel!.IsActive));
    }
}
