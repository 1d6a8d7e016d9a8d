/*
 * Runs the stage completion flow with real windows, a save system and, where wanted, buffs and
 * advertisements, advancing time frame by frame through Host. Boot builds the scene with the frame
 * stage current, and StartFlow creates the controller and gives it its first frame, which some
 * tests put off in order to load a record first. Filling a stage makes its reward pending, the
 * flow asks for a window through static requests, and a claim through the button or
 * TryClaimPendingReward pays it and moves the house on. The last two tests cover the tutorial
 * windows and the HUD pointers, which work without the flow.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;
using Flow = Calderwynfield.HouseConstruction.HouseConstructionStageCompletionFlowController;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>
/// The stage completion flow and its windows: the pause before the reward window, a pending reward shown at once
/// after a load, the claim's order and the doubled claim, and the version-counted window requests.
/// </summary>
public sealed class HouseConstructionStageCompletionFlowTests : SaveSystemFixture
{
    /// <summary>
    /// Small steps keep the timing checks sharp: a delay can be overshot by about one frame, well
    /// inside the 0.05 s margin that the tests leave after the limit.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Filled by the handler that Boot attaches, so it holds a test's earnings in order, with their
    /// type.
    /// </summary>
    private readonly List<string> _earned = new();
    /// <summary>
    /// These fields are set by Boot, not by a constructor, so a test must call it before using
    /// them. The buff fields stay null without the buff service, and _flow stays null until
    /// StartFlow runs.
    /// </summary>
    private HouseConstructionStageConfig _frame = null!;
    private HouseConstructionStageConfig _roof = null!;
    private HouseConstructionService _house = null!;
    private PlayerBuffsService _buffs = null!;
    private HouseConstructionBuffApplier _applier = null!;
    private HouseConstructionStageCompletedWindow _stageWindow = null!;
    private HouseConstructionCompletedWindow _houseWindow = null!;
    private Flow _flow = null!;

    private SaveSystem Save => SaveSystem.Instance!;

    private int Wallet => Save.Data.Resources.Get(CurrencyType.Soft);

    /// <summary>The frame stage (2 units, 300, +10 % walking, doubling allowed) current, then the roof (1 unit, 1000, +10 % truck price).</summary>
    private void Boot(Action<HouseConstructionStageConfig>? frame = null, bool withBuffService = true, bool startFlow = true)
    {
        CreateSaveSystem();
        StartGameScene();
        Host.StepFrames(3);
        Localization.LoadCsv("key,English\nHouseConstruction_CompletedPrefix,Stage\nHouseConstruction_CompletedSuffix,completed!\n" +
                             "HouseConstruction_CompleteStage_Reward,Reward\nHouseConstruction_ClaimReward,Claim\nHouseConstruction_HouseCompletedTitle,The house is built!\n" +
                             "HouseConstruction_HouseCompletedClaimReward,Claim the reward\nHouseConstruction_Buff_MovementSpeed,Walking speed\nHouseConstruction_Stage_Frame,Frame\n");
        // Attached before any stage can be claimed, so no payment is missed.
        GlobalEventsManager.OnEarn += (type, currency) => _earned.Add($"{type} {currency.Amount}");
        _frame = Stage("frame", HouseLine(2));
        _frame.StageNameLocalizationKey = "HouseConstruction_Stage_Frame";
        _frame.SoftCurrencyReward = 300;
        _frame.CompletionBuff = new HouseConstructionStageBuffData
        {
            BuffType = HouseConstructionBuffType.MovementSpeed, Value = 10f, DescriptionLocalizationKey = "HouseConstruction_Buff_MovementSpeed",
        };
        // Runs after the defaults are set and before the service is built, so a test can override
        // any of them, such as the reward or the buff.
        frame?.Invoke(_frame);
        _roof = Stage("roof", HouseLine(1));
        _roof.SoftCurrencyReward = 1000;
        // Has no description key, unlike the frame's buff, so the house window shows the buff
        // type's own name.
        _roof.CompletionBuff = new HouseConstructionStageBuffData { BuffType = HouseConstructionBuffType.TimberTruckSellPrice, Value = 10f };
        _house = House(HouseConfig(_frame, _roof));
        _house.LoadFromSaveData(UnlockedRecord((_frame, [0], false)));
        // Without this step no buff applier exists, and a stage that carries a buff cannot be
        // claimed until a test supplies one.
        if (withBuffService)
        {
            _buffs = PlayerBuffsFeature.Build(null, _house);
            _applier = _buffs.GetComponent<HouseConstructionBuffApplier>()!;
        }

        // The windows are created before the flow, so they are already there when its first frame
        // asks for one.
        var hud = HudCanvas.Create();
        _stageWindow = HouseConstructionWindowsFeature.CreateStageCompletedWindow(hud);
        _houseWindow = HouseConstructionWindowsFeature.CreateHouseCompletedWindow(hud);
        if (startFlow)
        {
            StartFlow();
        }
    }

    /// <summary>
    /// Kept apart from Boot so that a test can load a record before the flow exists. The single
    /// frame is needed because the flow restores buffs and looks for a pending reward on its first
    /// frame.
    /// </summary>
    private void StartFlow()
    {
        _flow = HouseConstructionWindowsFeature.CreateFlow(_house, _buffs is null ? null : _applier);
        Host.StepFrames(1, Frame);
    }

    /// <summary>
    /// Adds exactly the 2 units the frame stage needs, which makes its reward pending; the roof
    /// does not start until that reward is claimed.
    /// </summary>
    private void CompleteFrame() => _house.TryAddProgressToCurrentStage(LineOf(_frame, 0), 2);

    [Fact]
    public void A_completed_stage_opens_its_window_after_one_and_a_half_seconds_with_its_title_amount_buff_and_claim()
    {
        Boot();
        Assert.False(_stageWindow.IsVisible || _houseWindow.IsVisible);
        CompleteFrame();
        Assert.True(_flow.HasPendingDelayedShow);
        // Stops 0.1 s short of the 1.5 s delay; the next 0.15 s carries the total to 1.55 s, just
        // past it.
        Host.RunFor(1.4, Frame);
        Assert.False(_stageWindow.IsVisible);
        Host.RunFor(0.15, Frame);

        Assert.True(_stageWindow.IsVisible);
        Assert.False(_houseWindow.IsVisible);
        // The title joins the prefix, the stage name in brackets and the suffix. Comparing one
        // tuple shows all five texts together when any of them differs.
        Assert.Equal(("Stage [Frame] completed!", "Reward", "300$", "Walking speed: +10%", "Claim 300$"),
            (_stageWindow.TitleText!.text, _stageWindow.RewardNameText!.text, _stageWindow.RewardAmountText!.text, _stageWindow.BuffDescriptionText!.text, _stageWindow.ClaimButtonText!.text));
        Assert.True(_stageWindow.ClaimButton!.interactable);
        Assert.False(_stageWindow.RewardedButtonPanel!.gameObject.activeSelf); // no advertisement service in this scene
    }

    [Fact]
    public void The_last_stage_opens_the_house_window_after_two_and_a_half_seconds_with_a_bare_amount_and_a_zero_delay_opens_it_at_once()
    {
        Boot();
        CompleteFrame();
        Host.RunFor(2, Frame);
        // The frame's reward has to be claimed first, as the roof becomes current only through
        // that claim.
        _stageWindow.ClaimButton!.onClick.Invoke();
        Assert.False(_stageWindow.IsVisible);
        Assert.Equal("roof", _house.CurrentStageId);

        _house.TryAddProgressToCurrentStage(LineOf(_roof, 0), 1);
        // Same bracketing as for a stage window, around 2.5 s: still hidden at 2.4 s and visible
        // by 2.55 s.
        Host.RunFor(2.4, Frame);
        Assert.False(_houseWindow.IsVisible);
        Host.RunFor(0.15, Frame);
        Assert.True(_houseWindow.IsVisible);
        Assert.False(_stageWindow.IsVisible);
        // The amount here is "1000" with no currency sign, while the stage window writes "300$".
        Assert.Equal(("The house is built!", "1000", "TimberTruckSellPrice: +10%", "Claim the reward"),
            (_houseWindow.TitleText!.text, _houseWindow.RewardAmountText!.text, _houseWindow.BuffDescriptionText!.text, _houseWindow.ClaimButtonText!.text));

        _houseWindow.ClaimButton!.onClick.Invoke();
        Assert.True(_house.IsHouseCompleted);
        Assert.False(_houseWindow.IsVisible);
        Assert.Equal(["HouseConstructionReward 300", "HouseConstructionReward 1000"], _earned);

        var zero = Stage("zero", HouseLine(1));
        // Adds a third stage to the config the service is already using. The record loaded below
        // marks the first two as claimed, so this one is both current and last.
        _house.Config!.Stages.Add(zero);
        _flow.HouseCompletedWindowDelaySeconds = 0f;
        _house.LoadFromSaveData(UnlockedRecord((_frame, [2], true), (_roof, [1], true), (zero, [0], false)));
        _house.TryAddProgressToCurrentStage(LineOf(zero, 0), 1);
        // With a delay of 0 nothing is left waiting, and the window is visible without a frame
        // being stepped.
        Assert.False(_flow.HasPendingDelayedShow);
        Assert.True(_houseWindow.IsVisible);
    }

    [Fact]
    public void A_load_with_a_pending_reward_shows_it_at_once_and_so_does_the_flows_first_frame()
    {
        // The flow is held back so that the pending reward is already in the service when the
        // flow's first frame runs.
        Boot(startFlow: false);
        var pending = UnlockedRecord((_frame, [2], false));
        _house.LoadFromSaveData(pending);
        StartFlow();
        Assert.True(_stageWindow.IsVisible);

        _stageWindow.ClaimButton!.onClick.Invoke();
        Assert.False(_stageWindow.IsVisible);
        // The same unclaimed record again, this time with the flow running: the load itself brings
        // the window up, with no delay and no frame in between.
        _house.LoadFromSaveData(UnlockedRecord((_frame, [2], false)));
        Assert.True(_stageWindow.IsVisible);
        Assert.False(_flow.HasPendingDelayedShow);
        // At 1 of 2 units the stage is unfinished and nothing is pending, so this load must also
        // take down a window that is showing.
        _house.LoadFromSaveData(UnlockedRecord((_frame, [1], false)));
        Assert.False(_stageWindow.IsVisible);
    }

    [Fact]
    public void A_claim_grants_the_buff_pays_the_reward_marks_it_claimed_and_starts_the_next_stage_and_a_refused_buff_pays_nothing()
    {
        // The frame stage still carries its buff, but nothing can grant it, so the claim has to
        // fail.
        Boot(withBuffService: false);
        CompleteFrame();
        Host.RunFor(2, Frame);
        var before = Wallet;

        // A refused claim changes nothing: the money, the pending reward and the open window all
        // stay, so the player can claim again later.
        Assert.False(_flow.TryClaimPendingReward(false));
        Assert.Equal(before, Wallet);
        Assert.True(_house.HasPendingStageReward);
        Assert.True(_stageWindow.IsVisible);

        _buffs = PlayerBuffsFeature.Build(null, _house);
        // The applier can be set on a running flow, and the reward left pending by the refusal
        // becomes claimable.
        _flow.BuffApplier = _buffs.GetComponent<HouseConstructionBuffApplier>();
        var heard = new List<string>();
        PlayerBuffsService.OnBuffAdded += b => heard.Add("buff " + b.BuffId);
        GlobalEventsManager.OnEarn += (_, c) => heard.Add("earn " + c.Amount);
        HouseConstructionService.OnStageRewardClaimed += _ => heard.Add("claimed");
        HouseConstructionService.OnActiveStageChanged += s => heard.Add("active " + s.CurrentStageId);
        Flow.OnWindowHideRequested += () => heard.Add("hide");

        // True asks for the doubled reward: 300 becomes 600, while the 10 % buff stays single,
        // hence the multiplier of 1.1 below.
        Assert.True(_flow.TryClaimPendingReward(true));
        Assert.Equal(before + 600, Wallet);
        // The buff comes before the money, so a refused buff stops the claim before anything is
        // paid. The second "hide" comes once the roof is active and has no reward pending.
        Assert.Equal(["buff HouseConstruction_frame_MovementSpeed", "earn 600", "hide", "claimed", "active roof", "hide"], heard); // the flow hears the claim before this test does
        Assert.False(_stageWindow.IsVisible);
        Assert.Equal(1.1f, _buffs.GetMovementSpeedMultiplier(), 5);
        Assert.False(_flow.TryClaimPendingReward(false));
    }

    [Fact]
    public void A_stage_with_no_reward_and_no_buff_is_claimed_without_pay_and_a_buff_held_already_is_not_granted_twice()
    {
        // With neither money nor a buff there is nothing to grant, so the claim succeeds even
        // without a buff service, and no earning is reported although it is doubled.
        Boot(s =>
        {
            s.SoftCurrencyReward = 0;
            s.CompletionBuff = null;
        }, withBuffService: false);
        CompleteFrame();
        Assert.True(_flow.TryClaimPendingReward(true));
        Assert.Empty(_earned);
        Assert.Equal("roof", _house.CurrentStageId);

        _buffs = PlayerBuffsFeature.Build(null, _house);
        _flow.BuffApplier = _buffs.GetComponent<HouseConstructionBuffApplier>();
        // Grants the roof's buff ahead of time under the same source type and stage id. The claim
        // must accept it as already held, pay the 1000 and leave a single buff.
        Assert.True(_buffs.TryAddBuff(_roof.CompletionBuff, HouseConstructionBuffApplier.HouseConstructionSourceType, "roof"));
        _house.TryAddProgressToCurrentStage(LineOf(_roof, 0), 1);
        Assert.True(_flow.TryClaimPendingReward(false));
        Assert.Single(_buffs.Buffs);
        Assert.Equal(["HouseConstructionReward 1000"], _earned);
    }

    [Fact]
    public void The_flows_first_frame_restores_the_buffs_of_claimed_stages()
    {
        // The record must be loaded before the flow starts, because the test is about what the
        // first frame finds there.
        Boot(startFlow: false);
        _house.LoadFromSaveData(UnlockedRecord((_frame, [2], true)));
        Assert.Empty(_buffs.Buffs);
        StartFlow();
        Assert.Equal("HouseConstruction_frame_MovementSpeed", Assert.Single(_buffs.Buffs).BuffId);
    }

    [Fact]
    public void An_inactive_window_shows_the_newest_request_when_it_becomes_active_and_a_window_switched_off_while_shown_comes_back()
    {
        Boot();
        // Switched off before the stage completes, so the window misses the flow's own request and
        // both requests made below.
        _stageWindow.gameObject.SetActive(false);
        CompleteFrame();
        Host.RunFor(2, Frame);
        Assert.True(_house.TryBuildPendingStageRewardPreview(out var first));
        // The names tell the two previews apart; the instance check below then proves that the
        // later request replaced the earlier one.
        first.StageNameText = "first";
        Flow.RequestShowWindow(first);
        Assert.True(_house.TryBuildPendingStageRewardPreview(out var second));
        second.StageNameText = "second";
        Flow.RequestShowWindow(second);
        Assert.False(_stageWindow.IsVisible);

        _stageWindow.gameObject.SetActive(true);
        Assert.True(_stageWindow.IsVisible);
        Assert.Same(second, _stageWindow.CurrentPreview);
        // Equal versions mean that the window has dealt with the newest request and not with one
        // before it.
        Assert.Equal(Flow.WindowRequestVersion, _stageWindow.LastConsumedWindowRequestVersion);

        // No new request is made between the two calls, so the window must come back from the one
        // that still stands.
        _stageWindow.gameObject.SetActive(false);
        _stageWindow.gameObject.SetActive(true);
        Assert.True(_stageWindow.IsVisible);
        Assert.False(_houseWindow.IsVisible);
        // A null preview withdraws the standing request, which hides the window and clears
        // ShouldShowWindow.
        Flow.RequestShowWindow(null);
        Assert.False(_stageWindow.IsVisible);
        Assert.False(Flow.ShouldShowWindow);
    }

    [Fact]
    public void The_doubled_claim_pays_twice_after_the_advertisement_and_a_closed_one_gives_the_claim_and_the_offer_back()
    {
        Boot();
        var ads = AdsFeature.Create();
        var sdk = (AdsStandIn)PlatformServices.ads;
        Save.Data.Tutorial.IsTutorialCompleted = true;
        // The advertisement has to be ready before the stage completes, so that the offer is there
        // when the window opens.
        Assert.True(Host.RunUntil(() => sdk.IsRewardedReady(ads.RewardedAdUnitId), 600, Frame));
        CompleteFrame();
        Host.RunFor(2, Frame);
        var panel = _stageWindow.RewardedButtonPanel!;
        Assert.True(panel.IsActive && panel.gameObject.activeSelf);
        Assert.Equal("600$", panel.Label!.text);
        var before = Wallet;

        panel.RewardedButton!.onClick.Invoke();
        Host.StepFrames(20, Frame);
        Assert.True(_stageWindow.IsWaitingRewardedResult);
        Assert.False(_stageWindow.ClaimButton!.interactable);
        Assert.False(panel.gameObject.activeSelf);
        // A click on the plain claim during the wait must do nothing; the unchanged wallet below
        // confirms it.
        _stageWindow.ClaimButton.onClick.Invoke();
        // A close reported for another placement must not end this window's wait.
        AdsSystem.RaiseRewardedClosed(RewardedPlacementTypes.HouseConstructionProgressHelp);
        Assert.True(_stageWindow.IsWaitingRewardedResult);
        // Closing early pays nothing and keeps the reward pending, so both the plain claim and a
        // further attempt stay possible.
        Assert.True(sdk.Press(AdShowResult.ClosedEarly));
        Host.StepFrames(30, Frame);
        Assert.False(_stageWindow.IsWaitingRewardedResult);
        Assert.True(_stageWindow.ClaimButton.interactable);
        Assert.Equal(before, Wallet);
        Assert.True(_house.HasPendingStageReward);

        Assert.True(Host.RunUntil(() => sdk.IsRewardedReady(ads.RewardedAdUnitId), 600, Frame));
        // Once another advertisement is ready, the refresh brings the offer back on the open
        // window; allowDelay is false so that this happens without the opening pause.
        _flow.RefreshWindowState(allowDelay: false);
        Assert.True(panel.IsActive);
        panel.RewardedButton.onClick.Invoke();
        Host.StepFrames(20, Frame);
        Assert.True(sdk.Press(AdShowResult.WatchedToEnd));
        Assert.True(Host.RunUntil(() => !_stageWindow.IsVisible, 120, Frame));
        // The difference is 600 over the whole test, so the early close added nothing and the
        // watched one paid once.
        Assert.Equal(before + 600, Wallet);
        Assert.Equal("roof", _house.CurrentStageId);
    }

    [Fact]
    public void Without_the_stages_double_the_window_offers_no_advertisement()
    {
        // The advertisement is made ready here as well, so only the stage's own setting can
        // explain the missing offer.
        Boot(s => s.RewardedX2Enabled = false);
        var ads = AdsFeature.Create();
        Save.Data.Tutorial.IsTutorialCompleted = true;
        Assert.True(Host.RunUntil(() => ((AdsStandIn)PlatformServices.ads).IsRewardedReady(ads.RewardedAdUnitId), 600, Frame));
        CompleteFrame();
        Host.RunFor(2, Frame);
        Assert.True(_stageWindow.IsVisible);
        Assert.False(_stageWindow.RewardedButtonPanel!.gameObject.activeSelf);
    }

    [Fact]
    public void A_tutorial_window_asked_twice_shows_once_and_got_it_confirms_it()
    {
        Boot();
        var window = TutorialWindowBuilder.Create<HouseConstructionOpenTutorialWindow>(HudCanvas.Create("tutorial hud"), HouseConstructionOpenTutorialWindow.MessageKey);
        // A second type of tutorial window on its own canvas, there to show that a request reaches
        // only the type it was made on.
        var other = TutorialWindowBuilder.Create<HouseConstructionBuildActionsTutorialWindow>(HudCanvas.Create("other hud"), HouseConstructionBuildActionsTutorialWindow.MessageKey);
        var confirmed = 0;
        HouseConstructionOpenTutorialWindow.OnTutorialConfirmed += () => confirmed++;

        HouseConstructionOpenTutorialWindow.RequestShow();
        // The repeat must not disturb the window that is already opening: after 1.2 s it is fully
        // opaque.
        HouseConstructionOpenTutorialWindow.RequestShow();
        Assert.True(window.IsInitialized);
        Assert.False(other.IsInitialized);
        Host.RunFor(1.2, Frame);
        Assert.Equal(1f, window.CanvasGroup!.alpha, 3);

        window.GotItButton!.onClick.Invoke();
        Assert.Equal(1, confirmed);
        Assert.False(window.gameObject.activeSelf);
        // Asking again after the confirmation must not count as another one; only the button
        // confirms.
        HouseConstructionOpenTutorialWindow.RequestShow();
        Assert.Equal(1, confirmed);

        HouseConstructionBuildActionsTutorialWindow.RequestShow();
        Assert.True(other.IsInitialized);
    }

    [Fact]
    public void The_hud_pointers_follow_the_house_tutorials_requests()
    {
        // Needs no Boot: the pointer canvas works from a HUD canvas and the player's transform
        // alone.
        var canvas = PointerCanvasFeature.Build(HudCanvas.Create().Canvas!, new GameObject("player").transform);
        var station = new GameObject("station").transform;
        HouseConstructionPointerEvents.Show(PointerTypes.HouseConstructionStation, station);
        Assert.Equal(PointerTypes.HouseConstructionStation, Assert.Single(canvas.Pointers).Type);
        // A pointer is cleared by its type, without naming the target it was shown for.
        HouseConstructionPointerEvents.Clear(PointerTypes.HouseConstructionStation);
        Assert.Empty(canvas.Pointers);
    }
}
