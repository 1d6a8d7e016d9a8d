/*
 * Walks a bridge placement target through its reserve, begin, pose, complete and cancel calls and
 * checks what each leaves behind on the bridge service. The constructor gives each test a headless
 * host, a site and a bridge whose line A has room for three units. The target holds a reservation
 * while the item is being put down and passes it to the consumer's accept flow when the put
 * completes. Thoughts arrive through a static event and gather in one list, so a test can also
 * prove that none was raised.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.UI;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.Delivery;

/// <summary>The bridge's side of the Put interaction, driven in the order the interaction handler drives it.</summary>
public sealed class BridgePlacementTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ConstructionSite _site;
    private readonly BridgeConstructionService _service;
    private readonly BridgeConstructionPlacementTarget _target;
    private readonly List<ThoughtTypes> _thoughts = new();

    public BridgePlacementTargetTests()
    {
        _site = new ConstructionSite(_host);
        _service = Bridge(BridgeConfig(BridgeLine("A", 3)));
        // Turns a refusal into a thought; the refusal test relies on it being in the scene.
        new GameObject("Thoughts").AddComponent<BridgeConstructionReceiverThoughtsBridge>();
        GlobalEventsManager.OnThought += _thoughts.Add;
        var go = new GameObject("Bridge target");
        go.transform.position = new Vector3(0f, 2f, 3f);
        _target = go.AddComponent<BridgeConstructionPlacementTarget>();
        _target.PlacementPoint = new GameObject("Placement point").transform;
        // Stands apart from the target at (0, 2, 3), so a pose check can tell which of the two was
        // used.
        _target.PlacementPoint.position = new Vector3(0f, 3f, 4f);
        _target.AcceptTargetPoint = _site.AcceptPoint;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>An item held on the shoulder: in a container, so not free in the world.</summary>
    private Carryable Shouldered(CarryableId id)
    {
        var item = _site.Spawn(id, new Vector3(0f, 1.4f, 0f));
        item.SetContainer("shoulder", 0);
        return item;
    }

    [Fact]
    public void A_matching_shouldered_item_is_offered_reserved_set_down_on_the_placement_point_and_then_flown_on_and_counted()
    {
        var item = Shouldered(CarryableId.Log_Pine_Middle_Raw);
        Assert.True(_target.CanPlaceCarryable(item)); // a zone would refuse it as locked
        Assert.True(_target.TryReservePlacement(item));
        Assert.Equal(1, _service.GetReservedAmount("A"));

        // The handler takes it off the shoulder under external control, then begins and moves it.
        item.ClearContainer();
        item.SetExternalControlMode(true);
        Assert.True(_target.BeginPlacement(item));
        Assert.True(_target.TryGetPlacementPose(item, out var position, out _));
        Assert.Equal(_target.PlacementPoint!.position, position);
        Assert.Equal((0.35f, 0.35f), (_target.GetPlacementDuration(item), _target.GetPlacementArcHeight(item)));
        // The target only reports a pose; moving the item there is the caller's part, played here
        // by the test.
        item.transform.position = position;

        Assert.True(_target.CompletePlacement(item));
        Assert.True(BridgeConstructionResourceConsumer.IsCarryableInAcceptFlow(item.UniqueId));
        // The target gives up its own entry while the service keeps the unit: pending falls to 0,
        // reserved stays at 1.
        Assert.Equal(0, _target.PendingReservationCount);
        Assert.Equal(1, _service.GetReservedAmount("A")); // the same reservation flies on
        _site.RunFor(0.5f);
        Assert.False(EngineObject.Alive(item));
        Assert.Equal((1, 0), (_service.GetLineCurrentAmount("A"), _service.GetReservedAmount("A")));
        Assert.Empty(_thoughts);
    }

    [Fact]
    public void A_non_matching_item_is_not_offered_and_a_refused_reservation_brings_the_refusal_thought()
    {
        var birch = Shouldered(CarryableId.Log_Birch_Middle_Raw);
        Assert.False(_target.CanPlaceCarryable(birch));
        // Both refusals together leave a single thought, so asking whether an item fits and trying
        // to reserve it must not both speak.
        Assert.False(_target.TryReservePlacement(birch));
        Assert.Equal([ThoughtTypes.OnBridgeConstructionResourceNotNeeded], _thoughts);
        // With no reservation held for the item, begin and complete answer false instead of
        // throwing.
        Assert.False(_target.BeginPlacement(birch));
        Assert.False(_target.CompletePlacement(birch));

        _service.SetState(true, 0, [("A", 3, 3)]);
        Assert.False(_target.CanPlaceCarryable(Shouldered(CarryableId.Log_Pine_Middle_Raw))); // a complete bridge takes nothing
    }

    [Fact]
    public void A_cancelled_put_and_a_disabled_target_release_their_reservations_and_a_put_on_a_completed_bridge_is_not_begun()
    {
        var first = Shouldered(CarryableId.Log_Pine_Middle_Raw);
        var second = Shouldered(CarryableId.Log_Pine_Middle_Raw);
        var third = Shouldered(CarryableId.Log_Pine_Middle_Raw);
        Assert.True(_target.TryReservePlacement(first) && _target.TryReservePlacement(second) && _target.TryReservePlacement(third));
        Assert.Equal(3, _service.GetReservedAmount("A"));

        _target.CancelPlacement(first);
        Assert.Equal(2, _service.GetReservedAmount("A"));
        // Switching off drops the two reservations still held, so reserved goes from 2 to 0
        // without a cancel call for each.
        _target.enabled = false;
        Assert.Equal((0, 0), (_target.PendingReservationCount, _service.GetReservedAmount("A")));

        _target.enabled = true;
        Assert.True(_target.TryReservePlacement(second));
        // Of the three units, one is held for the second item and one is delivered through this
        // separate reservation, which leaves one free.
        Assert.True(_service.TryReserveProgress("A", 1, "x", out var other));
        Assert.Equal(1, _service.CommitReservedProgress(other));
        _service.Config!.FallbackRewardedResourceAmount = 5;
        Assert.True(_service.ApplyRewardedProgress()); // one unit is free, so help applies, and fills the held one too
        Assert.True(_service.IsCompleted);
        // The second item still had its reservation from before the completion, the third lost its
        // own when the target was switched off; both are turned away.
        Assert.False(_target.BeginPlacement(second));
        Assert.False(_target.BeginPlacement(third));
    }

    [Fact]
    public void The_placement_pose_is_the_placement_point_else_the_accept_point_else_the_target_itself()
    {
        var item = Shouldered(CarryableId.Log_Pine_Middle_Raw);
        // The points are removed one at a time, so each call has to fall back one step further.
        _target.PlacementPoint = null;
        Assert.True(_target.TryGetPlacementPose(item, out var onAccept, out _));
        _target.AcceptTargetPoint = null;
        Assert.True(_target.TryGetPlacementPose(item, out var onTarget, out _));
        // Negative settings are read back as 0, so a caller does not get a negative duration or
        // height.
        _target.PlacementDuration = -1f;
        _target.PlacementArcHeight = -2f;

        Assert.Equal((_site.AcceptPoint.position, _target.transform.position), (onAccept, onTarget));
        Assert.Equal((0f, 0f), (_target.GetPlacementDuration(item), _target.GetPlacementArcHeight(item)));
    }
}
