/*
 * Drives the runtime service through an order's life, with the save system's data as its storage
 * and a small rig for the supply. The constructor lays four pine logs and builds a service whose
 * order has a single pine line. Accept loads the document and takes the order, Deliver validates
 * and registers one log, and Reason returns only why an item is refused. The order Accept returns
 * is the live one, so tests read the countdown from it and also edit its fields to set up a case.
 * Time passes only through explicit TickTimer calls.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>
/// The runtime service over the special-order services and a save system: availability at load, the accept, the
/// whole-second timer, validation and delivery, the extension and the two claims.
/// </summary>
public sealed class SpecialOrdersRuntimeTests : SaveSystemFixture
{
    private const int OrderSeconds = 100;

    private readonly SaveSystem _save;
    private readonly SpecialOrderRig _rig;
    private readonly SpecialOrdersRuntimeService _runtime;
    private readonly List<Carryable> _pine;

    public SpecialOrdersRuntimeTests()
    {
        _save = CreateSaveSystem();
        _rig = new SpecialOrderRig(Host);
        // Two logs complete the order; the others serve as spare items for the refusal checks.
        _pine = _rig.Lay(CarryableId.Log_Pine_Middle_Raw, 4);
        _runtime = _rig.OnePineLineRuntime(OrderSeconds);
        _save.Data.Tutorial.IsTutorialCompleted = true;
        _save.Data.Analytics.Playtime = 5000;
    }

    public override void Dispose()
    {
        // The time scale is static and one test sets it to 0. Resetting it here keeps a failed
        // assertion in that test from leaving the clock stopped for later ones.
        Time.timeScale = 1f;
        base.Dispose();
    }

    private void Load() => _runtime.HandleLoadSave(_save.Data);

    private SpecialOrderRuntimeData Accept()
    {
        Load();
        Assert.True(_runtime.TryAcceptOrder(out var result), result.FailureReason);
        return result.Order!;
    }

    /// <summary>
    /// Registration needs the line index that validation finds, so it runs only after validation
    /// succeeds. Each log counts with a base price of 10.
    /// </summary>
    private bool Deliver(Carryable item) =>
        _runtime.TryValidateCarryableForActiveOrder(item, out var line, out _) && _runtime.TryRegisterAcceptedCarryable(item, line, 10);

    [Fact]
    public void A_requester_decided_available_stays_across_loads_without_a_new_trial_until_an_accept_and_a_failed_accept_keeps_it()
    {
        var tutorials = 0;
        _runtime.OnFirstSpecialOrderAvailableTutorialRequested += () => tutorials++;
        Load();
        Assert.Equal(SpecialOrdersRuntimeState.RequesterAvailable, _runtime.CurrentState);
        Assert.True(_save.Data.SpecialOrders.IsSpecialOrderRequesterAvailableOnLoad);
        _runtime.DebugRefreshAvailability(); // same load: the tutorial is not asked for again
        Assert.Equal(1, tutorials);

        // Nothing left to supply: a new trial would fail, but the stored decision holds.
        foreach (var item in _pine)
        {
            CarryableManager.Consume(item);
        }

        // The second load asks for the tutorial once more, so the count goes to 2: the request is
        // limited to one per load, not one for good.
        Load();
        Assert.Equal(SpecialOrdersRuntimeState.RequesterAvailable, _runtime.CurrentState);
        Assert.Equal(2, tutorials);

        // Accepting is the point where an order really has to be generated. With the logs consumed
        // that fails, and the requester must stay available so the player can try again.
        Assert.False(_runtime.TryAcceptOrder(out var result));
        Assert.Equal(SpecialOrderGenerator.NoValidOrderReason, result.FailureReason);
        Assert.Equal(SpecialOrdersRuntimeState.RequesterAvailable, _runtime.CurrentState);
        Assert.False(_runtime.HasActiveOrder);
    }

    [Fact]
    public void The_timer_counts_whole_seconds_only_while_the_order_runs_and_the_game_is_not_paused()
    {
        var order = Accept();
        var announced = new List<int>();
        _runtime.OnOrderTimerChanged += (_, s) => announced.Add(s);

        // 0.6 s is no whole second yet. The next 0.6 makes 1.2, which takes one second and keeps
        // 0.2; adding 2.5 gives 2.7, which takes two and keeps 0.7. Each second is announced
        // separately, even when one tick spans two.
        _runtime.TickTimer(0.6f);
        Assert.Equal(OrderSeconds, order.RemainingTimeSeconds);
        _runtime.TickTimer(0.6f);
        _runtime.TickTimer(2.5f);
        Assert.Equal([OrderSeconds - 1, OrderSeconds - 2, OrderSeconds - 3], announced);

        Time.timeScale = 0f;
        _runtime.TickTimer(10f);
        Assert.Equal(OrderSeconds - 3, order.RemainingTimeSeconds);
        Time.timeScale = 1f;

        // The fraction kept from before still counts; completion stops the clock.
        _runtime.TickTimer(0.6f);
        Assert.Equal(OrderSeconds - 4, order.RemainingTimeSeconds);
        Assert.True(Deliver(_pine[0]) && Deliver(_pine[1]));
        Assert.Equal(SpecialOrdersRuntimeState.OrderCompletedPendingReward, _runtime.CurrentState);
        _runtime.TickTimer(5f);
        Assert.Equal(OrderSeconds - 4, order.RemainingTimeSeconds);
    }

    [Fact]
    public void Expiry_allows_one_extension_and_finishing_as_is_pays_the_plain_prices_delivered()
    {
        var order = Accept();
        var expired = 0;
        var requested = 0;
        _runtime.OnOrderExpired += _ => expired++;
        _runtime.OnRewardedExtensionRequested += () => requested++;
        Assert.True(Deliver(_pine[0]));
        Assert.Equal(SpecialOrderReceiverRejectReason.AlreadyAccepted, Reason(_pine[0]));

        // One tick as long as the whole order must land on exactly 0 and raise the expiry once.
        _runtime.TickTimer(OrderSeconds);
        Assert.Equal((1, SpecialOrdersRuntimeState.OrderExpiredPendingDecision, SpecialOrderState.ExpiredPendingDecision, 0),
            (expired, _runtime.CurrentState, order.State, order.RemainingTimeSeconds));
        Assert.Equal(SpecialOrderReceiverRejectReason.OrderExpired, Reason(_pine[1]));

        Assert.True(_runtime.RequestRewardedExtension());
        Assert.True(_runtime.TryApplyRewardedExtension());
        Assert.Equal((SpecialOrdersRuntimeState.OrderActive, 1200, 1), (_runtime.CurrentState, order.RemainingTimeSeconds, order.RewardedExtensionsUsedCount));
        // Runs out the 1200 seconds the extension granted. The second expiry finds the one
        // extension used, so both the request and the direct apply are refused and no further
        // request event is raised.
        _runtime.TickTimer(1200f);
        Assert.Equal(2, expired);
        Assert.False(_runtime.CanUseRewardedExtension);
        Assert.False(_runtime.RequestRewardedExtension());
        Assert.False(_runtime.TryApplyRewardedExtension());
        Assert.Equal(1, requested);

        var before = _save.Resources.Get(CurrencyType.Soft);
        Assert.True(_runtime.TryClaimExpiredOrderReward(out var granted, out _));
        // One log was delivered at 10 and no multiplier applies, so 10 is paid. An order finished
        // this way does not count as successfully completed.
        Assert.Equal(10, granted);
        Assert.Equal(before + 10, _save.Resources.Get(CurrencyType.Soft));
        Assert.Equal(0, _rig.Progress.SuccessfullyCompletedOrdersCount);
        Assert.Equal(SpecialOrdersRuntimeState.Cooldown, _runtime.CurrentState);
        Assert.False(_runtime.TryClaimExpiredOrderReward(out _, out _));
    }

    [Fact]
    public void An_expired_order_with_nothing_delivered_pays_nothing_and_is_still_finalised()
    {
        Accept();
        _runtime.DebugForceExpireActiveOrder();
        var before = _save.Resources.Get(CurrencyType.Soft);
        var claimed = new List<int>();
        _runtime.OnOrderRewardClaimed += (_, amount, _) => claimed.Add(amount);

        // Zero is a valid result here: the claim event still fires with 0 and the order is
        // cleared, so an empty order cannot block the next one.
        Assert.True(_runtime.TryFinishOrderAsIs(out var preview));
        Assert.Equal((0, 0), (preview!.TotalRewardAmount, _save.Resources.Get(CurrencyType.Soft) - before));
        Assert.Equal([0], claimed);
        Assert.False(_runtime.HasActiveOrder);
        Assert.Equal(SpecialOrdersRuntimeState.Cooldown, _runtime.CurrentState);
    }

    /// <summary>
    /// The success flag is dropped on purpose, since the reason alone tells the outcome: None
    /// stands for an accepted item.
    /// </summary>
    private SpecialOrderReceiverRejectReason Reason(Carryable item)
    {
        _runtime.TryValidateCarryableForActiveOrder(item, out _, out var reason);
        return reason;
    }

    [Fact]
    public void Validation_names_the_first_reason_a_delivered_item_is_refused()
    {
        // No order exists yet either, so this also shows that a missing item is reported ahead of
        // a missing order.
        Assert.Equal(SpecialOrderReceiverRejectReason.MissingCarryableData, Reason(null!));
        Assert.Equal(SpecialOrderReceiverRejectReason.NoActiveOrder, Reason(_pine[0]));
        var order = Accept();
        var oak = _rig.Lay(CarryableId.Log_Oak_Middle_Raw, 1)[0];
        Assert.Equal(SpecialOrderReceiverRejectReason.DescriptorMismatch, Reason(oak));
        Assert.True(_runtime.TryValidateCarryableForActiveOrder(_pine[0], out var line, out var none));
        Assert.Equal((0, SpecialOrderReceiverRejectReason.None), (line, none));

        Assert.True(Deliver(_pine[0]));
        Assert.False(_runtime.TryRegisterAcceptedCarryable(_pine[0], 0, 10)); // the same item twice
        Assert.False(_runtime.TryRegisterAcceptedCarryable(_pine[1], 1, 10)); // no such line
        // Shrinking the requirement on the live order fills the line with the one log already
        // delivered, while the order itself stays active. Completing it by a second delivery would
        // end the order and give another state to test.
        order.Lines[0].RequiredAmount = 1;
        Assert.Equal(SpecialOrderReceiverRejectReason.LineAlreadyCompleted, Reason(_pine[2]));
        Assert.False(_runtime.TryValidateDescriptorForActiveOrder(order.Lines[0].Descriptor, out _, out var full));
        Assert.Equal(SpecialOrderReceiverRejectReason.LineAlreadyCompleted, full);

        // The requirement test for carried items skips the item's own state.
        Assert.False(_runtime.TryValidateCarryableRequirementForActiveOrder(_pine[0], out _, out _));
        // With room for a second log again, the already delivered one meets the requirement, yet
        // full validation still refuses it as AlreadyAccepted.
        order.Lines[0].RequiredAmount = 2;
        Assert.True(_runtime.TryValidateCarryableRequirementForActiveOrder(_pine[0], out _, out _));
        Assert.Equal(SpecialOrderReceiverRejectReason.AlreadyAccepted, Reason(_pine[0]));
    }

    [Fact]
    public void A_completed_order_claimed_with_the_rewarded_multiplier_pays_the_preview_total()
    {
        var order = Accept();
        var completed = new List<string>();
        _runtime.OnOrderCompleted += (_, _) => completed.Add("completed");
        SpecialOrdersRuntimeService.OnAnyOrderCompletedForAchievement += _ => completed.Add("achievement");
        Assert.True(Deliver(_pine[0]) && Deliver(_pine[1]));
        // The order's own completion event must come before the achievement event.
        Assert.Equal(["completed", "achievement"], completed);
        Assert.Equal(20, order.AcceptedBaseRewardTotal);

        (order.AcceptedBaseRewardTotal, order.SuccessfulRewardMultiplierSnapshotPercent, order.RemainingTimeSeconds) = (100, 200, 30);
        (order.RemainingTimeBonusPerSecondSnapshot, order.RewardedRewardMultiplierSnapshotPercent) = (0.1f, 150);
        var before = _save.Resources.Get(CurrencyType.Soft);
        Assert.True(_runtime.TryClaimSuccessfulOrderReward(true, out var granted, out _));
        // The base of 100 at 200% gives 200, and 30 seconds left at 0.1 add 3. The 150% for the
        // rewarded claim turns 203 into 304.5, paid as 304 whole coins.
        Assert.Equal(304, granted);
        Assert.Equal(before + 304, _save.Resources.Get(CurrencyType.Soft));
        Assert.True(order.WasFinalRewardClaimedWithRewardedMultiplier);
        Assert.Equal(1, _rig.Progress.SuccessfullyCompletedOrdersCount);
        // The first claim closed the order, so a repeated one is refused and the reward is paid
        // only once.
        Assert.False(_runtime.TryClaimSuccessfulOrderReward(true, out _, out _));
    }
}
