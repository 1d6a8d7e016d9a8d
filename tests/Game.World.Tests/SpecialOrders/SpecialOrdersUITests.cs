/*
 * Drives a special-order service through accepting, delivering, expiring, claiming and loading,
 * and checks what the screens and bridges attached to it show or send. The constructor builds the
 * common state: English texts, a save document past the tutorial, pine logs, a service with one
 * pine line and its UI, then loads the document into the service. Accept, DeliverOne and
 * DeliverAll move the order on through the service's own calls, after which a test reads the
 * views. Listeners have to exist before the step they react to. Tests that subscribe to static
 * events or swap the static platform services undo that in a finally block, because that state
 * outlives the test instance.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.Game.Tests.Saving;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>
/// The special-order screens over a running service: the HUD button and overlay, the success and expired windows
/// with their claims and rewarded offers, the panel over the truck, and the rows of the lines lists.
/// </summary>
public sealed class SpecialOrdersUITests : SaveSystemFixture
{
    /// <summary>
    /// Order length in seconds; 100 is what makes a fresh timer read 01:40 in the tests below.
    /// </summary>
    private const int OrderSeconds = 100;

    /// <summary>
    /// Its Data is the document the service is loaded with and writes to, so tests read the wallet
    /// and the tutorial flags back from here.
    /// </summary>
    private readonly SaveSystem _save;
    private readonly SpecialOrderRig _rig;
    private readonly SpecialOrdersRuntimeService _runtime;
    /// <summary>
    /// Four raw pine logs, two more than the order line asks for. DeliverAll uses the first two,
    /// and the hint test carries them without delivering.
    /// </summary>
    private readonly List<Carryable> _pine;
    private readonly BuiltSpecialOrdersUI _ui;

    public SpecialOrdersUITests()
    {
        // The texts asserted below, such as "Pine / Medium / Raw", come from these tables, so they
        // are loaded and the language chosen before a view is built.
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
        _save = CreateSaveSystem();
        _rig = new SpecialOrderRig(Host);
        _pine = _rig.Lay(CarryableId.Log_Pine_Middle_Raw, 4);
        _runtime = _rig.OnePineLineRuntime(OrderSeconds);
        // The tutorial flag and the play time are set before HandleLoadSave at the end, since the
        // service takes its starting state from the document it is given there.
        _save.Data.Tutorial.IsTutorialCompleted = true;
        _save.Data.Analytics.Playtime = 5000;
        var hud = HudCanvas.Create();
        _ui = SpecialOrdersUIFeature.Create(hud, hud, _runtime, null);
        _ui.Audio.gameObject.SetActive(false); // the bridges under test are made by each test
        // Two frames let the new UI components start before the load, so they are already
        // listening when the service announces its first state.
        Host.StepFrames(2, 1f / 60f);
        // Leaves the service with the requester waiting, the state from which Accept can succeed.
        _runtime.HandleLoadSave(_save.Data);
    }

    /// <summary>
    /// Accepts the waiting order and returns it. The result is the same object the save document
    /// holds, so a test can change it and load the document again to see the change.
    /// </summary>
    private SpecialOrderRuntimeData Accept()
    {
        // The service's own failure reason is the assert message, so a refused accept explains
        // itself in the test output.
        Assert.True(_runtime.TryAcceptOrder(out var result), result.FailureReason);
        return result.Order!;
    }

    /// <summary>
    /// Fills the order's one line, which needs two logs. Accept must have run first; the second
    /// registration completes the order and leaves it waiting for its claim.
    /// </summary>
    private void DeliverAll()
    {
        foreach (var item in _pine.Take(2))
        {
            // Validation finds the line that the item fits, and registration needs that line, so
            // the two calls go in this order for each log.
            Assert.True(_runtime.TryValidateCarryableForActiveOrder(item, out var line, out _));
            Assert.True(_runtime.TryRegisterAcceptedCarryable(item, line, 250));
        }
    }

    /// <summary>
    /// Read from the localization tables at each use, so the expected texts follow the loaded
    /// language and not a copy of the wording.
    /// </summary>
    private static string Label => Localization.Get(SpecialOrderUiTextFormatter.RemainingTimeKey);

    /// <summary>
    /// Joins resource and progress as in "Pine / Medium / Raw 0/2". Inactive rows are left out
    /// because the list keeps spare rows switched off when it is bound to fewer lines.
    /// </summary>
    private static List<string> RowTexts(SpecialOrderLinesListView list) =>
        list.SpawnedItems.Where(r => r!.gameObject.activeSelf).Select(r => r!.ResourceText!.text + " " + r.ProgressText!.text).ToList();

    private bool ButtonShown => _ui.Button.IsVisible;

    /// <summary>
    /// A leading space in the expected text marks the rows that carry the label. Negative time
    /// reads as zero, 3599 is the last second with the label, and 3725 = 3600 + 2 * 60 + 5 gives
    /// 01:02:05. Hours do not roll over into days, so 100 hours stay 100.
    /// </summary>
    public static TheoryData<int, string> RemainingTimes => new()
    {
        { 0, " 00:00" }, { -5, " 00:00" }, { 59, " 00:59" }, { 3599, " 59:59" },
        { 3600, "01:00:00" }, { 3725, "01:02:05" }, { 100 * 3600, "100:00:00" },
    };

    [Theory]
    [MemberData(nameof(RemainingTimes))]
    public void Remaining_time_has_the_label_below_an_hour_and_hours_without_it(int seconds, string expected)
    {
        // The label is added to the expectation only for values that start with a space, which is
        // the separator between label and time.
        var label = expected.StartsWith(' ') ? Label : string.Empty;
        Assert.Equal(label + expected, SpecialOrderUiTextFormatter.FormatRemainingTime(seconds));
    }

    [Fact]
    public void Texts_fall_back_when_a_key_is_missing_echoed_or_blank_and_lines_read_as_parts_or_a_category()
    {
        // The Guid makes sure that no table can hold the key, so the fallback has to be used.
        Assert.Equal("Maple", SpecialOrderUiTextFormatter.LocalizeWithFallback("No_Such_Key_" + Guid.NewGuid(), "Maple"));
        Assert.Equal("Maple", SpecialOrderUiTextFormatter.LocalizeWithFallback("Tree_Maple", "Maple"));
        // With neither a usable key nor a fallback the result is an empty string, not null.
        Assert.Equal("", SpecialOrderUiTextFormatter.LocalizeWithFallback("  ", null));
        var missing = "No_Such_Key_" + Guid.NewGuid();
        // Without a fallback a missing key comes back as itself, so the gap stays visible on
        // screen.
        Assert.Equal(missing, SpecialOrderUiTextFormatter.LocalizeWithFallback(missing, null));

        Assert.Equal("Pine / Large / Raw", SpecialOrderUiTextFormatter.FormatLine(new SpecialOrderLineData
        {
            RequirementType = SpecialOrderLineRequirementType.WoodResource,
            Descriptor = new WoodResourceDescriptor(WoodType.Pine, CarryableSizeCategory.Large, WoodProcessingStage.RawLog),
        }));
        // Values outside the enums still produce three parts, each reading "Undefined", instead of
        // throwing or printing 99.
        Assert.Equal("Undefined / Undefined / Undefined",
            SpecialOrderUiTextFormatter.FormatDescriptor(new WoodResourceDescriptor((WoodType)99, (CarryableSizeCategory)99, (WoodProcessingStage)99)));
        // The requirement type decides which fields are read: a furniture line shows its category
        // and ignores the pine descriptor that is also set here.
        Assert.Equal("Chair", SpecialOrderUiTextFormatter.FormatLine(new SpecialOrderLineData
        {
            RequirementType = SpecialOrderLineRequirementType.Furniture,
            FurnitureCategory = FurnitureCategory.Chair,
            Descriptor = new WoodResourceDescriptor(WoodType.Pine, CarryableSizeCategory.Large, WoodProcessingStage.RawLog),
        }));
        Assert.Equal("", SpecialOrderUiTextFormatter.FormatLine(null));
    }

    [Fact]
    public void The_button_shows_only_while_an_order_runs_with_the_overlay_closed_and_no_shop_or_mini_game()
    {
        // The constructor's load leaves a requester waiting but no order running, so the button
        // starts hidden.
        Assert.False(ButtonShown);
        _ui.Button.Button!.onClick.Invoke(); // no order: nothing opens
        Assert.False(_ui.Overlay.IsVisible());
        // A closed overlay must also let clicks through, or it would block the HUD beneath while
        // invisible.
        Assert.False(_ui.Overlay.CanvasGroup!.blocksRaycasts);

        var order = Accept();
        Assert.True(ButtonShown);
        Assert.True(_ui.WorldSpaceUI.IsVisible);
        // With an order running the same click now opens the overlay, and the open overlay in turn
        // hides the button.
        _ui.Button.Button!.onClick.Invoke();
        Assert.True(_ui.Overlay.IsVisible());
        Assert.False(ButtonShown);
        Assert.Equal(["Pine / Medium / Raw 0/2"], RowTexts(_ui.Overlay.LinesListView!));
        // The 100 seconds of the order are 1 minute and 40 seconds.
        Assert.Equal(Label + " 01:40", _ui.Overlay.TimerView!.TimerText!.text);
        // One second is ticked by hand, and both timers must follow: the overlay's and the one in
        // the panel over the truck.
        _runtime.TickTimer(1f);
        Assert.Equal(Label + " 01:39", _ui.Overlay.TimerView!.TimerText!.text);
        Assert.Equal(Label + " 01:39", _ui.WorldSpaceUI.TimerView!.TimerText!.text);

        // The shop closes the overlay and hides the button until it is left.
        Shop.RaiseEnterShop();
        Assert.False(_ui.Overlay.IsVisible());
        Assert.False(ButtonShown);
        Shop.RaiseExitShop();
        // Leaving the shop brings back the button, not the overlay, which stays closed until it is
        // clicked open again.
        Assert.True(ButtonShown);
        _ = order;
    }

    [Fact]
    public void Delivering_the_last_line_opens_the_success_window_and_its_claim_pays_into_the_wallet()
    {
        Accept();
        // The overlay is opened first so that the completed delivery has something to close.
        _ui.Button.Button!.onClick.Invoke();
        DeliverAll();
        Assert.False(_ui.Overlay.IsVisible());
        Assert.False(ButtonShown);
        Assert.False(_ui.WorldSpaceUI.IsVisible);
        Assert.True(_ui.SuccessWindow.IsVisible);
        Assert.False(_ui.ExpiredWindow.IsVisible);
        // The preview is taken before the claim, because claiming ends the order that it is
        // computed from.
        Assert.True(_runtime.TryBuildCurrentSuccessRewardPreview(out var preview));
        var breakdown = _ui.SuccessWindow.RewardBreakdownView!;
        Assert.Equal(preview!.TotalRewardAmount.ToString(), breakdown.TotalRewardValue!.text);
        Assert.Equal(SpecialOrderRewardBreakdownView.FormatMultiplier(preview.SpecialOrderMultiplier), breakdown.MultiplierValue!.text);
        Assert.True(breakdown.MultiplierValue.gameObject.activeSelf);

        // The balance is read just before the click, so the comparison measures this claim alone.
        // The plain claim pays TotalRewardAmount, without the rewarded multiplier.
        var before = _save.Resources.Get(CurrencyType.Soft);
        _ui.SuccessWindow.ClaimButton!.onClick.Invoke();
        Assert.Equal(before + preview.TotalRewardAmount, _save.Resources.Get(CurrencyType.Soft));
        Assert.False(_ui.SuccessWindow.IsVisible);
        Assert.False(_runtime.HasActiveOrder);
    }

    [Fact]
    public void Expiry_opens_the_expired_window_without_the_multiplier_line_and_finishing_as_is_closes_it()
    {
        Accept();
        // One log of two leaves the line partly filled, which is what the expired window has to
        // list as 1/2.
        DeliverOne();
        _runtime.DebugForceExpireActiveOrder();
        Assert.True(_ui.ExpiredWindow.IsVisible);
        Assert.False(_ui.SuccessWindow.IsVisible);
        Assert.False(_ui.WorldSpaceUI.IsVisible);
        // The success window shows the multiplier line, but an order that ran out of time does
        // not, so the same breakdown view hides it here.
        Assert.False(_ui.ExpiredWindow.RewardBreakdownView!.MultiplierValue!.gameObject.activeSelf);
        Assert.Equal(["Pine / Medium / Raw 1/2"], RowTexts(_ui.ExpiredWindow.LinesListView!));

        // The extension puts the order back: both windows close and the panel over the truck returns.
        Assert.True(_runtime.RequestRewardedExtension());
        Assert.True(_runtime.TryApplyRewardedExtension());
        Assert.False(_ui.ExpiredWindow.IsVisible);
        Assert.True(_ui.WorldSpaceUI.IsVisible);

        // The extended order is expired a second time so that the other way out, finishing as is,
        // can be tried from the same window.
        _runtime.DebugForceExpireActiveOrder();
        var before = _save.Resources.Get(CurrencyType.Soft);
        _ui.ExpiredWindow.FinishAsIsButton!.onClick.Invoke();
        Assert.False(_ui.ExpiredWindow.IsVisible);
        Assert.False(_runtime.HasActiveOrder);
        // The test requires only that finishing early takes nothing from the wallet; the size of
        // the payout for a partial delivery is not fixed here.
        Assert.True(_save.Resources.Get(CurrencyType.Soft) >= before);
    }

    [Fact]
    public void A_load_that_finds_the_order_out_of_time_takes_the_panel_away_and_opens_the_expired_window()
    {
        var order = Accept();
        // The tick writes a real time (01:39) into the panel, so a later overwrite by the loaded
        // order's zero could be noticed.
        _runtime.TickTimer(1f);
        Assert.True(_ui.WorldSpaceUI.IsVisible);
        var timer = _ui.WorldSpaceUI.TimerView!.TimerText!.text;

        // Restored without the expiry event; the service still announces the time left (0) of the loaded order.
        var times = new List<int>();
        // Subscribed after the tick and before the load, so the list holds just what the load
        // announces.
        _runtime.OnOrderTimerChanged += (_, seconds) => times.Add(seconds);
        // Changing the accepted order also changes the save document, so the next load meets an
        // order with no time left.
        order.RemainingTimeSeconds = 0;
        _runtime.HandleLoadSave(_save.Data);
        Assert.Equal(SpecialOrdersRuntimeState.OrderExpiredPendingDecision, _runtime.CurrentState);
        Assert.Equal([0], times);
        // The panel keeps its last text: it is taken away, and does not flash 00:00 when the zero
        // is announced.
        Assert.Equal(timer, _ui.WorldSpaceUI.TimerView.TimerText.text);
        Assert.False(_ui.WorldSpaceUI.IsVisible);
        Assert.False(ButtonShown);
        Assert.True(_ui.ExpiredWindow.IsVisible);
    }

    /// <summary>
    /// Delivers the first log only, leaving the two-log line at 1/2 and the order still running.
    /// </summary>
    private void DeliverOne()
    {
        Assert.True(_runtime.TryValidateCarryableForActiveOrder(_pine[0], out var line, out _));
        Assert.True(_runtime.TryRegisterAcceptedCarryable(_pine[0], line, 250));
    }

    [Fact]
    public void Rows_are_made_as_needed_kept_when_fewer_lines_come_and_punched_only_when_a_count_rises()
    {
        var list = _ui.Overlay.LinesListView!;
        // Makes identical lines, so the number of lines and the delivered count are the two things
        // that differ between one bind and the next.
        static List<SpecialOrderLineData> Lines(int count, int delivered) => Enumerable.Range(0, count).Select(_ => new SpecialOrderLineData
        {
            Descriptor = new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Small, WoodProcessingStage.RectBeam),
            RequiredAmount = 5,
            DeliveredAmount = delivered,
        }).ToList();

        list.Bind(Lines(5, 2));
        // Copied to a separate list, so the later comparison can tell kept rows from rebuilt ones.
        var rows = list.SpawnedItems.ToList();
        Assert.Equal(0, rows[0]!.PunchCount); // a first bind does not punch
        // Fewer lines and a higher count in one bind: the delivered amount goes from 2 to 3, so
        // the remaining rows punch once.
        list.Bind(Lines(3, 3));
        // Three frames are 0.05 s, well inside the 0.2 s of the punch, so the scale must still be
        // off its resting value.
        Host.StepFrames(3, 1f / 60f);
        Assert.NotEqual(Vector3.One, rows[0]!.transform.localScale); // the punch plays, and settles within 0.2 s
        // Another 0.25 s takes the animation past its end, where the scale has to be exactly one
        // again.
        Host.RunFor(0.25, 1f / 60f);
        Assert.Equal(Vector3.One, rows[0]!.transform.localScale);
        // The same five row objects must still be there in the same order; the two spare ones are
        // switched off, not destroyed.
        Assert.Equal(rows, list.SpawnedItems);
        Assert.Equal([true, true, true, false, false], rows.Select(r => r!.gameObject.activeSelf));
        Assert.Equal(1, rows[0]!.PunchCount);
        // The count drops from 3 to 1, as it can when another order is shown, and the punch count
        // stays at 1.
        list.Bind(Lines(3, 1)); // a fall does not punch
        Assert.Equal(1, rows[0]!.PunchCount);
        Assert.Equal("Oak / Small / Beam", rows[0]!.ResourceText!.text);
    }

    /// <summary>
    /// Trailing zeros are dropped, so 2 gives "x2" and not "x2.00", while 1.256 is rounded up to
    /// 1.26.
    /// </summary>
    [Theory]
    [InlineData(2f, "x2")]
    [InlineData(1.5f, "x1.5")]
    [InlineData(1.256f, "x1.26")]
    public void The_multiplier_shows_at_most_two_decimals(float value, string expected) =>
        Assert.Equal(expected, SpecialOrderRewardBreakdownView.FormatMultiplier(value));

    [Fact]
    public void Refusal_thoughts_keep_two_seconds_apart_share_a_thought_for_full_lines_and_none_never_blocks()
    {
        var thoughts = new List<ThoughtTypes>();
        // The event is static, so the handler is removed in the finally block; otherwise thoughts
        // from later tests would still land in this list.
        GlobalEventsManager.OnThought += thoughts.Add;
        try
        {
            var go = new GameObject("Thoughts");
            var bridge = go.AddComponent<SpecialOrderReceiverThoughtsBridge>();
            // A rejection without a reason must neither raise a thought nor start the waiting
            // time; if it did, the next call would be swallowed and the count below would be off.
            bridge.HandleRejected(null, SpecialOrderReceiverRejectReason.None);
            bridge.HandleRejected(null, SpecialOrderReceiverRejectReason.LineAlreadyCompleted);
            // 1.9 s is just short of the two-second gap, so the next rejection stays silent
            // although its reason differs.
            Host.RunFor(1.9f, 0.1f);
            bridge.HandleRejected(null, SpecialOrderReceiverRejectReason.AlreadyAccepted);
            Assert.Single(thoughts);
            // This brings the time since the first thought to 2.1 s. The silent rejection did not
            // restart the gap, or this one would be blocked as well.
            Host.RunFor(0.2f, 0.1f);
            bridge.HandleRejected(null, SpecialOrderReceiverRejectReason.AlreadyAccepted);
            Assert.Equal([ThoughtTypes.OnSpecialOrderLineAlreadyCompleted, ThoughtTypes.OnSpecialOrderLineAlreadyCompleted], thoughts);
        }
        finally
        {
            GlobalEventsManager.OnThought -= thoughts.Add;
        }

        // A reason outside the enum maps to no thought, not to a default one.
        Assert.Null(SpecialOrderReceiverThoughtsBridge.ThoughtFor((SpecialOrderReceiverRejectReason)42));
        Assert.Equal(ThoughtTypes.OnSpecialOrderWrongResource, SpecialOrderReceiverThoughtsBridge.ThoughtFor(SpecialOrderReceiverRejectReason.DescriptorMismatch));
        Assert.Equal(ThoughtTypes.OnSpecialOrderTimeExpired, SpecialOrderReceiverThoughtsBridge.ThoughtFor(SpecialOrderReceiverRejectReason.OrderExpired));
        Assert.Equal(ThoughtTypes.OnSpecialOrderNoActiveOrder, SpecialOrderReceiverThoughtsBridge.ThoughtFor(SpecialOrderReceiverRejectReason.NoActiveOrder));
    }

    [Fact]
    public void A_carried_matching_item_points_at_the_drop_off_thinks_at_most_every_four_seconds_and_the_pointer_goes_with_the_order()
    {
        var shown = new List<PointerTypes>();
        var cleared = new List<PointerTypes>();
        void OnShow(PointerTypes kind, Transform? target) => shown.Add(kind);
        // Shown and cleared pointers are recorded separately, so the test can tell a pointer that
        // was never shown from one that was taken away.
        SpecialOrderPointerEvents.OnShowPointer += OnShow;
        SpecialOrderPointerEvents.OnClearPointer += cleared.Add;
        var thoughts = new List<ThoughtTypes>();
        GlobalEventsManager.OnThought += thoughts.Add;
        try
        {
            var truckGo = new GameObject("Truck");
            // The object is inactive while the component is added, so enabling code cannot run
            // before its fields are set. The truck stays inactive throughout and just supplies the
            // drop-off target.
            truckGo.SetActive(false);
            var truck = truckGo.AddComponent<SpecialOrderTruckInteractable>();
            truck.DropoffPointerTargetTransform = new GameObject("Drop-off").transform;
            var go = new GameObject("Hints");
            go.SetActive(false);
            var hints = go.AddComponent<SpecialOrderCarryableHintsBridge>();
            // Configured before the object is activated, because the bridge needs the service and
            // the truck by the time it is enabled.
            hints.Configure(_runtime, truck);
            go.SetActive(true);

            // Carried before the accept: nothing yet, then the accept points at once.
            hints.HandleShoulderItems([_pine[0]]);
            Assert.DoesNotContain(PointerTypes.SpecialOrderDropoff, shown);
            Accept();
            Assert.Contains(PointerTypes.SpecialOrderDropoff, shown);
            Assert.Single(thoughts);
            // Two seconds after the first thought the shoulder items change again, which is inside
            // the four-second gap, so the count stays at one.
            Host.RunFor(2f, 0.1f);
            hints.HandleShoulderItems([_pine[0], _pine[1]]);
            Assert.Single(thoughts);
            // 2 + 2.1 = 4.1 s since the first thought, so the next change of carried items may
            // raise another.
            Host.RunFor(2.1f, 0.1f);
            hints.HandleShoulderItems([_pine[1]]);
            Assert.Equal(2, thoughts.Count);

            // Emptied so that the clears counted below start from the moment the shoulders become
            // empty.
            cleared.Clear();
            hints.HandleShoulderItems([]);
            Assert.Equal([PointerTypes.SpecialOrderDropoff], cleared);
            // The end of the order clears the pointer again even though nothing is carried any
            // more, hence the second entry.
            _runtime.DebugForceExpireActiveOrder();
            Assert.Equal(2, cleared.Count);
        }
        finally
        {
            SpecialOrderPointerEvents.OnShowPointer -= OnShow;
            SpecialOrderPointerEvents.OnClearPointer -= cleared.Add;
            GlobalEventsManager.OnThought -= thoughts.Add;
        }
    }

    [Fact]
    public void The_requester_pointer_shows_only_while_the_requester_waits_also_across_loads()
    {
        var shown = new List<(PointerTypes, Transform?)>();
        var cleared = new List<PointerTypes>();
        void OnShow(PointerTypes kind, Transform? target) => shown.Add((kind, target));
        SpecialOrderPointerEvents.OnShowPointer += OnShow;
        SpecialOrderPointerEvents.OnClearPointer += cleared.Add;
        var requesterShown = false;
        // Follow and Unfollow keep the pointer's current state from the stream of events. The |=
        // and &= let other pointer kinds pass without changing it; a requester show sets it and a
        // requester clear resets it.
        void Follow(PointerTypes kind, Transform? target) => requesterShown |= kind == PointerTypes.SpecialOrderRequester;
        void Unfollow(PointerTypes kind) => requesterShown &= kind != PointerTypes.SpecialOrderRequester;
        SpecialOrderPointerEvents.OnShowPointer += Follow;
        SpecialOrderPointerEvents.OnClearPointer += Unfollow;
        try
        {
            var truckGo = new GameObject("Truck");
            truckGo.SetActive(false);
            var truck = truckGo.AddComponent<SpecialOrderTruckInteractable>();
            truck.PointerAnchor = new GameObject("Requester anchor").transform;
            var go = new GameObject("Requester pointer");
            go.SetActive(false);
            go.AddComponent<SpecialOrderRequesterPointerBridge>().Configure(_runtime, truck);
            go.SetActive(true);
            // The service was already waiting when the bridge was activated, so the bridge has to
            // look at the current state and cannot rely on a later event.
            Assert.Equal([(PointerTypes.SpecialOrderRequester, truck.PointerAnchor)], shown);

            // A document with an order running replaces the one the requester waited in: the pointer goes.
            var running = new SaveData();
            running.Tutorial.IsTutorialCompleted = true;
            running.Analytics.Playtime = 5000;
            // The order comes from the rig's generator, so the hand-built document holds one that
            // the service can resume.
            var order = _rig.Generator.TryGenerateOrder().Order!;
            (order.State, running.SpecialOrders.HasActiveOrder, running.SpecialOrders.ActiveOrder) = (SpecialOrderState.Active, true, order);
            _runtime.HandleLoadSave(running);
            Assert.Equal(SpecialOrdersRuntimeState.OrderActive, _runtime.CurrentState);
            Assert.False(requesterShown);

            // Finished: the requester is gone for the cooldown; a later load where it waits again shows it, the accept takes it away.
            _runtime.DebugForceExpireActiveOrder();
            // The order is finished in the other document, so loading _save.Data afterwards brings
            // back a requester that still waits.
            Assert.True(_runtime.TryFinishOrderAsIs(out _));
            Assert.False(requesterShown);
            _runtime.HandleLoadSave(_save.Data);
            Assert.Equal(SpecialOrdersRuntimeState.RequesterAvailable, _runtime.CurrentState);
            Assert.True(requesterShown);
            Accept();
            Assert.False(requesterShown);
            Assert.Equal(PointerTypes.SpecialOrderRequester, cleared[^1]);
        }
        finally
        {
            SpecialOrderPointerEvents.OnShowPointer -= OnShow;
            SpecialOrderPointerEvents.OnClearPointer -= cleared.Add;
            SpecialOrderPointerEvents.OnShowPointer -= Follow;
            SpecialOrderPointerEvents.OnClearPointer -= Unfollow;
        }
    }

    [Fact]
    public void Each_order_milestone_sends_its_design_event_and_the_rewarded_claim_carries_the_amount_paid()
    {
        var sdk = new AnalyticsStandIn();
        // The analytics service is static, so the previous one is kept and put back in the finally
        // block.
        var previous = PlatformServices.analytics;
        PlatformServices.analytics = sdk;
        try
        {
            var go = new GameObject("Analytics");
            go.SetActive(false);
            go.AddComponent<SpecialOrdersAnalyticsBridge>().Configure(_runtime, null);
            go.SetActive(true);
            Accept();
            DeliverAll();
            // Taken before the claim, which ends the order; it supplies the amounts that the
            // events are compared with.
            Assert.True(_runtime.TryBuildCurrentSuccessRewardPreview(out var preview));
            // The first argument selects the rewarded claim, so the granted amount has to match
            // the preview's rewarded total.
            Assert.True(_runtime.TryClaimSuccessfulOrderReward(true, out var granted, out _));
            Assert.Equal(preview!.RewardedTotalRewardAmount, granted);
            // Keeps just the events with the special-order prefix, so other design events cannot
            // disturb the exact sequence.
            var events = sdk.Events.Where(e => e.Name.StartsWith("SpecialOrder:", StringComparison.Ordinal)).Select(e => (e.Name, e.Value)).ToList();
            // The completion event carries the plain total and the claim event the amount really
            // paid. One claim sends two events, the claim and then the finish.
            Assert.Equal(
            [
                ("SpecialOrder:Accepted", 1f),
                ("SpecialOrder:CompletedPendingReward", (float?)preview.TotalRewardAmount),
                ("SpecialOrder:RewardClaimedRewarded", (float?)granted),
                ("SpecialOrder:FinishedSuccess", 1f),
            ], events);
        }
        finally
        {
            PlatformServices.analytics = previous;
        }
    }

    [Fact]
    public void The_rewarded_claim_is_labelled_with_its_total_locks_the_plain_claim_while_pending_and_stays_up_on_a_second_show()
    {
        StartGameScene();
        var ads = AdsFeature.Create();
        var sdk = (AdsStandIn)PlatformServices.ads;
        // An offer is shown only when an advertisement is ready, so the test waits for one before
        // the order is completed.
        Assert.True(Host.RunUntil(() => sdk.IsRewardedReady(ads.RewardedAdUnitId), 600, 1f / 60f));
        (_save.Data.Tutorial.IsTutorialCompleted, _save.Data.Analytics.Playtime) = (true, 5000);
        _runtime.HandleLoadSave(_save.Data);
        Accept();
        DeliverAll();
        var window = _ui.SuccessWindow;
        var panel = window.RewardedButtonPanel!;
        Assert.True(_runtime.TryBuildCurrentSuccessRewardPreview(out var preview));
        Assert.True(preview!.CanUseRewardedRewardMultiplier);
        Assert.True(panel.IsActive);
        Assert.Equal(SpecialOrderSuccessWindow.FormatRewardedLabel(preview.RewardedTotalRewardAmount), panel.Label!.text);
        Assert.Equal("1500$", SpecialOrderSuccessWindow.FormatRewardedLabel(1500));

        // A second show keeps the offer up.
        window.Show(preview);
        Assert.True(panel.IsActive && panel.gameObject.activeSelf);

        panel.RewardedButton!.onClick.Invoke();
        // Gives the advertisement some frames to open; the window then waits for its result with
        // the plain claim locked, so the reward cannot be taken twice.
        Host.StepFrames(20, 1f / 60f);
        Assert.True(window.IsWaitingRewardedResult);
        Assert.False(window.ClaimButton!.interactable);
        // A closing advertisement from another placement must not end this window's wait.
        AdsSystem.RaiseRewardedClosed(RewardedPlacementTypes.HouseConstructionRewardMultiplier);
        Assert.True(window.IsWaitingRewardedResult);

        // Closing early earns nothing: the plain claim is unlocked and the order is still there to
        // be claimed.
        Assert.True(sdk.Press(AdShowResult.ClosedEarly));
        Host.StepFrames(30, 1f / 60f);
        Assert.False(window.IsWaitingRewardedResult);
        Assert.True(window.ClaimButton.interactable);
        Assert.True(window.IsVisible);
        Assert.True(_runtime.HasActiveOrder);
    }

    [Fact]
    public void The_extension_is_offered_while_allowed_and_a_failed_advertisement_gives_finish_as_is_back()
    {
        StartGameScene();
        AdsFeature.Create();
        var sdk = (AdsStandIn)PlatformServices.ads;
        var window = _ui.ExpiredWindow;
        var panel = window.RewardedButtonPanel!;
        // Readiness comes first, since the expired window decides whether to offer the extension
        // when it is shown.
        Assert.True(Host.RunUntil(() => sdk.IsRewardedReady(AdsSystem.Instance!.RewardedAdUnitId), 600, 1f / 60f));
        (_save.Data.Tutorial.IsTutorialCompleted, _save.Data.Analytics.Playtime) = (true, 5000);
        _runtime.HandleLoadSave(_save.Data);
        Accept();
        _runtime.DebugForceExpireActiveOrder();
        Assert.True(panel.IsActive && panel.gameObject.activeSelf);

        panel.RewardedButton!.onClick.Invoke();
        Host.StepFrames(20, 1f / 60f);
        Assert.True(window.IsWaitingRewardedResult);
        Assert.False(window.FinishAsIsButton!.interactable);
        // An advertisement that could not be displayed must not leave the player stuck behind a
        // locked button.
        Assert.True(sdk.Press(AdShowResult.DisplayFailed));
        Host.StepFrames(30, 1f / 60f);
        Assert.False(window.IsWaitingRewardedResult);
        Assert.True(window.FinishAsIsButton.interactable);
        // Offered again only when another advertisement is ready at once; else from the window's next show.
        Assert.Equal(sdk.IsRewardedReady(AdsSystem.Instance!.RewardedAdUnitId), panel.IsActive && panel.gameObject.activeSelf);
        Assert.True(Host.RunUntil(() => sdk.IsRewardedReady(AdsSystem.Instance!.RewardedAdUnitId), 600, 1f / 60f));
        // Shows the window again for the still expired order, which makes it look afresh at
        // whether an advertisement is ready.
        _ui.Controller.RefreshModalWindows();
        Assert.True(panel.IsActive && panel.gameObject.activeSelf);

        panel.RewardedButton.onClick.Invoke();
        Host.StepFrames(20, 1f / 60f);
        Assert.True(sdk.Press(AdShowResult.WatchedToEnd));
        // The extension arrives some frames after the advertisement ends, so the test waits for
        // the order to be active again.
        Assert.True(Host.RunUntil(() => _runtime.CurrentState == SpecialOrdersRuntimeState.OrderActive, 120, 1f / 60f));
        Assert.False(window.IsVisible);
        Assert.Equal(1, _runtime.GetActiveOrderUnsafe()!.RewardedExtensionsUsedCount);

        // Out of time again with the extension used: finish as is is all that is left, an advertisement ready or not.
        Assert.True(Host.RunUntil(() => sdk.IsRewardedReady(AdsSystem.Instance!.RewardedAdUnitId), 600, 1f / 60f));
        _runtime.DebugForceExpireActiveOrder();
        Assert.True(window.IsVisible);
        Assert.False(_runtime.CanUseRewardedExtension);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(window.FinishAsIsButton.interactable);
    }

    /// <summary>A mini-game that starts when enabled and ends when told.</summary>
    private sealed class Bench : MiniGame
    {
        public override void EnableMiniGame()
        {
            base.EnableMiniGame();
            // Setup follows only when entry is granted, so a refused start leaves the bench
            // outside the mini-game.
            if (TryToEnterMiniGame())
            {
                EnterMiniGameSetup();
            }
        }
    }

    [Fact]
    public void A_mini_game_or_the_shop_closes_the_overlay_and_hides_the_button_but_leaves_an_open_window_up()
    {
        var bench = new GameObject("Bench").AddComponent<Bench>();
        bench.Configure(MiniGames.Sharpen);
        Accept();
        _ui.Button.Button!.onClick.Invoke();
        Assert.True(_ui.Overlay.IsVisible());

        bench.EnableMiniGame();
        Assert.False(_ui.Overlay.IsVisible());
        Assert.False(ButtonShown);
        // Ending the mini-game brings back the button for the running order; the overlay it closed
        // does not reopen.
        bench.FinishMiniGame(true, 0f);
        Assert.True(ButtonShown);

        DeliverAll();
        Assert.True(_ui.SuccessWindow.IsVisible);
        // The mini-game and the shop are active together here, to show that neither closes a
        // window that waits for a decision.
        bench.EnableMiniGame();
        Shop.RaiseEnterShop();
        Assert.True(_ui.SuccessWindow.IsVisible);
        Shop.RaiseExitShop();
        bench.FinishMiniGame(true, 0f);
        Assert.True(_ui.SuccessWindow.IsVisible);
        Assert.False(ButtonShown); // the order waits for its claim
    }

    [Fact]
    public void The_first_available_tutorial_opens_once_per_save_and_saves_its_flag()
    {
        // Makes a separate service for each simulated session. The references are set while the
        // object is inactive, so they are in place when it is enabled, and the config, progress
        // and generator are shared with the rig.
        SpecialOrdersRuntimeService NewService()
        {
            var go = new GameObject("Runtime " + Guid.NewGuid());
            go.SetActive(false);
            var runtime = go.AddComponent<SpecialOrdersRuntimeService>();
            (runtime.Config, runtime.ProgressService, runtime.Generator) = (_rig.Config, _rig.Progress, _rig.Generator);
            go.SetActive(true);
            return runtime;
        }

        var first = NewService();
        // The window is created before the load, because the load is what makes the service ask
        // for it.
        var window = SpecialOrdersUIFeature.CreateTutorialWindow<SpecialOrderFirstAvailableTutorialWindow>(HudCanvas.Create("Tutorial HUD"), first,
            "SpecialOrderFirstAvailableTutorial_Text");
        first.HandleLoadSave(_save.Data); // the requester waits and asks for the window
        Assert.True(window.IsInitialized);
        Assert.True(_save.Data.SpecialOrders.IsFirstSpecialOrderAvailableTutorialCompleted);

        // Another session on the same save: the service may ask, the window stays shut.
        var second = NewService();
        var again = SpecialOrdersUIFeature.CreateTutorialWindow<SpecialOrderFirstAvailableTutorialWindow>(HudCanvas.Create("Tutorial HUD 2"), second,
            "SpecialOrderFirstAvailableTutorial_Text");
        second.HandleLoadSave(_save.Data);
        Assert.False(again.IsInitialized);
    }

    [Fact]
    public void The_first_accepted_tutorial_opens_with_the_first_tutorial_order_and_saves_its_flag()
    {
        // Created before the accept so that it hears it; the assert that follows shows that a
        // waiting requester does not open this window.
        var window = SpecialOrdersUIFeature.CreateTutorialWindow<SpecialOrderFirstAcceptedTutorialWindow>(HudCanvas.Create("Tutorial HUD"), _runtime,
            "SpecialOrderFirstAcceptedTutorial_Text");
        Assert.False(window.IsInitialized);
        // The first order accepted on this save is the tutorial order, which is the condition for
        // the window to open.
        Assert.True(Accept().IsTutorialOrder);
        Assert.True(window.IsInitialized);
        Assert.True(_save.Data.SpecialOrders.IsFirstSpecialOrderAcceptedTutorialCompleted);
    }
}
