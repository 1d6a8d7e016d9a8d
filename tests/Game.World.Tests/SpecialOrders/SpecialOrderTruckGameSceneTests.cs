/*
 * Plays the special-order truck in a fully booted game, from the requester's state at load through
 * accepting, delivering, claiming, expiring and extending an order. Boot writes a save document
 * with the wanted tutorial state and playtime, and BootSaved starts the game on it and lets it
 * settle. Tests then act through the truck or the runtime service and let game time pass with the
 * returned GameRun, because physics, receiver zone and panels need frames to react. Restart
 * replaces the host but keeps the folder, so objects fetched before it belong to the ended game
 * and have to be looked up again.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

using static Calderwynfield.Game.Tests.SpecialOrders.OrderTruckBed;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>
/// The booted game with the order truck at its site: the requester decided at load, the accept at the truck, logs
/// thrown into its bed counted on the order's lines, and the claim paid into the wallet.
/// </summary>
public sealed class SpecialOrderTruckGameSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart swaps in a new host; assertions on its log see just what was
    /// logged since then.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// The host stops before the folder it saves into is given up.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so it follows a restart or scene reload to the new instance. Single
    /// also fails the test if the service is missing or exists twice.
    /// </summary>
    private static SpecialOrdersRuntimeService Runtime => EngineObject.FindObjectsOfType<SpecialOrdersRuntimeService>().Single();

    private static SpecialOrderTruckInteractable Truck => OrderTruckBed.Truck;

    private GameRun Boot(bool tutorialDone, int playtime, Action<SaveData>? edit = null)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = tutorialDone;
        document.Analytics.Playtime = playtime;
        edit?.Invoke(document);
        // The state is set through the save file before the game starts, because the requester is
        // decided while loading; changing the data after the boot would come too late for that.
        SaveFileStore.Save(SaveSystem.FileName, document);
        return BootSaved();
    }

    /// <summary>Saves, quits and starts the game again on the same folder.</summary>
    private GameRun Restart()
    {
        SaveSystem.Instance!.Save(false, true);
        _host.StepFrames(5);
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // Points the new host at the folder the first one saved into; without it the boot would
        // not find that save.
        _folder.Use();
        return BootSaved();
    }

    private GameRun BootSaved()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(Calderwynfield.Tree.TreesFeature), typeof(CarryableFeature), typeof(Calderwynfield.TimberTruck.TimberTruckFeature),
            typeof(WoodProcessingFeature), typeof(SpecialOrdersFeature), typeof(GameUIFeature)));
        run.RunUntilGameStarted();
        // Gives the loaded objects time to settle. Keep it under a second: the theory case with
        // playtime 1799 is one second short of the 1800 that ends the cooldown.
        run.RunFor(0.5f);
        return run;
    }


    /// <summary>
    /// The cooldown lasts 1800 seconds, so 1799 and 1800 are the two sides of its end. The third
    /// case is far past it and still unavailable, so the tutorial is a separate condition.
    /// </summary>
    [Theory]
    [InlineData(true, 1799, SpecialOrdersRuntimeState.Cooldown)]      // the cooldown counts from playtime 0
    [InlineData(true, 1800, SpecialOrdersRuntimeState.RequesterAvailable)]
    [InlineData(false, 5000, SpecialOrdersRuntimeState.Unavailable)]  // the first-play tutorial is not done
    public void The_requester_is_decided_at_load_from_the_tutorial_and_the_playtime(bool tutorialDone, int playtime, SpecialOrdersRuntimeState expected)
    {
        Boot(tutorialDone, playtime);

        Assert.Equal(expected, Runtime.CurrentState);
        // One flag predicts the rest: truck visual, collider, interaction type and saved flag go
        // with the available requester, while the object standing in for the truck shows the
        // opposite.
        var available = expected == SpecialOrdersRuntimeState.RequesterAvailable;
        Assert.Equal(available, Truck.VisualRoot!.activeSelf);
        Assert.Equal(!available, Truck.ObjectsToHideWhileTruckVisible.Single()!.activeSelf);
        Assert.Equal(available, Truck.InteractionCollider!.enabled);
        Assert.Equal(available, Truck.TryGetInteractionType(out var type));
        Assert.Equal(available ? InteractionTypes.AcceptSpecialOrder : InteractionTypes.Empty, type);
        Assert.Equal(available, SaveSystem.Instance!.Data.SpecialOrders.IsSpecialOrderRequesterAvailableOnLoad);
        // Both ways in must refuse, the truck's interaction and the service itself, and the
        // service names the state that blocked it.
        if (!available)
        {
            Assert.False(Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));
            Assert.False(Runtime.TryAcceptOrder(out var result));
            Assert.Equal("Requester is not available. State=" + expected + ".", result.FailureReason);
        }
    }

    [Fact]
    public void The_truck_and_the_requester_stand_at_their_sites_and_the_cursor_offers_the_accept()
    {
        // A playtime of 2000 is past the 1800 second cooldown, so the requester is available from
        // the start.
        Boot(true, 2000);
        var layout = WorldLayout.Default;
        var requester = EngineObject.FindObjectsOfType<SpecialOrderRequesterAnimatorController>().Single();

        Assert.Equal(layout.Get(WorldSiteNames.SpecialOrderTruck).Position, Truck.transform.position);
        Assert.Equal(layout.Get(WorldSiteNames.SpecialOrderRequester).Position, requester.transform.position);
        Assert.Equal(GameLayers.Interactable, Truck.gameObject.layer);
        Assert.True(Truck.AllowInteractionWithStackedCarryables);
        Assert.Equal("Accept order", Truck.GetCursorText());
        Assert.Same(Truck.ReceiverZone!.transform, Truck.DropoffPointerTarget);
        Assert.NotNull(Truck.PointerTarget);

        // A player far away: the requester waits waving and turns toward them.
        var animator = requester.Animator!;
        Assert.Equal(SpecialOrderRequesterAnimatorController.PresentationState.AvailableFar, requester.CurrentPresentationState);
        Assert.Equal(0, animator.GetInteger("State"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(SpecialOrderTruckBuilder.WaitFarState));
        var player = PlayerManager.Instance!.transform.position;
        var facing = requester.transform.forward;
        // The height difference is dropped, since the requester turns on the level. A dot product
        // above 0.99 allows about 8 degrees of error.
        var toPlayer = Vector3.Normalize((player - requester.transform.position) with { Y = 0f });
        Assert.True(Vector3.Dot(facing, toPlayer) > 0.99f, $"facing {facing}, player at {toPlayer}");
    }

    [Fact]
    public void Accepted_order_counts_logs_thrown_into_the_bed_refuses_a_wrong_one_and_its_claim_pays_into_the_wallet()
    {
        var run = Boot(true, 2000);
        var runtime = Runtime;
        var zone = Truck.ReceiverZone!;
        // Collects rejections over the whole test, so that later checks can show the wrong log was
        // the only one refused.
        var rejected = new List<(Carryable, SpecialOrderReceiverRejectReason)>();
        zone.OnCarryableRejected += (c, r) => rejected.Add((c, r));
        var events = new List<string>();
        runtime.OnOrderAccepted += _ => events.Add("accepted");
        SpecialOrdersRuntimeService.OnAnyOrderAcceptedForAchievement += _ => events.Add("achievement");

        // A log lying in the bed before the accept is no candidate of the order.
        var early = DropIntoBed(CarryableId.Log_Pine_Middle_Raw, 1.2f);
        run.RunFor(1f);

        Assert.True(Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));
        // The service's own event comes before the static achievement event, and each fires once
        // for the accept.
        Assert.Equal(["accepted", "achievement"], events);
        var order = runtime.GetActiveOrderUnsafe()!;
        Assert.Equal((SpecialOrdersRuntimeState.OrderActive, SpecialOrderState.Active), (runtime.CurrentState, order.State));
        Assert.Equal(SpecialOrderTruckInteractable.VisualState.OrderActive, Truck.CurrentVisualState);
        Assert.True(zone.enabled);
        Assert.False(Truck.InteractionCollider!.enabled);
        Assert.False(SaveSystem.Instance!.Data.SpecialOrders.IsSpecialOrderRequesterAvailableOnLoad);
        var requester = EngineObject.FindObjectsOfType<SpecialOrderRequesterAnimatorController>().Single();
        // The animator picks up the new state with the following frames, not inside the accept
        // call.
        run.RunFor(0.1f);
        Assert.Equal(2, requester.Animator!.GetInteger("State"));

        var line = Assert.Single(order.Lines);
        var wanted = IdOf(line.Descriptor);
        // Differs from the wanted item in the stage alone, so the refusal must come from comparing
        // the whole descriptor. This works as long as the order does not itself ask for a debarked
        // log.
        var wrongDescriptor = line.Descriptor with { ProcessingStage = WoodProcessingStage.DebarkedLog };
        var wrong = DropIntoBed(IdOf(wrongDescriptor), -1.2f);
        run.RunFor(2f);
        Assert.Equal([(wrong, SpecialOrderReceiverRejectReason.DescriptorMismatch)], rejected);
        Assert.False(wrong.IsInContainer);
        // The early log is neither taken nor refused: it does not appear among the rejections
        // above, and it is not a candidate here.
        Assert.False(zone.Candidates.ContainsKey(early.UniqueId!));
        Assert.False(early.IsInContainer);

        // Delivered one by one side by side: every one counts, the last completes the order.
        CarryableManager.Consume(wrong);
        CarryableManager.Consume(early);
        var delivered = new List<Carryable>();
        for (var i = 0; i < line.RequiredAmount; i++)
        {
            // The logs land 0.6 apart, at -0.6, 0 and 0.6 for the first three, and each gets two
            // seconds to fall and be counted before the next is dropped.
            delivered.Add(DropIntoBed(wanted, across: -0.6f + 0.6f * i));
            run.RunFor(2f);
            Assert.Equal(i + 1, line.DeliveredAmount);
        }

        Assert.All(delivered, d => Assert.True(d.IsInContainer && d.IsPickupBlocked));
        Assert.Equal(SpecialOrdersRuntimeState.OrderCompletedPendingReward, runtime.CurrentState);
        Assert.Equal(SpecialOrderTruckInteractable.VisualState.OrderPaused, Truck.CurrentVisualState);
        Assert.Single(rejected);
        // Read after completion, so two more seconds of play would show up here if the clock were
        // still running.
        var remaining = order.RemainingTimeSeconds;
        run.RunFor(2f);
        Assert.Equal(remaining, order.RemainingTimeSeconds); // the timer stops at completion

        var wallet = SaveSystem.Instance.Resources;
        var before = wallet.Get(CurrencyType.Soft);
        var finished = new List<string>();
        runtime.OnOrderFinished += (_, ok) => finished.Add("finished " + ok);
        runtime.OnActiveOrderCleared += () => finished.Add("cleared");
        runtime.OnRequesterBecameUnavailable += () => finished.Add("unavailable");
        Assert.True(runtime.TryClaimSuccessfulOrderReward(false, out var granted, out var preview));
        // Read right at the claim, because playtime moves on during the frames below and the saved
        // completion time is compared with this value.
        var claimedAt = SaveSystem.Instance.Data.Analytics.Playtime;
        Assert.Equal(preview!.TotalRewardAmount, granted);
        Assert.True(granted > 0);
        Assert.Equal(before + granted, wallet.Get(CurrencyType.Soft));
        Assert.Equal(["finished True", "cleared", "unavailable"], finished);
        // The first claim cleared the order, so a second one finds nothing to pay.
        Assert.False(runtime.TryClaimSuccessfulOrderReward(false, out _, out _));
        // The wallet is paid at once, but the panel is read after a second so that it can reach
        // its final amount.
        run.RunFor(1f);
        var money = EngineObject.FindObjectsOfType<MoneyResourcePanel>().Single();
        Assert.Equal(before + granted, money.LastValue);

        // The order is over: cooldown, the truck gone and its sign back, and the delivered logs still in its bed.
        Assert.Equal(SpecialOrdersRuntimeState.Cooldown, runtime.CurrentState);
        Assert.False(Truck.VisualRoot!.activeSelf);
        Assert.True(Truck.ObjectsToHideWhileTruckVisible.Single()!.activeSelf);
        Assert.Equal(delivered.Count, EngineObject.FindObjectsOfType<SpecialOrderTruckContainer>().Single().Count);
        Assert.All(delivered, d => Assert.True(EngineObject.Alive(d) && d.IsInContainer && d.IsPickupBlocked));
        Assert.All(delivered, d => Assert.False(d.GetComponentInChildren<MeshRenderer>()!.enabled)); // away with the truck
        Assert.Equal(1, SaveSystem.Instance.Data.SpecialOrders.SuccessfullyCompletedOrdersCount);
        Assert.Equal(claimedAt, SaveSystem.Instance.Data.SpecialOrders.LastCompletedAtPlaytimeSeconds);
        // Plain ids, sorted, because the carryables themselves do not outlive the restart and may
        // be listed in another order afterwards.
        var ids = delivered.Select(d => d.UniqueId).Order().ToList();

        // They stay there over a restart, and what the player could deliver counts them as existing items.
        Restart();
        var inBed = CarryableManager.GetAll().Where(c => c.ContainerId == SpecialOrderTruckBuilder.ContainerId).ToList();
        Assert.Equal(ids, inBed.Select(d => d.UniqueId).Order());
        Assert.Equal(ids.Count, EngineObject.FindObjectsOfType<SpecialOrderTruckContainer>().Single().Count);
        Assert.All(inBed, d => Assert.True(d.IsPickupBlocked && !d.GetComponentInChildren<MeshRenderer>()!.enabled));
        var snapshot = EngineObject.FindObjectsOfType<SpecialOrderResourceAvailabilityService>().Single().BuildSnapshot();
        Assert.True(snapshot.TryGetEntry(line.Descriptor, out var entry));
        // At least, not exactly: other items with the same descriptor may exist in the world
        // besides those in the bed.
        Assert.True(entry!.ExistingCarryablesCount >= ids.Count, $"{entry.ExistingCarryablesCount} existing of {line.Descriptor}");
        // Called on the truck directly, without waiting out the cooldown, since just its visuals
        // are of interest here.
        Truck.SetRequesterAvailableState(); // the truck back: its bed shows what lies in it
        Assert.All(inBed, d => Assert.True(d.GetComponentInChildren<MeshRenderer>()!.enabled));
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void An_order_saved_active_with_no_time_left_loads_expired_without_the_expiry_event_and_the_truck_paused()
    {
        var run = Boot(true, 2000);
        Assert.True(Runtime.TryAcceptOrder(out _));
        // The time is emptied while the order is still active, and the save follows before another
        // frame can turn it into an expired one. That gives a file which the load itself has to
        // resolve.
        Runtime.GetActiveOrderUnsafe()!.RemainingTimeSeconds = 0;
        SaveSystem.Instance!.SaveFromPause();

        var expired = 0;
        GameController.PrepareToReload();
        SceneManager.LoadScene(GameScenes.GameSceneIndex);
        // One frame lets the reloaded scene create its runtime service; the property then finds
        // the new instance to subscribe to.
        run.Step();
        Runtime.OnOrderExpired += _ => expired++;
        run.RunFor(0.5f);

        Assert.Equal(SpecialOrdersRuntimeState.OrderExpiredPendingDecision, Runtime.CurrentState);
        Assert.Equal(SpecialOrderState.ExpiredPendingDecision, Runtime.GetActiveOrderUnsafe()!.State);
        Assert.Equal(0, expired);
        Assert.Equal(SpecialOrderTruckInteractable.VisualState.OrderPaused, Truck.CurrentVisualState);
        Assert.True(Truck.VisualRoot!.activeSelf);
        // An order waiting for a decision takes no deliveries, so the zone stays off while the
        // truck remains visible.
        Assert.False(Truck.ReceiverZone!.enabled);
    }

    [Fact]
    public void A_zone_already_on_when_an_order_is_extended_takes_the_logs_lying_in_the_bed_and_drops_candidates_once_the_order_stops()
    {
        var run = Boot(true, 2000);
        var runtime = Runtime;
        var zone = Truck.ReceiverZone!;
        Assert.True(runtime.TryAcceptOrder(out _));
        var wanted = IdOf(runtime.GetActiveOrderUnsafe()!.Lines[0].Descriptor);

        // A log still falling when the order expires is dropped as a candidate at the next frame.
        var falling = DropIntoBed(wanted);
        // The zone notices the falling log within one frame, long before it has come to rest and
        // could be counted.
        run.Step();
        Assert.True(zone.Candidates.ContainsKey(falling.UniqueId!));
        runtime.DebugForceExpireActiveOrder();
        Assert.False(zone.enabled);
        zone.enabled = true; // kept on, so that it hears the extension below
        run.Step();
        Assert.Empty(zone.Candidates);
        // Long enough for the log to come to rest in the bed. It stays uncounted because no order
        // is active, even with the zone on.
        run.RunFor(2f);
        Assert.False(falling.IsInContainer);

        Assert.True(runtime.TryApplyRewardedExtension());
        // No frame has passed since the extension, so the zone looked through its bed during that
        // call. Being enabled already, it cannot have picked the log up by being switched on.
        Assert.True(zone.Candidates.ContainsKey(falling.UniqueId!));
        // Being a candidate is not yet a delivery; the log is taken into the container and counted
        // over the following frames.
        run.RunFor(1f);
        Assert.True(falling.IsInContainer);
        Assert.Equal(1, runtime.GetActiveOrderUnsafe()!.Lines[0].DeliveredAmount);
    }
}
