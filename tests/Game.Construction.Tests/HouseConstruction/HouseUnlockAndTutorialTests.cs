/*
 * Drives one two-stage house service through its unlock controller, its tutorial flow and its
 * analytics bridge, in a headless scene that the tests step frame by frame. The constructor sets
 * up the save system, the scene and the house, and xUnit makes a new instance for each test, so
 * the shared `_house` and `_save` start fresh each time. The tests change the save record or the
 * station flags, then let a refresh, a timer or a load react, and compare the resulting house
 * state. Controllers are wired while their object is inactive, because activation is what starts
 * them.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>
/// What opens the house (tutorial, play time, stations; ready first, then unlocked), the house tutorial's steps with
/// the pointer and the approach, and the analytics bridge's reports.
/// </summary>
public sealed class HouseUnlockAndTutorialTests : SaveSystemFixture
{
    private const float Frame = 1f / 60f;

    private readonly SaveSystem _save;
    /// <summary>
    /// The analytics test reserves exactly these amounts, 2 for the frame and 1 for the roof, so
    /// that one commit completes each stage.
    /// </summary>
    private readonly HouseConstructionStageConfig _frame = Stage("frame", HouseLine(2));
    private readonly HouseConstructionStageConfig _roof = Stage("roof", HouseLine(1));
    private readonly HouseConstructionService _house;

    /// <summary>
    /// The game tutorial is marked completed here, so a test only has to vary play time and
    /// stations. The test of the separate conditions switches it back off first.
    /// </summary>
    public HouseUnlockAndTutorialTests()
    {
        _save = CreateSaveSystem();
        StartGameScene();
        Host.StepFrames(2, Frame);
        _save.Data.Tutorial.IsTutorialCompleted = true;
        _house = House(HouseConfig(_frame, _roof));
    }

    /// <summary>
    /// Sets the opened flag directly, so a test can open a station without playing through it.
    /// </summary>
    private sealed class TestStation : WoodProcessingStationBase
    {
        public void MarkOpened() => IsOpened = true;
    }

    private static TestStation Station(WoodProcessingStationType type)
    {
        var go = new GameObject(type.ToString());
        // The object is left inactive, since the tests need only the station's configured type and
        // its opened flag.
        go.SetActive(false);
        var station = go.AddComponent<TestStation>();
        // The unique suffix keeps the asset names apart when one test makes several stations.
        station.Config = AssetDatabase.Create<WoodProcessingStationConfig>("station_" + UniqueId.NewCompact(), c => c.StationType = type);
        return station;
    }

    /// <summary>
    /// Requires an opened debarking station, then runs `configure` last so that a test can override
    /// this or any other value. What is not overridden keeps the config's own default, which the
    /// 600 s test relies on.
    /// </summary>
    private static HouseConstructionUnlockConfig UnlockConfig(Action<HouseConstructionUnlockConfig>? configure = null) =>
        AssetDatabase.Create<HouseConstructionUnlockConfig>("unlock_" + UniqueId.NewCompact(), c =>
        {
            c.RequiredOpenedStations = [WoodProcessingStationType.Debarking];
            configure?.Invoke(c);
        });

    /// <summary>
    /// Fills in the service, config and stations before switching the object on, so that the
    /// refresh at activation already finds them. The station list may hold null entries.
    /// </summary>
    private HouseConstructionUnlockController Controller(HouseConstructionUnlockConfig config, params WoodProcessingStationBase?[] stations)
    {
        var go = new GameObject("unlock");
        go.SetActive(false);
        var controller = go.AddComponent<HouseConstructionUnlockController>();
        controller.Service = _house;
        controller.UnlockConfig = config;
        controller.RequiredStations = [.. stations];
        go.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Counted in seconds, while the config asks for minutes: 600 here meets a requirement of 10.
    /// </summary>
    private int Playtime
    {
        set => _save.Data.Analytics.Playtime = value;
    }

    [Fact]
    public void With_the_defaults_the_first_refresh_at_600_s_marks_the_house_ready_and_the_timer_unlocks_it_at_most_5_s_later()
    {
        var debarking = Station(WoodProcessingStationType.Debarking);
        debarking.MarkOpened();
        // One second short of the default 10 minutes, with the tutorial and the station already in
        // order, so play time alone holds the house back.
        Playtime = 599;
        var controller = Controller(UnlockConfig(), debarking);
        Host.StepFrames(2, Frame); // the first activation refreshes
        Assert.False(_house.IsReadyToUnlock || _house.IsUnlocked);

        Playtime = 600;
        // The conditions are read live and already hold, but the house's state moves only when the
        // controller refreshes, here at its next timer call.
        Assert.True(controller.AreUnlockConditionsMet());
        Host.RunFor(5f, Frame); // the timer's first call, 5 s after the activation
        // By default the first refresh that finds the conditions met stops at ready. It takes the
        // following timer call to turn ready into unlocked.
        Assert.Equal((true, false), (_house.IsReadyToUnlock, _house.IsUnlocked));
        Assert.True(_save.Data.HouseConstruction.IsReadyToUnlock); // saved with the house record

        Host.RunFor(5f, Frame);
        // Unlocking clears the ready flag and makes the first configured stage the current one.
        Assert.Equal((false, true, "frame"), (_house.IsReadyToUnlock, _house.IsUnlocked, _house.CurrentStageId));
        Assert.True(controller.UnlockProcessedThisSession);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_condition_keeps_the_house_locked_until_it_holds_and_a_type_without_its_station_never_passes()
    {
        var debarking = Station(WoodProcessingStationType.Debarking);
        var beam = Station(WoodProcessingStationType.RectangleBeam);
        var config = UnlockConfig(c =>
        {
            c.UnlockOnNextSession = false;
            c.RequiredPlaytimeMinutes = -3; // counts as 0
        });
        // The null entry and the beam station come before the debarking one, so the lookup has to
        // pass over both to find its type.
        var controller = Controller(config, null, beam, debarking);
        // Zero play time meets a requirement that counts as 0, which leaves only the tutorial and
        // the station to decide the next steps.
        Playtime = 0;

        // The tutorial, then the station (the first station of its type in the list answers).
        _save.Data.Tutorial.IsTutorialCompleted = false;
        controller.RefreshUnlockState();
        Assert.False(_house.IsUnlocked);
        _save.Data.Tutorial.IsTutorialCompleted = true;
        controller.RefreshUnlockState();
        // The tutorial now holds, but the debarking station is still closed.
        Assert.False(_house.IsUnlocked);
        Assert.False(controller.IsStationOpened(WoodProcessingStationType.Polishing));

        // A required type that no listed station has keeps it locked.
        config.RequiredOpenedStations = [WoodProcessingStationType.Debarking, WoodProcessingStationType.Polishing];
        // Polishing is added to the requirements before this call. With debarking alone,
        // everything would hold from here on and a refresh would unlock the house too early.
        debarking.MarkOpened();
        Assert.True(controller.IsStationOpened(WoodProcessingStationType.Debarking));
        Assert.False(controller.AreUnlockConditionsMet());

        // Opening a station refreshes; without UnlockOnNextSession the house unlocks at once.
        config.RequiredOpenedStations = [WoodProcessingStationType.Debarking];
        // The requirement becomes 600 s, so 599 fails and 600 passes while the other conditions
        // already hold.
        config.RequiredPlaytimeMinutes = 10;
        Playtime = 599;
        controller.RefreshUnlockState();
        Assert.False(_house.IsUnlocked);
        Playtime = 600;
        controller.RefreshUnlockState();
        Assert.Equal((true, false), (_house.IsUnlocked, _house.IsReadyToUnlock));
    }

    [Fact]
    public void A_loaded_ready_house_unlocks_at_the_load_and_a_failed_unlock_is_not_tried_again_by_the_same_controller()
    {
        // No stations are listed although debarking is required, so the conditions cannot be met.
        // The unlock below can only come from the ready flag in the loaded record.
        var controller = Controller(UnlockConfig());
        _house.LoadFromSaveData(new HouseConstructionSaveData { IsReadyToUnlock = true });
        // No frame is stepped after the load, so the controller has to react within the load
        // itself.
        Assert.Equal((true, false), (_house.IsUnlocked, _house.IsReadyToUnlock));

        // A second house record marked ready: the controller already carried out its ready state.
        var other = House(null, "unconfigured");
        other.enabled = false;
        // Loading again replaces the unlocked state with a ready one. The ready flag then stays
        // set, because this controller has already processed its unlock.
        _house.LoadFromSaveData(new HouseConstructionSaveData { IsReadyToUnlock = true });
        Assert.True(_house.IsReadyToUnlock);
        controller.RefreshUnlockState();
        Assert.Equal((false, true), (_house.IsUnlocked, _house.IsReadyToUnlock));
        Assert.True(controller.UnlockProcessedThisSession);
    }

    // ---- the house tutorial ----

    private (HouseConstructionTutorialFlowController Flow, Transform Target, List<string> Pointer) Tutorial(HouseConstructionUnlockConfig? config = null)
    {
        // The pointer events are static, so the list also records pointers raised by any other
        // tutorial controller in the test. Subscribing before the activation catches what the
        // first refresh raises.
        var pointer = new List<string>();
        HouseConstructionPointerEvents.OnShowPointer += (type, target) => pointer.Add($"show {type} {target?.name}");
        HouseConstructionPointerEvents.OnClearPointer += type => pointer.Add($"clear {type}");
        var target = new GameObject("site").transform;
        target.position = new Vector3(10f, 0f, 0f);
        var go = new GameObject("tutorial");
        go.SetActive(false);
        var flow = go.AddComponent<HouseConstructionTutorialFlowController>();
        flow.Service = _house;
        flow.UnlockConfig = config ?? UnlockConfig();
        flow.ApproachPointerTarget = target;
        go.SetActive(true);
        return (flow, target, pointer);
    }

    [Fact]
    public void The_tutorial_runs_intro_pointer_approach_within_4_m_and_the_actions_window_and_ignores_confirmations_out_of_step()
    {
        var intro = 0;
        var actions = 0;
        HouseConstructionOpenTutorialWindow.OnShowRequested += () => intro++;
        HouseConstructionBuildActionsTutorialWindow.OnShowRequested += () => actions++;
        var (flow, target, pointer) = Tutorial();
        var player = new GameObject("player").AddComponent<Player.PlayerManager>();
        // 30 m from the target at x = 10, well outside the approach distance.
        player.transform.position = new Vector3(-20f, 0f, 0f);
        Host.StepFrames(2, Frame);
        Assert.Equal(0, intro);

        _house.UnlockConstruction();
        Assert.Equal(HouseConstructionTutorialStep.NotStarted, _house.TutorialStep);
        // Asking for the intro does not advance the step, so it may be requested more than once
        // before it is confirmed.
        Assert.True(intro >= 1);

        flow.HandleBuildTutorialConfirmed(); // out of step
        Assert.Equal(HouseConstructionTutorialStep.NotStarted, _house.TutorialStep);
        // Emptied so that the pointer found below must come from the confirmation.
        pointer.Clear();
        flow.HandleOpenTutorialConfirmed();
        Assert.Equal((HouseConstructionTutorialStep.WaitingForApproach, true), (_house.TutorialStep, flow.IsWaitingForApproach));
        Assert.Contains("show HouseConstructionStation site", pointer);
        flow.HandleBuildTutorialConfirmed();
        flow.HandleOpenTutorialConfirmed();
        Assert.Equal(HouseConstructionTutorialStep.WaitingForApproach, _house.TutorialStep);

        // 4.01 m away: still waiting; exactly 4 m: reached.
        player.transform.position = target.position + new Vector3(0f, 0f, 4.01f);
        Host.StepFrames(2, Frame);
        Assert.Equal(0, actions);
        player.transform.position = target.position + new Vector3(0f, 4f, 0f);
        Host.StepFrames(1, Frame);
        // A single frame within reach ends the waiting, requests the actions window once and
        // clears the pointer last.
        Assert.Equal((HouseConstructionTutorialStep.WaitingForBuildActionsWindow, false, 1), (_house.TutorialStep, flow.IsWaitingForApproach, actions));
        Assert.Equal("clear HouseConstructionStation", pointer[^1]);

        flow.HandleOpenTutorialConfirmed(); // out of step
        Assert.Equal(HouseConstructionTutorialStep.WaitingForBuildActionsWindow, _house.TutorialStep);
        HouseConstructionBuildActionsTutorialWindow.RequestShow();
        // The same call was ignored in both earlier steps; it counts only while the actions window
        // is awaited.
        flow.HandleBuildTutorialConfirmed();
        Assert.Equal((HouseConstructionTutorialStep.Completed, true), (_house.TutorialStep, _house.IsTutorialCompleted));
    }

    [Fact]
    public void With_the_tutorial_switched_off_it_completes_at_the_first_refresh_and_a_missing_target_warns_once()
    {
        var intro = 0;
        HouseConstructionOpenTutorialWindow.OnShowRequested += () => intro++;
        var (flow, _, _) = Tutorial(UnlockConfig(c => c.ShowTutorialOnUnlock = false));
        Assert.True(flow.ShouldSkipTutorial());
        _house.UnlockConstruction();
        Assert.Equal((HouseConstructionTutorialStep.Completed, 0), (_house.TutorialStep, intro));

        var (other, _, pointer) = Tutorial();
        // The pointer is asked for directly, since the house tutorial is already completed and
        // would not reach that step by itself.
        other.ApproachPointerTarget = null;
        pointer.Clear();
        other.ShowPointer();
        other.ShowPointer();
        Assert.Empty(pointer);
        Assert.Single(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains("No approach target", StringComparison.Ordinal));
        other.ApproachDistance = -2f;
        Assert.Equal(0f, other.ApproachDistance);
    }

    [Fact]
    public void The_analytics_bridge_reports_the_unlock_each_stage_start_once_each_completion_and_the_finished_house()
    {
        var sdk = (AnalyticsStandIn)PlatformServices.analytics;
        sdk.Calls.Clear();
        AnalyticsSystem.Create();
        var go = new GameObject("analytics");
        // This object is active from the start, so the service is assigned right after the
        // component is added and two frames pass before the unlock.
        go.AddComponent<HouseConstructionAnalyticsBridge>().Service = _house;
        Host.StepFrames(2, Frame);
        _save.Data.Analytics.Playtime = 700;

        _house.UnlockConstruction();
        Assert.True(_house.TryReserveProgress("frame", LineOf(_frame, 0), 2, out var id));
        _house.CommitReservedProgress(id);
        // Saves and reloads between the stage's completion and its claim, where a repeated start
        // or completion report would show up in the list below.
        _house.LoadFromSaveData(_house.BuildSaveDataFromRuntimeState()); // a load reports nothing new for the same stage
        Assert.True(_house.MarkStageRewardClaimed("frame") && _house.ActivateNextStage());
        Assert.True(_house.TryReserveProgress("roof", LineOf(_roof, 0), 1, out id));
        _house.CommitReservedProgress(id);
        Assert.True(_house.MarkStageRewardClaimed("roof"));
        _house.ActivateNextStage();

        // Compares order and count, so a duplicate report fails too. Stage indexes start at 0;
        // starts carry the value 1, the other reports the play time of 700.
        Assert.Equal(
        [
            "DesignEvent(Stats:HouseConstruction:Unlocked:frame, 700)",
            "DesignEvent(Stats:HouseConstruction:StageStarted:0:frame, 1)",
            "DesignEvent(Stats:HouseConstruction:StageCompleted:0:frame, 700)",
            "DesignEvent(Stats:HouseConstruction:StageStarted:1:roof, 1)",
            "DesignEvent(Stats:HouseConstruction:StageCompleted:1:roof, 700)",
            "DesignEvent(Stats:HouseConstruction:Completed, 700)",
        ], sdk.Calls.Entries.Where(c => c.Contains("HouseConstruction", StringComparison.Ordinal)));
    }
}
